/*
 * Checks how reply envelopes are read and written: missing or odd fields are tolerated, unusable
 * text gives null instead of an exception, and writing keeps a fixed field order. The reply types
 * fill in their own defaults, so callers can use data without a null check once an envelope has
 * been parsed.
 */
using TapTree.Wire;

namespace TapTree.Wire.Tests;

public class EnvelopeTests
{
    [Fact]
    public void EmptyObjectGivesSuccessWithDefaults()
    {
        // With no code in the text the reply keeps its default of 0, which is Success, and data is
        // still an object whose fields are unset.
        var reply = Envelope.Parse<ReqLogin>("{}");
        Assert.NotNull(reply);
        Assert.Equal(ReqCode.Success, reply.code);
        Assert.Null(reply.msgEn);
        Assert.False(reply.data.isBlock);
        Assert.Null(reply.data.userId);
    }

    /// <summary>
    /// The cases cover missing and blank text, a page instead of JSON, an array, JSON cut short and
    /// a code of the wrong type.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html><body>502</body></html>")]
    [InlineData("[1,2]")]
    [InlineData("{\"code\":")]
    [InlineData("{\"code\":true}")]
    public void UnusableRepliesGiveNothing(string? text) => Assert.Null(Envelope.Parse<ReqQuery>(text));

    [Fact]
    public void ReadingIsLenient()
    {
        // Unknown fields are passed over, and a number given as text, here "37.5", is still read
        // as a number.
        var reply = Envelope.Parse<ReqQuery>("{\"code\":10016,\"msgEn\":\"Insufficient balance.\",\"extra\":[1],\"data\":{\"value\":\"37.5\",\"other\":1}}");
        Assert.NotNull(reply);
        Assert.Equal(ReqCode.InsufficientBalance, reply.code);
        Assert.Equal(37.5f, reply.data.value);

        // An explicit null for data is replaced by an empty object, so only the list inside it is
        // null.
        var nullData = Envelope.Parse<ReqProducts>("{\"code\":0,\"data\":null}");
        Assert.NotNull(nullData?.data);
        Assert.Null(nullData.data.list);
    }

    [Fact]
    public void WritesFieldsInOrderWithTextUnescaped()
    {
        var text = Envelope.Write(new ReqContainer<ReqRegister> { code = ReqCode.Success, msg = "成功", msgEn = "Success", data = new() { userId = "abc" } });
        Assert.Equal("{\"code\":0,\"msg\":\"成功\",\"msgEn\":\"Success\",\"data\":{\"userId\":\"abc\"}}", text);
    }

    [Fact]
    public void AdsDefaultsFillMissingRotationNumbers()
    {
        var reply = Envelope.Parse<ReqAds>("{\"code\":0,\"data\":{\"DefaultName\":\"a\",\"AdsList\":[{\"Name\":\"a\",\"Type\":\"GoogleAds\",\"Weight\":3}]}}");
        var entry = Assert.Single(reply!.data.AdsList!);
        // Only the weight of 3 comes from the text; 20 and 5 are the defaults for the two counts
        // it leaves out.
        Assert.Equal((3, 20, 5), (entry.Weight, entry.MaxSuccessCount, entry.MaxFailCount));
        Assert.Equal("", entry.BannerID.Android);
    }

    [Fact]
    public void DataTextIsTheRawPayload()
    {
        Assert.Equal("{\"DefaultName\":\"x\"}", Envelope.DataText("{\"code\":0,\"data\":{\"DefaultName\":\"x\"}}"));
        // Valid JSON without data and text that is not JSON both give null.
        Assert.Null(Envelope.DataText("{\"code\":0}"));
        Assert.Null(Envelope.DataText("nope"));
    }
}
