using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The request rules of the back-end wire, written out on their own (not through the game's or the
/// server's signer) so that a shared mistake cannot hide: signing, escaping, the JSON body form.
/// </summary>
public static class SigningRules
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>The escaping of signed values: UTF-8 bytes, space as "+", the rest as lowercase %xx.</summary>
    public static string SignEscape(string text)
    {
        var result = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == 0x20) result.Append('+');
            else if (b < 32 || b > 126 || Reserved.IndexOf((char)b) >= 0) result.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else result.Append((char)b);
        }
        return result.ToString();
    }

    /// <summary>Sorted key=escaped-value pairs joined by "&amp;", then the time stamp; "sign" left out.</summary>
    public static string SignedText(IEnumerable<(string Key, string Text)> fields)
    {
        var list = fields.Where(f => f.Key != "sign").ToList();
        var stamp = list.Single(f => f.Key == "timestamp").Text;
        var sorted = list.OrderBy(f => f.Key, StringComparer.Ordinal);
        return string.Join("&", sorted.Select(f => f.Key + "=" + SignEscape(f.Text))) + stamp;
    }

    public static string Sign(IEnumerable<(string Key, string Text)> fields, string secret)
    {
        var digest = SHA1.HashData(Encoding.UTF8.GetBytes(SignedText(fields) + secret));
        return string.Concat(digest.Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));
    }

    /// <summary>A query string split into its fields in order, decoded as a server reads it ("+" and %xx).</summary>
    public static List<(string Key, string Text)> QueryFields(string rawQuery) =>
        rawQuery.Length == 0
            ? []
            : rawQuery.Split('&').Select(pair =>
            {
                var eq = pair.IndexOf('=');
                return eq < 0 ? (Decode(pair), "") : (Decode(pair[..eq]), Decode(pair[(eq + 1)..]));
            }).ToList();

    private static string Decode(string text)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '+') bytes.Add(0x20);
            else if (text[i] == '%' && i + 2 < text.Length)
            {
                bytes.Add(byte.Parse(text.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 2;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
        }
        return new UTF8Encoding(false, true).GetString(bytes.ToArray());
    }

    /// <summary>One member of a JSON body: its name, whether it was a JSON string, and its text (a number's as written).</summary>
    public readonly record struct BodyField(string Key, bool IsString, string Text);

    /// <summary>The members of a JSON object body, in the order they were written.</summary>
    public static List<BodyField> BodyFields(string body)
    {
        using var document = JsonDocument.Parse(body);
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        return document.RootElement.EnumerateObject().Select(p => p.Value.ValueKind switch
        {
            JsonValueKind.String => new BodyField(p.Name, true, p.Value.GetString()!),
            JsonValueKind.Number => new BodyField(p.Name, false, p.Value.GetRawText()),
            _ => throw new Xunit.Sdk.XunitException($"Field \"{p.Name}\" is neither a JSON string nor a number: {p.Value.GetRawText()}"),
        }).ToList();
    }

    /// <summary>
    /// The exact body the rules give for these fields: no spaces, numbers bare, texts as JSON strings
    /// with only the quote, the backslash and control characters escaped.
    /// </summary>
    public static string ExpectedBody(IEnumerable<BodyField> fields)
    {
        var text = new StringBuilder("{");
        foreach (var field in fields)
        {
            if (text.Length > 1) text.Append(',');
            text.Append(JsonString(field.Key)).Append(':').Append(field.IsString ? JsonString(field.Text) : field.Text);
        }
        return text.Append('}').ToString();
    }

    private static string JsonString(string text)
    {
        var result = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c == '"' || c == '\\') result.Append('\\').Append(c);
            else if (c < 0x20) result.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else result.Append(c);
        }
        return result.Append('"').ToString();
    }
}
