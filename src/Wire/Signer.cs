using System.Security.Cryptography;
using System.Text;

namespace TapTree.Wire;

/// <summary>
/// Request signatures: SHA-1 over the fields sorted by key (each written key=escaped value, joined
/// by "&amp;", "sign" left out), followed by the time stamp and the app secret; 40 lowercase hex digits.
/// </summary>
public static class Signer
{
    /// <summary>The field that carries the signature; never part of the signed text.</summary>
    public const string SignKey = "sign";

    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private const string Hex = "0123456789abcdef";

    /// <summary>
    /// Escapes a value for the signed text: works on UTF-8 bytes, a space becomes "+", bytes outside
    /// 32..126 and the reserved characters become "%" and two lowercase hex digits.
    /// </summary>
    public static string Escape(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var builder = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            if (b == (byte)' ') builder.Append('+');
            else if (b < 32 || b > 126 || Reserved.Contains((char)b)) builder.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
            else builder.Append((char)b);
        }
        return builder.ToString();
    }

    /// <summary>The signed text without the secret: sorted, escaped fields followed by the time stamp (what a debug log may show).</summary>
    public static string SignedText(IEnumerable<KeyValuePair<string, FieldValue>> fields, string timestamp)
    {
        var sorted = fields.Where(f => f.Key != SignKey).OrderBy(f => f.Key, StringComparer.Ordinal);
        return string.Join("&", sorted.Select(f => f.Key + "=" + Escape(f.Value.Text))) + timestamp;
    }

    /// <summary>Signs fields with an explicit time stamp text and the app secret.</summary>
    public static string Sign(IEnumerable<KeyValuePair<string, FieldValue>> fields, string timestamp, string secret)
    {
        var digest = SHA1.HashData(Encoding.UTF8.GetBytes(SignedText(fields, timestamp) + secret));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Signs a field map that already holds "timestamp" (the client's GetSign).</summary>
    public static string Sign(RequestFields fields, string secret) =>
        Sign(fields, fields[RequestBuilder.Timestamp] ?? throw new ArgumentException("The fields hold no \"timestamp\".", nameof(fields)), secret);

    /// <summary>
    /// Recomputes the signature over every received field but "sign" and compares it with "sign" in
    /// constant time. False when "sign" or "timestamp" is missing.
    /// </summary>
    public static bool Verify(RequestFields received, string secret)
    {
        var sign = received[SignKey];
        var timestamp = received[RequestBuilder.Timestamp];
        if (sign is null || timestamp is null) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(received, timestamp, secret));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(sign));
    }
}
