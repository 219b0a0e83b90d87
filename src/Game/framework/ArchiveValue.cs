/*
 * Converts typed values to archive members and back, holding no state beyond one set of serializer
 * options. On a set, TryToNode runs ToNode and turns its failures into false, so the caller can
 * leave the old member alone. On a get, Read chooses a parser by the exact type asked for; the
 * numeric ones start from NumberText, and an unusable member yields the caller's default.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Loom;

/// <summary>
/// Between typed values and archive members. Numbers are kept as JSON number text, floats in their
/// stored form; reads accept any JSON number, and an integer read of a decimal rounds halves to even.
/// </summary>
internal static class ArchiveValue
{
    /// <summary>
    /// Used for both serializing and deserializing, so a change here alters what is stored as well
    /// as what can be read back.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The member for a value; false when the value has no JSON form.</summary>
    public static bool TryToNode<T>(T value, out JsonNode? node)
    {
        try
        {
            node = ToNode(value);
            return true;
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            node = null;
            return false;
        }
    }

    /// <summary>
    /// A present member read as string ignores the default: a JSON null gives null, 1500.0 gives
    /// "1500.0" and a container gives its compact JSON.
    /// </summary>
    public static T Read<T>(JsonNode? node, T defaultValue)
    {
        var type = typeof(T);
        if (type == typeof(string)) return (T)(object?)AsString(node)!;
        // The narrowing to int comes before the boxing because unboxing to T demands the exact
        // type; a boxed long would throw.
        if (type == typeof(int)) return TryInteger(node, int.MinValue, int.MaxValue, out var i) ? (T)(object)(int)i : defaultValue;
        if (type == typeof(long)) return TryInteger(node, long.MinValue, long.MaxValue, out var l) ? (T)(object)(long)l : defaultValue;
        if (type == typeof(float)) return TryFloat(node, out var f) ? (T)(object)f : defaultValue;
        if (type == typeof(double)) return TryDouble(node, out var d) ? (T)(object)d : defaultValue;
        if (type == typeof(bool)) return TryBool(node, out var b) ? (T)(object)b : defaultValue;
        try
        {
            // Types without a branch above, such as short or int?, follow the serializer's
            // stricter rules: 2.5 read as short gives the default, not 2.
            return node == null ? defaultValue : node.Deserialize<T>(Options) ?? defaultValue;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            return defaultValue;
        }
    }

    /// <summary>
    /// A node can have only one parent, so one already in a tree is cloned, while a free one is
    /// stored itself and stays shared with the caller. Other objects are serialized by runtime
    /// type, which keeps a derived class's members.
    /// </summary>
    private static JsonNode? ToNode<T>(T value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        float f => float.IsFinite(f) ? Number(ArchiveJson.FloatText(f)) : JsonValue.Create(Named(f)),
        double d => double.IsFinite(d) ? Number(ArchiveJson.DoubleText(d)) : JsonValue.Create(Named(d)),
        bool b => JsonValue.Create(b),
        int or long or short or sbyte or byte or ushort or uint or ulong or decimal =>
            Number(Convert.ToString(value, CultureInfo.InvariantCulture)!),
        JsonNode n => n.Parent == null ? n : n.DeepClone(),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), Options),
    };

    private static string Named(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>A number kept as its own text, so it is written exactly so.</summary>
    private static JsonValue Number(string text)
    {
        // The clone outlives the document disposed here and keeps the raw text, so 1500.0 is not
        // shortened to 1500.
        using var doc = JsonDocument.Parse(text);
        return JsonValue.Create(doc.RootElement.Clone())!;
    }

    private static string? AsString(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v => ArchiveJson.ScalarText(v),
        _ => ArchiveJson.Write(node, indented: false),
    };

    /// <summary>Numbers and numeric strings; decimals round to the nearest integer, halves to even.</summary>
    private static bool TryInteger(JsonNode? node, long min, long max, out long result)
    {
        result = 0;
        if (NumberText(node) is not { } text) return false;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result))
            return result >= min && result <= max;
        // Decimal goes before double to keep large values exact: 9007199254740993.0 would lose its
        // last digit as a double. Here 2.5 gives 2 and 3.5 gives 4.
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var dec))
        {
            var rounded = Math.Round(dec, MidpointRounding.ToEven);
            if (rounded < min || rounded > max) return false;
            result = (long)rounded;
            return true;
        }
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var dbl)) return false;
        var r = Math.Round(dbl, MidpointRounding.ToEven);
        // Written as a negated range test so that NaN, which fails every comparison, is rejected.
        if (!(r >= min && r <= max)) return false;
        result = (long)r;
        return true;
    }

    /// <summary>Numbers, and strings such as "NaN", "Infinity", "-Infinity" or "2.5".</summary>
    private static bool TryDouble(JsonNode? node, out double result)
    {
        result = 0;
        return NumberText(node) is { } text &&
               double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result);
    }

    private static bool TryFloat(JsonNode? node, out float result)
    {
        result = 0;
        // Parsed straight to float, avoiding a second rounding through double.
        return NumberText(node) is { } text &&
               float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result);
    }

    private static bool TryBool(JsonNode? node, out bool result)
    {
        result = false;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True:
                result = true;
                return true;
            case JsonValueKind.False:
                // Success with result still false; numbers are not accepted as booleans.
                return true;
            case JsonValueKind.String:
                return bool.TryParse(v.GetValue<string>(), out result);
            default:
                return false;
        }
    }

    private static string? NumberText(JsonNode? node) =>
        ArchiveNumber.TryGet(node, out var number) ? number.Text :
        node is JsonValue v && v.GetValueKind() is JsonValueKind.Number or JsonValueKind.String ? ArchiveJson.ScalarText(v) : null;
}
