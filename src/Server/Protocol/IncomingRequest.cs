using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using TapTree.Server.Domain;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>
/// Reads the received fields: a GET's query or a POST's JSON object. JSON numbers keep their raw
/// text, because the signature covers the number exactly as sent.
/// </summary>
internal static class IncomingRequest
{
    public const int MaxSize = 64 * 1024;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public static RequestFields FromQuery(HttpRequest request)
    {
        if (request.QueryString.Value is { Length: > MaxSize }) throw TooLarge();
        var fields = new RequestFields();
        foreach (var (key, values) in request.Query)
        {
            if (values.Count != 1) throw Refusal.Parameter($"字段 {key} 重复", $"The field \"{key}\" is repeated.");
            fields.Add(key, values[0] ?? "");
        }
        return fields;
    }

    public static async Task<RequestFields> FromBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxSize) throw TooLarge();
        var buffer = ArrayPool<byte>.Shared.Rent(MaxSize + 1);
        try
        {
            return FromJson(buffer.AsSpan(0, await ReadLimitedAsync(request.Body, buffer)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    internal static RequestFields FromJson(ReadOnlySpan<byte> body)
    {
        // JSON must not carry a byte order mark, but some writers add one; readers may ignore it.
        if (body.StartsWith(Utf8Bom)) body = body[Utf8Bom.Length..];
        var fields = new RequestFields();
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw NotAnObject();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                var value = reader.TokenType switch
                {
                    JsonTokenType.String => FieldValue.Of(reader.GetString()!),
                    JsonTokenType.Number => FieldValue.RawNumber(Encoding.UTF8.GetString(reader.ValueSpan)),
                    _ => throw Refusal.Parameter($"字段 {key} 必须是文本或数字", $"The field \"{key}\" must be a text or a number."),
                };
                if (fields.Contains(key)) throw Refusal.Parameter($"字段 {key} 重复", $"The field \"{key}\" is repeated.");
                fields.Add(key, value);
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw NotAnObject();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The reader reports broken JSON as JsonException and text that is not UTF-8 as InvalidOperationException.
            throw NotAnObject();
        }
        return fields;
    }

    // Reads the body into the buffer (of MaxSize + 1 bytes) and returns its length.
    private static async Task<int> ReadLimitedAsync(Stream body, byte[] buffer)
    {
        var length = 0;
        int read;
        while ((read = await body.ReadAsync(buffer.AsMemory(length, MaxSize + 1 - length))) > 0)
        {
            length += read;
            if (length > MaxSize) throw TooLarge();
        }
        return length;
    }

    private static Refusal TooLarge() => Refusal.Parameter("请求超过 64 KiB", "The request is larger than 64 KiB.");

    private static Refusal NotAnObject() => Refusal.Parameter("请求体不是有效的 JSON 对象", "The body is not a valid JSON object.");
}
