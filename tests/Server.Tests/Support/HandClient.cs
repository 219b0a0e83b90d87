using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TapTree.Server.Tests.Support;

/// <summary>
/// A request field as an outside client holds it: a text, or a number given by the exact text it is
/// written (and signed) with.
/// </summary>
public readonly record struct Field(string Key, string Value, bool Number)
{
    public static Field Text(string key, string value) => new(key, value, false);

    public static Field Num(string key, string text) => new(key, text, true);

    public static Field Num(string key, int value) => new(key, value.ToString(CultureInfo.InvariantCulture), true);
}

/// <summary>
/// The request format written out by hand, sharing no code with the server or the game: the base
/// fields, the caller's fields, a SHA-1 signature over the sorted, escaped fields with the time stamp
/// and secret appended; a JSON body for POST, a plain query for GET.
/// </summary>
public static class HandSigner
{
    // Bytes that stay as they are in the signed text: letters, digits and these.
    private const string Unreserved = "-._~*()";

    public static string Escape(string value)
    {
        var text = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b == 0x20) text.Append('+');
            else if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' || Unreserved.Contains((char)b))
                text.Append((char)b);
            else text.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>The text that is digested: sorted key=escaped value pairs, then the time stamp and the secret.</summary>
    public static string SignedText(IEnumerable<Field> fields, string secret)
    {
        var list = fields.Where(f => f.Key != "sign").ToList();
        var timestamp = list.Single(f => f.Key == "timestamp").Value;
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return string.Join("&", list.Select(f => f.Key + "=" + Escape(f.Value))) + timestamp + secret;
    }

    public static string Sign(IEnumerable<Field> fields, string secret) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(SignedText(fields, secret))));

    public static string Json(IEnumerable<Field> fields) =>
        "{" + string.Join(",", fields.Select(f => JsonText(f.Key) + ":" + (f.Number ? f.Value : JsonText(f.Value)))) + "}";

    public static string Query(IEnumerable<Field> fields) => string.Join("&", fields.Select(f => f.Key + "=" + f.Value));

    private static string JsonText(string value)
    {
        var text = new StringBuilder("\"");
        foreach (var c in value)
        {
            if (c == '"') text.Append("\\\"");
            else if (c == '\\') text.Append("\\\\");
            else if (c < 0x20) text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.Append('"').ToString();
    }
}

/// <summary>A reply as it came over HTTP, with its envelope opened.</summary>
public sealed class Reply
{
    public Reply(HttpStatusCode status, string? mediaType, string text)
    {
        Status = status;
        MediaType = mediaType;
        Text = text;
        using var document = JsonDocument.Parse(text);
        Root = document.RootElement.Clone();
    }

    public HttpStatusCode Status { get; }
    public string? MediaType { get; }
    public string Text { get; }
    public JsonElement Root { get; }

    public int Code => Root.GetProperty("code").GetInt32();
    public JsonElement Data => Root.GetProperty("data");
    public string Msg => Root.GetProperty("msg").GetString()!;
    public string MsgEn => Root.GetProperty("msgEn").GetString()!;

    public override string ToString() => Text;
}

/// <summary>Sends hand-built requests to a server as the game does and as a tampering client might.</summary>
public sealed class HandClient(HttpClient http, string appKey, string secret, string version = "1.0.3")
{
    public string AppKey { get; } = appKey;
    public string Secret { get; } = secret;

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The base fields, the caller's fields and the signature, in wire order.</summary>
    public List<Field> Build(string? userId, IEnumerable<Field>? fields = null, long offset = 0, string? withSecret = null)
    {
        var all = new List<Field>
        {
            Field.Text("timestamp", (Now() + offset).ToString(CultureInfo.InvariantCulture)),
            Field.Text("appKey", AppKey),
            Field.Text("version", version),
        };
        if (userId is not null) all.Add(Field.Text("userId", userId));
        if (fields is not null) all.AddRange(fields);
        all.Add(Field.Text("sign", HandSigner.Sign(all, withSecret ?? Secret)));
        return all;
    }

    public Task<Reply> GetAsync(string path, string? userId, params Field[] fields) => GetRawAsync(path, HandSigner.Query(Build(userId, fields)));

    public Task<Reply> PostAsync(string path, string? userId, params Field[] fields) => PostRawAsync(path, HandSigner.Json(Build(userId, fields)));

    /// <summary>A POST stamped <paramref name="offset"/> seconds from now: the same fields as another request, but not its replay.</summary>
    public Task<Reply> PostAtAsync(long offset, string path, string? userId, params Field[] fields) =>
        PostRawAsync(path, HandSigner.Json(Build(userId, fields, offset)));

    /// <summary>Registers a new player and returns its user id.</summary>
    public async Task<string> RegisterAsync()
    {
        var reply = await PostAsync("/api/extApi/sign/register", null);
        return reply.Code == 0 ? reply.Data.GetProperty("userId").GetString()! : throw new InvalidOperationException("Registration refused: " + reply);
    }

    public Task<Reply> GetRawAsync(string path, string query) => SendAsync(new HttpRequestMessage(HttpMethod.Get, path + "?" + query));

    public Task<Reply> PostRawAsync(string path, string body) => PostBytesAsync(path, Encoding.UTF8.GetBytes(body));

    public Task<Reply> PostBytesAsync(string path, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        return SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content });
    }

    private async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await http.SendAsync(request))
            return new Reply(response.StatusCode, response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsStringAsync());
    }
}
