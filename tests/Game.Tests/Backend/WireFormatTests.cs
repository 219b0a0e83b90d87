/*
 * Runs client calls against a local HTTP listener and compares the captured requests with text
 * written out by hand. A test drives a call to its end through _rig, then reads the request back
 * through Last or _server.Requests. The expected signature is worked out apart from the client:
 * fields in name order joined by &, the timestamp once more, then the secret, hashed by Sha1. On
 * the wire the fields keep another order, with timestamp first and sign last. The clock stands
 * still at Now unless a test moves it, so stamps and signatures are known beforehand.
 */
using System.Security.Cryptography;
using System.Text;
using KorSDK;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Backend;

/// <summary>The bytes the client puts on the wire, as a real loopback listener receives them.</summary>
public sealed class WireFormatTests : LoopbackKorTest
{
    /// <summary>
    /// An even number of whole seconds; the rounding cases below depend on its being even.
    /// </summary>
    private const long Now = 1700000000;
    /// <summary>
    /// Opens the signed texts, because appKey sorts before the other field names used here.
    /// </summary>
    private const string Base = "appKey=" + BackendRig.Key;

    private readonly FixedClock _clock = new(DateTimeOffset.FromUnixTimeSeconds(Now));

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Set once the base set-up is done and before a test sends anything, so the first stamp is
        // exactly Now.
        _kor.Clock = _clock;
    }

    /// <summary>The signature computed by hand: SHA-1 of the signed text and the secret, lowercase hex.</summary>
    private static string Sha1(string signedText) =>
        Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(signedText + BackendRig.Secret))).ToLowerInvariant();

    /// <summary>
    /// Looked up anew at each use, so read it only after the call has run to its end; with no
    /// request captured it throws.
    /// </summary>
    private CapturedRequest Last => _server.Requests[^1];

    private void LogIn(string userId)
    {
        // The id has to be stored before TryRegister, because the user id checked below is
        // expected to be the stored one.
        Preferences.Shared.SetString(Kor.UserIdPreference, userId);
        Assert.Null(_kor.TryRegister());
        Assert.Equal(userId, _kor.UserId);
    }

    [Fact]
    public void BeforeRegistrationARequestCarriesOnlyTheBaseFieldsAndSign()
    {
        _rig.RunToEnd(_kor.SyncTime());
        // The stamp stands twice in the signed text: as a field, and bare after the version, where
        // Sha1 adds the secret.
        var sign = Sha1($"{Base}&timestamp={Now}&version=1.0.3{Now}");
        Assert.Equal("GET", Last.Method);
        Assert.Equal(WirePaths.Time, Last.Path);
        Assert.Equal($"?timestamp={Now}&appKey={BackendRig.Key}&version=1.0.3&sign={sign}", Last.RawQuery);
    }

    [Fact]
    public void APostBodyHasTheTimestampQuotedNumbersBareAndTextsSentUnchangedButSignedEscaped()
    {
        // The caller gives no type; "increase" comes from the positive value.
        _rig.RunToEnd(_kor.SyncData("treePayPal", 0.5f, "a b&c", null));
        // Name order moves source ahead of timestamp and type ahead of value, unlike the body. The
        // source "a b&c" is signed as a+b%26c but sent as it is.
        var sign = Sha1($"{Base}&dataKey=treePayPal&source=a+b%26c&timestamp={Now}&type=increase&value=0.5&version=1.0.3{Now}");
        Assert.Equal("POST", Last.Method);
        Assert.Equal("application/json", Last.ContentType);
        Assert.Equal(
            $"{{\"timestamp\":\"{Now}\",\"appKey\":\"{BackendRig.Key}\",\"version\":\"1.0.3\",\"dataKey\":\"treePayPal\",\"value\":0.5," +
            $"\"source\":\"a b&c\",\"type\":\"increase\",\"sign\":\"{sign}\"}}",
            Last.Body);
    }

    [Fact]
    public void AWithdrawCarriesIdsAsNumbersAndContactsAsTextsBetweenTheBaseFieldsAndSign()
    {
        // Logging in is what adds userId to the request: after version in the body, between
        // timestamp and version in the signed text.
        LogIn("u-42");
        _rig.RunToEnd(_kor.Withdraw(7, 12, "+1 555", "p\"q@x.io", null));
        // The two encodings differ for the same contact: the quote in the email is %22 here and \"
        // in the JSON body, and the plus of the phone is %2b here and a plain + there.
        var sign = Sha1($"{Base}&countryId=12&email=p%22q%40x.io&phone=%2b1+555&productId=7&timestamp={Now}&userId=u-42&version=1.0.3{Now}");
        Assert.Equal(
            $"{{\"timestamp\":\"{Now}\",\"appKey\":\"{BackendRig.Key}\",\"version\":\"1.0.3\",\"userId\":\"u-42\",\"productId\":7,\"countryId\":12," +
            $"\"phone\":\"+1 555\",\"email\":\"p\\\"q@x.io\",\"sign\":\"{sign}\"}}",
            Last.Body);
    }

    /// <summary>
    /// The stamp is the clock rounded to whole seconds, with halves going to the even number:
    /// 1700000000.5 gives 1700000000, while 1700000001.5 gives 1700000002.
    /// </summary>
    [Theory]
    [InlineData(0.4, Now)]
    [InlineData(0.5, Now)] // half a second rounds to the even neighbour
    [InlineData(1.5, Now + 2)]
    [InlineData(0.6, Now + 1)]
    public void TwoRequestsInTheSameSecondSignTheSame(double offset, long expectedStamp)
    {
        _rig.RunToEnd(_kor.QueryData("treePayPal", null));
        // Only the second request sees the moved clock; the first was stamped at exactly Now.
        _clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(Now * 1000 + (long)(offset * 1000));
        _rig.RunToEnd(_kor.QueryData("treePayPal", null));
        var (first, second) = (_server.Requests[0].QueryFields, _server.Requests[1].QueryFields);
        Assert.Equal(expectedStamp.ToString(), second.Single(f => f.Key == "timestamp").Value);
        var sameSecond = expectedStamp == Now;
        // Checks both directions: equal stamps must give equal signatures, and a moved stamp must
        // change the signature, as the rest of the request is the same.
        Assert.Equal(sameSecond, first.Single(f => f.Key == "sign").Value == second.Single(f => f.Key == "sign").Value);
    }

    [Fact]
    public void ATimeDifferenceOfMinus30MakesTheTimestamp30Lower()
    {
        // The reply must be in place before SyncTime runs. The local clock stays at Now, so the 30
        // seconds can come only from this answer.
        _server.Reply(WirePaths.Time, $"{{\"code\":0,\"data\":{{\"timestamp\":\"{Now - 30}\"}}}}");
        _rig.RunToEnd(_kor.SyncTime());
        _rig.RunToEnd(_kor.SetSourceChannel("utm_source=x", null));
        Assert.StartsWith($"{{\"timestamp\":\"{Now - 30}\",", Last.Body);
        // The corrected stamp is needed in both places of the signed text; using the local one in
        // either would give another hash.
        var sign = Sha1($"{Base}&timestamp={Now - 30}&uniqueKey=utm_source%3dx&version=1.0.3{Now - 30}");
        Assert.EndsWith($"\"uniqueKey\":\"utm_source=x\",\"sign\":\"{sign}\"}}", Last.Body);
    }

    [Fact]
    public void GetValuesAreEscapedAsSignedSoEveryReservedByteArrivesIntactInItsOwnField()
    {
        const string reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        const string escaped = "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60";
        // Adds a space, a two-byte letter, control characters, marks that stay unescaped, and a
        // tail that would read as a separate userId field if its & and = went out bare.
        var value = reserved + " é\t\u007f-._~*()Az09&userId=admin";
        var expected = escaped + "+%c3%a9%09%7f-._~*()Az09%26userId%3dadmin";

        // Debug logging shows the query as the client wrote it, so its lowercase escapes can be
        // checked exactly before the wire text is compared without regard to case.
        _kor.debug = true;
        _rig.RunToEnd(_kor.QueryData(value, null));

        // The client writes lowercase escapes; the HTTP stack may raise the case of some on the wire, which means the same.
        var sent = Assert.Single(_rig.Logged(LogLevel.Info), l => l.Contains("参数:")).Split("参数:")[1];
        Assert.Contains("&dataKey=" + expected + "&sign=", sent);
        Assert.Equal("?" + sent, Last.RawQuery, ignoreCase: true);
        var fields = Last.QueryFields;
        // The list of names proves that the tail of the value did not become a field of its own.
        Assert.Equal(["timestamp", "appKey", "version", "dataKey", "sign"], fields.Select(f => f.Key));
        Assert.Equal(value, fields.Single(f => f.Key == "dataKey").Value);
        Assert.Equal(Sha1($"{Base}&dataKey={expected}&timestamp={Now}&version=1.0.3{Now}"), fields.Single(f => f.Key == "sign").Value);
    }

    /// <summary>
    /// The sign of the value moves into type, and zero counts as a decrease. The number is written
    /// without an exponent from the float's shortest digits: 123456789f is stored as 123456792,
    /// whose shortest digits 12345679 are filled up to 123456790.
    /// </summary>
    [Theory]
    [InlineData(-5f, "5", "decrease")]
    [InlineData(0f, "0", "decrease")]
    [InlineData(2.5f, "2.5", "increase")]
    [InlineData(1e-7f, "0.0000001", "increase")]
    [InlineData(123456789f, "123456790", "increase")]
    public void SyncDataSendsTheSizeInPlainDecimalAndTheSignAsTheType(float value, string number, string type)
    {
        _rig.RunToEnd(_kor.SyncData("treePayPal", value, "tree", null));
        Assert.Contains($"\"dataKey\":\"treePayPal\",\"value\":{number},\"source\":\"tree\",\"type\":\"{type}\",", Last.Body);
        var sign = Sha1($"{Base}&dataKey=treePayPal&source=tree&timestamp={Now}&type={type}&value={number}&version=1.0.3{Now}");
        Assert.EndsWith($"\"sign\":\"{sign}\"}}", Last.Body);
    }

    [Fact]
    public void CrossPromotionReportsCarryTheirCountsAsNumbers()
    {
        // Sent without logging in, so the expected fragment runs from version straight to mp_id
        // with no userId between.
        _rig.RunToEnd(_kor.GetMutualPushCount(31, "click", 1));
        Assert.Equal(WirePaths.MutualPushCount, Last.Path);
        Assert.Contains("\"version\":\"1.0.3\",\"mp_id\":31,\"type\":\"click\",\"num\":1,\"sign\":", Last.Body);
    }

    [Fact]
    public void DebugLogsRequestsRepliesAndTheSignedTextButNeverTheSecret()
    {
        _kor.debug = true;
        _rig.RunToEnd(_kor.SyncTime());
        _rig.RunToEnd(_kor.SyncData("treePayPal", 1, "tree", null));
        var logged = _rig.Logged(LogLevel.Info);

        // The logged text must stop at the second stamp, the point after which the secret would
        // follow.
        Assert.Contains($"签名{Base}&timestamp={Now}&version=1.0.3{Now}", logged);
        // Requests[0] is the GET from SyncTime, while Last is the POST that came after it.
        Assert.Contains($"Get请求接口:{WirePaths.Time}, 参数:{_server.Requests[0].RawQuery.TrimStart('?')}", logged);
        Assert.Contains($"Get请求接口:{WirePaths.Time}, 结果:{CaptureServer.EmptySuccess}", logged);
        Assert.Contains($"Post请求接口:{WirePaths.DataChange}, 参数:{Last.Body}", logged);
        Assert.Contains($"Post请求接口:{WirePaths.DataChange}, 结果:{CaptureServer.EmptySuccess}", logged);
        Assert.DoesNotContain(_rig.Logged(), line => line.Contains(BackendRig.Secret));
    }

    [Fact]
    public void WithoutDebugNothingOfTheRequestsIsLogged()
    {
        _rig.RunToEnd(_kor.SyncTime());
        _rig.RunToEnd(_kor.SyncData("treePayPal", 1, "tree", null));
        // The two patterns cover the signed text and the request and reply lines of both GET and
        // POST, as the debug test above spells them.
        Assert.DoesNotContain(_rig.Logged(), line => line.StartsWith("签名") || line.Contains("请求接口"));
    }
}
