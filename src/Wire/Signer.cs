using System.Buffers;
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
    private const int DigestLength = 40;

    // Which of the bytes 0..127 stand for themselves in the signed text.
    private static readonly bool[] Plain = Enumerable.Range(0, 128).Select(b => b is >= 32 and <= 126 && !Reserved.Contains((char)b)).ToArray();

    /// <summary>
    /// Escapes a value for the signed text: works on UTF-8 bytes, a space becomes "+", bytes outside
    /// 32..126 and the reserved characters become "%" and two lowercase hex digits.
    /// </summary>
    public static string Escape(string text)
    {
        var buffer = ArrayPool<char>.Shared.Rent(EscapedBound(text));
        try
        {
            return new string(buffer, 0, WriteEscaped(text, buffer));
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>The signed text without the secret: sorted, escaped fields followed by the time stamp (what a debug log may show).</summary>
    public static string SignedText(IEnumerable<KeyValuePair<string, FieldValue>> fields, string timestamp)
    {
        var text = RentSignedText(Entries(fields), timestamp, "", out var length);
        try
        {
            return new string(text, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(text);
        }
    }

    /// <summary>Signs fields with an explicit time stamp text and the app secret.</summary>
    public static string Sign(IEnumerable<KeyValuePair<string, FieldValue>> fields, string timestamp, string secret)
    {
        Span<byte> digest = stackalloc byte[DigestLength];
        Digest(Entries(fields), timestamp, secret, digest);
        return Encoding.ASCII.GetString(digest);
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
        // A text longer than the digest has more UTF-8 bytes than it too: unequal whatever it holds.
        if (sign.Length > DigestLength) return false;
        Span<byte> expected = stackalloc byte[DigestLength];
        Digest(received.Entries, timestamp, secret, expected);
        Span<byte> given = stackalloc byte[DigestLength * 3];
        return CryptographicOperations.FixedTimeEquals(expected, given[..Encoding.UTF8.GetBytes(sign, given)]);
    }

    private static ReadOnlySpan<KeyValuePair<string, FieldValue>> Entries(IEnumerable<KeyValuePair<string, FieldValue>> fields) =>
        fields is RequestFields map ? map.Entries : fields.ToArray();

    // The hex digits of SHA-1 over the UTF-8 bytes of the signed text and the secret, as ASCII.
    private static void Digest(ReadOnlySpan<KeyValuePair<string, FieldValue>> fields, string timestamp, string secret, Span<byte> hex)
    {
        Span<byte> hash = stackalloc byte[SHA1.HashSizeInBytes];
        var text = RentSignedText(fields, timestamp, secret, out var length);
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(length));
        try
        {
            SHA1.HashData(bytes.AsSpan(0, Encoding.UTF8.GetBytes(text.AsSpan(0, length), bytes)), hash);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            ArrayPool<char>.Shared.Return(text);
        }
        for (var i = 0; i < hash.Length; i++) (hex[2 * i], hex[2 * i + 1]) = ((byte)Hex[hash[i] >> 4], (byte)Hex[hash[i] & 15]);
    }

    // Writes the sorted "key=escaped value" pairs joined by "&", the time stamp and the secret into one
    // pooled buffer (the caller returns it); encoding it whole to UTF-8 gives the signed bytes.
    private static char[] RentSignedText(ReadOnlySpan<KeyValuePair<string, FieldValue>> fields, string timestamp, string secret, out int length)
    {
        Span<int> order = fields.Length <= 64 ? stackalloc int[fields.Length] : new int[fields.Length];
        var count = SortedWithoutSign(fields, order);
        var bound = timestamp.Length + secret.Length + count;
        for (var i = 0; i < count; i++) bound += fields[order[i]].Key.Length + EscapedBound(fields[order[i]].Value.Text);
        var buffer = ArrayPool<char>.Shared.Rent(bound);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (i > 0) buffer[at++] = '&';
            var (key, value) = fields[order[i]];
            key.CopyTo(buffer.AsSpan(at));
            at += key.Length;
            buffer[at++] = '=';
            at += WriteEscaped(value.Text, buffer.AsSpan(at));
        }
        timestamp.CopyTo(buffer.AsSpan(at));
        at += timestamp.Length;
        secret.CopyTo(buffer.AsSpan(at));
        length = at + secret.Length;
        return buffer;
    }

    // The positions of the fields other than "sign", sorted by key in ordinal order; equal keys keep their order.
    private static int SortedWithoutSign(ReadOnlySpan<KeyValuePair<string, FieldValue>> fields, Span<int> order)
    {
        var count = 0;
        for (var i = 0; i < fields.Length; i++)
        {
            if (fields[i].Key == SignKey) continue;
            var j = count++;
            for (; j > 0 && string.CompareOrdinal(fields[order[j - 1]].Key, fields[i].Key) > 0; j--) order[j] = order[j - 1];
            order[j] = i;
        }
        return count;
    }

    private static int EscapedBound(string text) => 3 * Encoding.UTF8.GetMaxByteCount(text.Length);

    private static int WriteEscaped(string text, Span<char> destination)
    {
        Span<byte> small = stackalloc byte[256];
        var rented = text.Length * 3 > small.Length ? ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length)) : null;
        try
        {
            var bytes = rented ?? small;
            var written = 0;
            foreach (var b in bytes[..Encoding.UTF8.GetBytes(text, bytes)])
            {
                if (b == (byte)' ') destination[written++] = '+';
                else if (b < 128 && Plain[b]) destination[written++] = (char)b;
                else
                {
                    destination[written++] = '%';
                    destination[written++] = Hex[b >> 4];
                    destination[written++] = Hex[b & 15];
                }
            }
            return written;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
