/*
 * Pins the signing rules with fixed vectors, so that any change to sorting, escaping or hashing
 * shows up as a different text or digest. The theories check the signed text and the escaping on
 * their own, which helps to tell where a wrong digest comes from. The remaining tests cover
 * verification, where a changed value, a different letter case or a missing signature must fail.
 * Base supplies the unsigned base fields that most cases build on.
 */
using TapTree.Wire;

namespace TapTree.Wire.Tests;

public class SignerTests
{
    private const string Secret = "s3cret";

    // Signed texts worked out by hand from the signing rules; digests from an independent sha1sum.
    public static TheoryData<RequestFields, string, string> Vectors => new()
    {
        {
            // space and ampersand
            Base("u42").Add("phone", "a b&c"),
            "appKey=key1&phone=a+b%26c&timestamp=1700000000&userId=u42&version=1.0.31700000000",
            "6c029d53133f1bc6c7786447761e9ceaddd1b2de"
        },
        {
            // comma and float
            Base("u42").Add("dataKey", "treePayPal").Add("value", 0.5f).Add("source", "a,b").Add("type", "increase"),
            "appKey=key1&dataKey=treePayPal&source=a%2cb&timestamp=1700000000&type=increase&userId=u42&value=0.5&version=1.0.31700000000",
            "c3dd89b209d20bfc2d1c77858be4555a08a9a74a"
        },
        {
            // non-ASCII text
            Base("u42").Add("email", "tëst@例.com"),
            "appKey=key1&email=t%c3%abst%40%e4%be%8b.com&timestamp=1700000000&userId=u42&version=1.0.31700000000",
            "468be4880ba7b8c3e0981c5c4beebf1a5b5cec12"
        },
        {
            // no user and no caller fields
            Base(null),
            "appKey=key1&timestamp=1700000000&version=1.0.31700000000",
            "2af2ef2a5807416fa369011df77a9eff9644d9b1"
        },
        {
            // integers and an empty text
            Base("u42").Add("productId", 7).Add("countryId", 12).Add("phone", "555-0100").Add("email", ""),
            "appKey=key1&countryId=12&email=&phone=555-0100&productId=7&timestamp=1700000000&userId=u42&version=1.0.31700000000",
            "18e776566538fded87e8c97fc66a20433f753292"
        },
        {
            // a long non-ASCII value, and an upper-case key that sorts before every lower-case one
            Base("u42").Add("long", new string('é', 90)).Add("Zeta", "a b"),
            "Zeta=a+b&appKey=key1&long=" + string.Concat(Enumerable.Repeat("%c3%a9", 90)) + "&timestamp=1700000000&userId=u42&version=1.0.31700000000",
            "40445e01c9672aa37f4721ac6852af74e1cf86f5"
        },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void SignsHandWorkedVectors(RequestFields fields, string signedText, string digest)
    {
        // Fields are sorted by key in ordinal order, which puts Zeta before appKey, and the
        // timestamp is appended once more with no separator: version=1.0.3 followed by 1700000000
        // reads as 1.0.31700000000. Checking this text before the digest separates a formatting
        // error from a hashing one.
        Assert.Equal(signedText, Signer.SignedText(fields, "1700000000"));
        Assert.Equal(digest, Signer.Sign(fields, Secret));
    }

    /// <summary>
    /// Letters, digits and the characters -._~*() stay as they are and a space becomes a plus.
    /// Everything else here becomes lower-case percent codes of its UTF-8 bytes, so é, whose bytes
    /// are C3 A9, gives %c3%a9. Upper-case codes would change the signed text and with it the
    /// digest.
    /// </summary>
    [Theory]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("AZaz09-._~*()", "AZaz09-._~*()")]
    [InlineData("a b", "a+b")]
    [InlineData("\t\n\u007f", "%09%0a%7f")]
    [InlineData("é€", "%c3%a9%e2%82%ac")]
    [InlineData("", "")]
    public void EscapesUtf8Bytes(string text, string escaped) => Assert.Equal(escaped, Signer.Escape(text));

    [Fact]
    public void VerifyAcceptsOnlyTheExactSignature()
    {
        var signed = RequestBuilder.Build(1700000000, "key1", Secret, "1.0.3", "u42", new RequestFields().Add("value", 2.5f));
        Assert.True(Signer.Verify(signed, Secret));
        Assert.False(Signer.Verify(signed, "other"));

        // Dropping the decimal point turns 2.5 into 25 while the old signature stays, so
        // verification has to notice the change.
        var tampered = Copy(signed, "value", FieldValue.RawNumber("25"));
        Assert.False(Signer.Verify(tampered, Secret));

        // The same digest in upper case is refused, so the comparison is sensitive to letter case.
        var upper = Copy(signed, Signer.SignKey, FieldValue.Of(signed[Signer.SignKey]!.ToUpperInvariant()));
        Assert.False(Signer.Verify(upper, Secret));

        // All fields but the signature are copied over; a request without one must fail
        // verification and not throw.
        var unsigned = new RequestFields();
        foreach (var field in signed.Where(f => f.Key != Signer.SignKey)) unsigned.Add(field.Key, field.Value);
        Assert.False(Signer.Verify(unsigned, Secret));
    }

    [Fact]
    public void NumberTextIsSignedAsReceived()
    {
        // A server recomputes over the raw JSON text: "0.50" and "0.5" are different signatures.
        var a = Base("u").Add("value", FieldValue.RawNumber("0.50"));
        // Both texts stand for the same number, yet they are signed as different strings. Anything
        // that reads and rewrites the number before verifying would break the signature.
        var b = Base("u").Add("value", FieldValue.RawNumber("0.5"));
        Assert.NotEqual(Signer.Sign(a, Secret), Signer.Sign(b, Secret));
        // The float 0.5f is written as "0.5", so it signs the same as that raw text.
        Assert.Equal(Signer.Sign(b, Secret), Signer.Sign(Base("u").Add("value", 0.5f), Secret));
    }

    /// <summary>
    /// These fields carry no signature yet, so tests can go on adding their own before they sign.
    /// </summary>
    private static RequestFields Base(string? userId) => RequestBuilder.BaseFields(1700000000, "key1", "1.0.3", userId);

    /// <summary>
    /// Returns a new set with one value swapped and the order kept. The source is left alone, so
    /// each tampered copy starts from the same valid request, and a key that is not in the source
    /// changes nothing.
    /// </summary>
    private static RequestFields Copy(RequestFields source, string key, FieldValue replacement)
    {
        var copy = new RequestFields();
        foreach (var (k, v) in source) copy.Add(k, k == key ? replacement : v);
        return copy;
    }
}
