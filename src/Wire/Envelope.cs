using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using KorSDK;

namespace TapTree.Wire;

/// <summary>
/// Reading and writing reply envelopes. Reading is lenient: unknown fields are ignored, missing
/// fields keep their defaults, numbers may come quoted.
/// </summary>
public static class Envelope
{
    /// <summary>The serializer settings of every wire record: exact JSON names, non-ASCII text unescaped.</summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    // Reading also takes a bare number or true/false where a text is expected, as its JSON text: a
    // server that writes a user id or a time stamp as a number is still understood.
    private static readonly JsonSerializerOptions ReadOptions = new(Options) { Converters = { new LenientText() } };

    /// <summary>
    /// Parses a reply. Returns null when the text is absent, empty, not a JSON object or does not fit
    /// the record, which callers treat like a transport failure.
    /// </summary>
    public static ReqContainer<T>? Parse<T>(string? text) where T : class, new()
    {
        if (!LooksLikeObject(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<ReqContainer<T>>(text!, ReadOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The raw JSON text of the reply's "data" (for callers that hand it on as text), or null.</summary>
    public static string? DataText(string? text)
    {
        if (!LooksLikeObject(text)) return null;
        try
        {
            using var document = JsonDocument.Parse(text!);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("data", out var data)
                ? data.GetRawText()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes an envelope as JSON, fields in the order code, msg, msgEn, data.</summary>
    public static string Write<T>(ReqContainer<T> envelope) where T : class, new() => JsonSerializer.Serialize(envelope, Options);

    /// <summary>Writes any wire record as JSON with the wire settings.</summary>
    public static string WriteRecord<T>(T record) => JsonSerializer.Serialize(record, Options);

    private static bool LooksLikeObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
            if (!char.IsWhiteSpace(c)) return c == '{';
        return false;
    }

    private sealed class LenientText : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            _ => throw new JsonException($"A text was expected, not {reader.TokenType}"),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);

        public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString()!;

        public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WritePropertyName(value);
    }
}
