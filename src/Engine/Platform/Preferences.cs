using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TapTree.Engine.Platform;

/// <summary>
/// The persistent preference store: text, integer and float values by key, kept as one JSON file.
/// Every <see cref="Save"/> writes a temporary file and renames it over the old one, so a crash
/// mid-write leaves the previous content intact. Values are written on <see cref="Save"/>, and by
/// the host when the application pauses or quits.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private bool _dirty;

    public Preferences(string? filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>Null keeps the store in memory only.</summary>
    public string? FilePath { get; }

    private static Preferences? _shared;

    /// <summary>The store the running application uses; an in-memory one until the host sets it.</summary>
    public static Preferences Shared
    {
        get => _shared ??= new Preferences(null);
        set => _shared = value;
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (_gate) _dirty |= _values.Remove(key); }

    public void DeleteAll() { lock (_gate) { _values.Clear(); _dirty = true; } }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Number : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, value));

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, value, null));

    private void Set(string key, Value value)
    {
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Writes the store to its file if anything changed since the last save.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        // One save at a time, so an older snapshot can never land after a newer one.
        lock (_writeGate)
        {
            string json;
            lock (_gate)
            {
                if (!_dirty) return;
                json = Serialize();
                _dirty = false;
            }
            try
            {
                AtomicFile.WriteAllText(FilePath, json);
            }
            catch (Exception e)
            {
                lock (_gate) _dirty = true;
                Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            }
        }
    }

    private string Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Text: w.WriteString("s", v.Text); break;
                    case Kind.Int: w.WriteNumber("i", (int)v.Number); break;
                    default: w.WriteString("f", ((float)v.Number).ToString("R", CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void Load()
    {
        if (FilePath == null) return;
        AtomicFile.RemoveLeftovers(FilePath);
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.TryGetProperty("s", out var s)) _values[p.Name] = new Value(Kind.Text, 0, s.GetString() ?? "");
                else if (p.Value.TryGetProperty("i", out var i)) _values[p.Name] = new Value(Kind.Int, i.GetInt32(), null);
                else if (p.Value.TryGetProperty("f", out var f))
                    _values[p.Name] = new Value(Kind.Float, float.Parse(f.GetString()!, CultureInfo.InvariantCulture), null);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException
                                     or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            var keep = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Copy(FilePath, keep, overwrite: true); } catch (IOException) { }
            Log.Error($"Preferences file {FilePath} is unreadable ({e.Message}); kept as {keep}, starting empty");
            _values.Clear();
        }
    }

    private enum Kind { Text, Int, Float }

    private readonly record struct Value(Kind Kind, double Number, string? Text);
}

/// <summary>Writes files so that readers see either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>Deletes temporary files that an interrupted write of <paramref name="path"/> left behind.</summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return;
        foreach (var temp in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*" + TempSuffix))
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
