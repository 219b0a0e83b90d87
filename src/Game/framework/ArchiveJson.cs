using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Loom;

/// <summary>
/// The archive's text form. Written by hand so the output is exactly the stored format: members in
/// order, numbers as stored (floats as <c>1500.0</c>), strings with only quotes, backslashes and
/// control characters escaped (Chinese text stays as it is), compact or indented by two spaces.
/// </summary>
internal static class ArchiveJson
{
    /// <summary>Kept between writes so that an autosave makes only the text itself; dropped when it grew large.</summary>
    [ThreadStatic] private static StringBuilder? _text;

    public static string Write(JsonNode? node, bool indented)
    {
        var text = _text ?? new StringBuilder(256);
        _text = null;
        text.Clear();
        WriteNode(text, node, indented, 0);
        var written = text.ToString();
        if (text.Capacity <= 16 * 1024) _text = text;
        return written;
    }

    /// <summary>The object the text holds, or null when it is not a readable JSON object.</summary>
    public static JsonObject? ReadObject(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject data) return null;
            // Nodes materialise lazily; walk them now so a duplicate key fails here and not at a later save.
            Touch(data);
            return data;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Shortest text that reads back as the same float, with ".0" when it would look like an integer.</summary>
    public static string FloatText(float value) => WithPoint(value.ToString("R", CultureInfo.InvariantCulture));

    public static string DoubleText(double value) => WithPoint(value.ToString("R", CultureInfo.InvariantCulture));

    private static string WithPoint(string text) => text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";

    /// <summary>The JSON text of a scalar value as stored; strings unquoted.</summary>
    public static string ScalarText(JsonValue value)
    {
        if (ArchiveNumber.TryGet(value, out var number)) return number.Text;
        if (value.GetValueKind() == JsonValueKind.String) return value.GetValue<string>();
        return value.TryGetValue(out JsonElement element) ? element.GetRawText() : value.ToJsonString();
    }

    private static void WriteNode(StringBuilder text, JsonNode? node, bool indented, int depth)
    {
        switch (node)
        {
            case null:
                text.Append("null");
                break;
            case JsonObject obj:
                WriteObject(text, obj, indented, depth);
                break;
            case JsonArray array:
                WriteArray(text, array, indented, depth);
                break;
            case JsonValue value:
                WriteValue(text, value, indented, depth);
                break;
        }
    }

    private static void WriteObject(StringBuilder text, JsonObject obj, bool indented, int depth)
    {
        text.Append('{');
        var first = true;
        foreach (var (key, member) in obj)
        {
            Separate(text, ref first, indented, depth + 1);
            WriteString(text, key);
            text.Append(indented ? ": " : ":");
            WriteNode(text, member, indented, depth + 1);
        }
        Close(text, first, indented, depth, '}');
    }

    private static void WriteArray(StringBuilder text, JsonArray array, bool indented, int depth)
    {
        text.Append('[');
        var first = true;
        foreach (var item in array)
        {
            Separate(text, ref first, indented, depth + 1);
            WriteNode(text, item, indented, depth + 1);
        }
        Close(text, first, indented, depth, ']');
    }

    private static void WriteValue(StringBuilder text, JsonValue value, bool indented, int depth)
    {
        if (ArchiveNumber.TryGet(value, out var number))
        {
            text.Append(number.Text);
            return;
        }
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                WriteString(text, value.GetValue<string>());
                break;
            case JsonValueKind.Object or JsonValueKind.Array:
                // A wrapped element holding a container: write it as nodes, with our escaping.
                WriteNode(text, JsonNode.Parse(value.ToJsonString()), indented, depth);
                break;
            default:
                text.Append(ScalarText(value));
                break;
        }
    }

    private static void Separate(StringBuilder text, ref bool first, bool indented, int depth)
    {
        if (!first) text.Append(',');
        first = false;
        if (indented) NewLine(text, depth);
    }

    private static void Close(StringBuilder text, bool empty, bool indented, int depth, char bracket)
    {
        if (indented && !empty) NewLine(text, depth);
        text.Append(bracket);
    }

    private static void NewLine(StringBuilder text, int depth) => text.Append('\n').Append(' ', depth * 2);

    private static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < ' ' || IsLoneSurrogate(value, i)) Unicode(text, c);
                    else if (char.IsHighSurrogate(c)) text.Append(c).Append(value[++i]);
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }

    /// <summary>Half of a surrogate pair without its partner has no UTF-8 form; it is written escaped.</summary>
    private static bool IsLoneSurrogate(string s, int i) =>
        char.IsLowSurrogate(s[i]) || (char.IsHighSurrogate(s[i]) && (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])));

    private static void Unicode(StringBuilder text, char c) => text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));

    private static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, member) in obj) Touch(member);
                break;
            case JsonArray array:
                foreach (var item in array) Touch(item);
                break;
        }
    }
}
