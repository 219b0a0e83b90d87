/*
 * Checks how a request is put together: base fields first, then the caller's fields, then the
 * signature, in an order that both the JSON and the query form keep. It also pins the text given
 * to floating-point values and the rounding of timestamps, because both become part of what is
 * signed. Fixed timestamps and keys make the expected texts exact.
 */
using TapTree.Wire;

namespace TapTree.Wire.Tests;

public class RequestBuilderTests
{
    [Fact]
    public void RequestBeforeRegistrationHasOnlyTheBaseFieldsAndSign()
    {
        var fields = RequestBuilder.Build(1700000000, "key1", "s", "1.0.3", null, null);
        // A null user id leaves the field out altogether, whereas the empty one in the next test
        // is sent.
        Assert.Equal(["timestamp", "appKey", "version", "sign"], fields.Select(f => f.Key));
    }

    [Fact]
    public void EmptyUserIdIsStillSent()
    {
        var fields = RequestBuilder.Build(1700000000, "key1", "s", "1.0.3", "", null);
        Assert.Equal(["timestamp", "appKey", "version", "userId", "sign"], fields.Select(f => f.Key));
    }

    [Fact]
    public void WithdrawBodyHasNumbersBareAndTextsQuotedInOrder()
    {
        // The email holds a quote, a backslash, a line break and a non-ASCII letter. The first
        // three must be escaped in JSON and the last left as it is.
        var caller = new RequestFields().Add("productId", 7).Add("countryId", 12).Add("phone", "555 0100").Add("email", "a\"b\\c\n例@x.io");
        var fields = RequestBuilder.Build(1700000000, "key1", "s3cret", "1.0.3", "u42", caller);
        // The signature is taken from the built fields, so this test fixes only the layout; the
        // digests themselves are checked in SignerTests.
        var sign = fields["sign"];
        Assert.Equal(
            "{\"timestamp\":\"1700000000\",\"appKey\":\"key1\",\"version\":\"1.0.3\",\"userId\":\"u42\",\"productId\":7,\"countryId\":12," +
            "\"phone\":\"555 0100\",\"email\":\"a\\\"b\\\\c\\n例@x.io\",\"sign\":\"" + sign + "\"}",
            RequestBuilder.ToJson(fields));
    }

    [Fact]
    public void QueryFormIsUnescapedInOrder()
    {
        var fields = RequestBuilder.Build(1700000000, "key1", "s3cret", "1.0.3", "u42", new RequestFields().Add("dataKey", "treePayPal"));
        Assert.Equal($"timestamp=1700000000&appKey=key1&version=1.0.3&userId=u42&dataKey=treePayPal&sign={fields["sign"]}", RequestBuilder.ToQuery(fields));
    }

    [Fact]
    public void SameSecondSameFieldsSameSignature()
    {
        // Builds a new request on each call, so equal signatures show that nothing random or
        // clock-based enters the signing.
        RequestFields Make() => RequestBuilder.Build(1700000000, "k", "s", "1", "u", new RequestFields().Add("dataKey", "treePayPal"));
        Assert.Equal(Make()["sign"], Make()["sign"]);
        Assert.Matches("^[0-9a-f]{40}$", Make()["sign"]);
    }

    [Fact]
    public void RepeatedKeyIsRefused()
    {
        // The appKey is already among the base fields, so a caller's field of that name would be a
        // duplicate.
        Assert.Throws<ArgumentException>(() => RequestBuilder.Build(1, "k", "s", "1", null, new RequestFields().Add("appKey", "x")));
    }

    /// <summary>
    /// Values such as 1e-7 and 1e20 would normally print with an exponent; here they must be
    /// written out in full. The shortest text of the float is kept, so 2.59 does not turn into its
    /// longer double form.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(2.59f, "2.59")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(5f, "5")]
    [InlineData(1e-7f, "0.0000001")]
    [InlineData(1.5e-10f, "0.00000000015")]
    [InlineData(1e20f, "100000000000000000000")]
    [InlineData(1.25e15f, "1250000000000000")]
    public void FloatsArePlainDecimals(float value, string text) => Assert.Equal(text, FieldValue.Of(value).Text);

    [Fact]
    public void NonFiniteFloatsAreRefused()
    {
        // NaN and infinity have no plain decimal text, so they are refused instead of being
        // signed.
        Assert.Throws<ArgumentOutOfRangeException>(() => FieldValue.Of(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => FieldValue.Of(double.PositiveInfinity));
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 5,000,000 ticks are exactly half a second. Half past
    /// 1700000000 rounds down to that even number, and one tick more rounds up. Half past
    /// 1700000001, the last case, rounds up to the even 1700000002.
    /// </summary>
    [Theory]
    [InlineData(0, 1700000000L)]
    [InlineData(4_999_999, 1700000000L)]
    [InlineData(5_000_000, 1700000000L)]
    [InlineData(5_000_001, 1700000001L)]
    [InlineData(15_000_000, 1700000002L)]
    public void TimestampRoundsHalfToEven(long extraTicks, long expected)
    {
        var instant = DateTimeOffset.FromUnixTimeSeconds(1700000000).AddTicks(extraTicks);
        Assert.Equal(expected, WireClock.GetTimestamp(instant));
    }
}
