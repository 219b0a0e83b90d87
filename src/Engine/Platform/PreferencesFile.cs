using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TapTree.Engine.Platform;

/// <summary>
/// The preference file's form: one JSON object, each entry an object holding "s" (text), "i" (an
/// integer) or "f" (a float written as its round-trip text). Read entry by entry, so one bad entry
/// costs only itself, and a file cut short keeps the entries before the cut.
/// </summary>
internal static class PreferencesFile
{
    /// <summary>What a file gave: its entries, the raw text of entries that could not be read, and whether it was read to its end.</summary>
    public sealed record Content(bool Missing, bool Whole, Dictionary<string, PreferenceValue> Values,
        List<(string Key, string Text)> Unreadable, string? Error);

    public static Content Read(string path)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var unreadable = new List<(string, string)>();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new Content(true, true, values, unreadable, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Content(false, false, values, unreadable, e.Message);
        }
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException("the file does not hold a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!reader.Read()) throw new JsonException("the file ends inside an entry");
                using var entry = JsonDocument.ParseValue(ref reader);
                if (TryValue(entry.RootElement, out var value)) values[key] = value;
                else unreadable.Add((key, entry.RootElement.GetRawText()));
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the file ends before its object does");
            return new Content(false, true, values, unreadable, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException or ArgumentException)
        {
            return new Content(false, false, values, unreadable, e.Message);
        }
    }

    private static bool TryValue(JsonElement entry, out PreferenceValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object) return false;
        if (entry.TryGetProperty("s", out var s))
        {
            if (s.ValueKind != JsonValueKind.String) return false;
            value = new PreferenceValue(PreferenceKind.Text, 0, s.GetString() ?? "");
            return true;
        }
        if (entry.TryGetProperty("i", out var i))
        {
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out var number)) return false;
            value = new PreferenceValue(PreferenceKind.Int, number, null);
            return true;
        }
        if (entry.TryGetProperty("f", out var f))
        {
            if (f.ValueKind != JsonValueKind.String ||
                !float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)) return false;
            value = new PreferenceValue(PreferenceKind.Float, number, null);
            return true;
        }
        return false;
    }

    public static byte[] Serialize(Dictionary<string, PreferenceValue> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Text: w.WriteString("s", v.Text); break;
                    case PreferenceKind.Int: w.WriteNumber("i", (int)v.Number); break;
                    default: w.WriteString("f", ((float)v.Number).ToString("R", CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Unreadable entries as a JSON object of their own raw texts.</summary>
    public static string EntriesText(List<(string Key, string Text)> entries)
    {
        var text = new StringBuilder("{");
        foreach (var (key, raw) in entries)
        {
            if (text.Length > 1) text.Append(',');
            text.Append(JsonSerializer.Serialize(key)).Append(':').Append(raw);
        }
        return text.Append('}').ToString();
    }

    /// <summary>A name beside the file for content set aside now.</summary>
    public static string AsideName(string path) =>
        path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);

    /// <summary>Why nothing can be written beside <paramref name="path"/>, or null when a small flushed file can.</summary>
    public static string? WriteProblem(string path)
    {
        var probe = Path.GetFullPath(path) + ".probe." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(probe)!);
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // A page's worth: a full file system may still take an empty file, never its content.
                fs.Write(new byte[4096]);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
