/*
 * Checks the rules that apply to API requests before and around their real work: signature, time
 * window, body format, known user, rate limit and replay. Requests are built and signed by the
 * client and then sent as they are, altered, or sent repeatedly; replies are parsed back from
 * their text. Refusals arrive as an envelope with a code, so the tests look at that code. The
 * abstract class runs once per database through the two sealed classes at the end, each sharing
 * one server among its tests, which is why most tests register players of their own.
 */
using System.Net;
using System.Text;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Signatures, time window, malformed input, login checks, rate limit and replays; run on each database.</summary>
public abstract class ProtocolScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task TamperedUnknownOrForeignSignaturesAreSignErrors()
    {
        var client = Server.Client;
        var signed = client.Build(null, null);

        // The copy keeps the signature made for the old version value, so the two no longer match.
        var tampered = Rebuild(signed, "version", FieldValue.Of("9.9.9"));
        Assert.Equal(ReqCode.SignError, Parse<ReqTime>(await client.GetTextAsync(WirePaths.Time, tampered)).code);

        var wrongSecret = client.Build(null, null, secret: "not-the-secret");
        Assert.Equal(ReqCode.SignError, Parse<ReqTime>(await client.GetTextAsync(WirePaths.Time, wrongSecret)).code);

        // An unknown key with the right secret gives the same code as a wrong signature, so the
        // reply does not tell which of the two was wrong.
        var unknownApp = new WireClient(Server.Http, "no-such-key", Server.Secret);
        Assert.Equal(ReqCode.SignError, (await unknownApp.GetAsync<ReqTime>(WirePaths.Time, null)).code);

        // A number whose text differs from what was signed ("0.50" against "0.5") is tampering too.
        var user = await client.RegisterAsync();
        var change = client.Build(user, WireClient.ChangeFields(Keys.Tree, 0.5f));
        // Both texts stand for the same number, so a server that parsed the value and formatted it
        // anew before checking would miss the change.
        var body = RequestBuilder.ToJson(change).Replace("\"value\":0.5", "\"value\":0.50");
        Assert.Equal(ReqCode.SignError, Parse<ReqSync>(await client.PostTextAsync(WirePaths.DataChange, body)).code);
    }

    /// <summary>
    /// The signature must cover the same characters on both sides. Plus, ampersand, brackets and
    /// non-Latin letters would expose any difference in escaping or encoding, and the stored payout
    /// shows that they also arrive unchanged.
    /// </summary>
    [SkippableFact]
    public async Task SignedTextsWithSpecialCharactersAreAccepted()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // The balance must cover the product's price, or the withdrawal would be refused for a
        // reason unrelated to the signature.
        await Server.FundAsync(user, Keys.Tree, 10);
        var fields = new RequestFields().Add("productId", await FirstProductAsync(user)).Add("countryId", -1)
            .Add("phone", "+1 (555) 0100 & co").Add("email", "tëst,例@mail.example");
        var reply = await client.PostAsync<ReqWithdraw>(WirePaths.Withdraw, user, fields);
        Assert.Equal(ReqCode.Success, reply.code);
        var payout = Assert.Single(await Server.Services.Payouts.ForPlayerAsync((await Server.PlayerAsync(user)).Id));
        Assert.Equal(("+1 (555) 0100 & co", "tëst,例@mail.example"), (payout.Phone, payout.Email));
    }

    [SkippableFact]
    public async Task StaleTimestampsAreRefusedExceptByTheClock()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // Too old and too far ahead are both refused. The offsets are seconds, and together with
        // the accepted -290 below they place the limit between 290 and 305, with some room for the
        // time a request takes.
        foreach (var offset in new long[] { -305, 305, -3600 })
        {
            Assert.Equal(ReqCode.RequestTimedOut, (await client.PostAsync<ReqLogin>(WirePaths.Login, user, timestampOffset: offset)).code);
            Assert.Equal(ReqCode.RequestTimedOut, (await client.PostAsync<ReqRegister>(WirePaths.Register, null, timestampOffset: offset)).code);
        }
        Assert.Equal(ReqCode.Success, (await client.PostAsync<ReqLogin>(WirePaths.Login, user, timestampOffset: -290)).code);

        // A client whose clock is a full day off must still be able to ask for the time, as it
        // could not correct itself otherwise.
        var clock = await client.GetAsync<ReqTime>(WirePaths.Time, null, timestampOffset: -86_400);
        Assert.Equal(ReqCode.Success, clock.code);
        Assert.InRange(long.Parse(clock.data.timestamp!) - WireClock.GetTimestamp(), -5, 5);
    }

    /// <summary>
    /// Each row pairs a label with the raw bytes to send. In the oversized row the value alone is
    /// 65,536 bytes and the JSON around it adds 13, so the body is just over the limit. The last
    /// row is built byte by byte because 0xFF cannot occur in UTF-8 and so cannot come from
    /// encoding a string.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedBodies => new()
    {
        { "broken JSON", Utf8("{\"timestamp\":") },
        { "an array", Utf8("[1,2,3]") },
        { "a nested object", Utf8("{\"timestamp\":\"1\",\"appKey\":{\"a\":1}}") },
        { "a boolean value", Utf8("{\"timestamp\":\"1\",\"appKey\":true}") },
        { "a repeated key", Utf8("{\"appKey\":\"a\",\"appKey\":\"b\"}") },
        { "trailing text", Utf8("{\"appKey\":\"a\"} x") },
        { "no fields", Utf8("{}") },
        { "missing sign", Utf8("{\"timestamp\":\"1700000000\",\"appKey\":\"k\",\"version\":\"1\"}") },
        { "a numeric app key", Utf8("{\"timestamp\":\"1700000000\",\"appKey\":5,\"sign\":\"x\"}") },
        { "over 64 KiB", Utf8("{\"appKey\":\"" + new string('a', 64 * 1024) + "\"}") },
        { "not UTF-8", [(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [SkippableTheory]
    [MemberData(nameof(MalformedBodies))]
    public async Task MalformedBodiesAreParameterErrors(string _, byte[] body)
    {
        using var response = await Server.Http.PostAsync(WirePaths.Login, new ByteArrayContent(body));
        // The HTTP status stays 200; the failure is carried by the code inside the envelope, with
        // a message in both languages.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = Parse<ReqLogin>(await response.Content.ReadAsStringAsync());
        Assert.Equal(ReqCode.ParameterError, reply.code);
        Assert.StartsWith("Parameter error: ", reply.msgEn);
        Assert.StartsWith("参数错误：", reply.msg);
    }

    [SkippableFact]
    public async Task WrongMethodsLongQueriesAndUnknownPathsAreEnvelopes()
    {
        var client = Server.Client;
        var signed = client.Build(null, null);
        // A POST to a path that is read with GET, a GET to one that takes POST, and a path that
        // does not exist, each correctly signed so that the signature cannot be the reason for
        // refusal.
        Assert.Equal(ReqCode.ParameterError, Parse<ReqTime>(await client.PostTextAsync(WirePaths.Time, RequestBuilder.ToJson(signed))).code);
        Assert.Equal(ReqCode.ParameterError, Parse<ReqTime>(await client.GetTextAsync(WirePaths.Register, signed)).code);
        Assert.Equal(ReqCode.ParameterError, Parse<ReqTime>(await client.GetTextAsync("/api/extApi/nothing", signed)).code);

        // The size limit holds for query strings too: the padding alone is 64 KiB.
        var longQuery = client.Build(null, new RequestFields().Add("pad", new string('a', 64 * 1024)));
        Assert.Equal(ReqCode.ParameterError, Parse<ReqTime>(await client.GetTextAsync(WirePaths.Time, longQuery)).code);
    }

    [SkippableFact]
    public async Task WrongFieldTypesAndUnknownDataKeysAreParameterErrors()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        RequestFields Change(string key, FieldValue value, string type) =>
            new RequestFields().Add("dataKey", key).Add("value", value).Add("source", "s").Add("type", type);

        // Each case breaks one thing: an unknown data key, a number sent as text, an unknown type,
        // a negative value, a value that is too large, and a missing source. RawNumber puts the
        // given text into the request as a number.
        var cases = new[]
        {
            Change("noSuchKey", FieldValue.Of(1), "increase"),
            Change(Keys.Tree, FieldValue.Of("1"), "increase"),
            Change(Keys.Tree, FieldValue.Of(1), "grow"),
            Change(Keys.Tree, FieldValue.RawNumber("-1"), "increase"),
            Change(Keys.Tree, FieldValue.RawNumber("1e13"), "increase"),
            new RequestFields().Add("dataKey", Keys.Tree).Add("value", 1).Add("type", "increase"),
        };
        foreach (var fields in cases)
            Assert.Equal(ReqCode.ParameterError, (await client.PostAsync<ReqSync>(WirePaths.DataChange, user, fields)).code);
        Assert.Equal(ReqCode.ParameterError,
            (await client.PostAsync<ReqWithdraw>(WirePaths.Withdraw, user, new RequestFields().Add("productId", "7").Add("countryId", 1).Add("phone", "1").Add("email", ""))).code);
        // The balance is still zero, so none of the refused changes was applied in part.
        Assert.Equal(0m, await client.QueryAsync(user, Keys.Tree));
    }

    /// <summary>
    /// The flag says whether the path takes POST; a wrong one would produce a parameter error and
    /// hide the check for a known user.
    /// </summary>
    public static TheoryData<string, bool> PlayerPaths => new()
    {
        { WirePaths.Login, true }, { WirePaths.DataChange, true }, { WirePaths.DataQuery, false }, { WirePaths.SourceChannelsCount, true },
        { WirePaths.Products, false }, { WirePaths.Countries, false }, { WirePaths.Withdraw, true }, { WirePaths.Invite, true },
        { WirePaths.UserInfo, false }, { WirePaths.MutualPushCount, true },
    };

    [SkippableTheory]
    [MemberData(nameof(PlayerPaths))]
    public async Task PlayerPathsNeedAKnownUser(string path, bool post)
    {
        var client = Server.Client;
        // No user, an empty one and one that was never registered must all give the same code.
        foreach (var userId in new string?[] { null, "", "unknown-user" })
        {
            var signed = client.Build(userId, null);
            var text = post ? await client.PostTextAsync(path, RequestBuilder.ToJson(signed)) : await client.GetTextAsync(path, signed);
            // Only the code and the message are read, so one reply type serves for the differing
            // paths.
            var reply = Parse<ReqSync>(text);
            Assert.Equal(ReqCode.NotLoggedIn, reply.code);
            Assert.False(string.IsNullOrEmpty(reply.msgEn));
        }
    }

    [SkippableFact]
    public async Task TooManyRequestsPerSecondAreRefused()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // The lowered limit lasts for this block; disposing the returned object ends it, so later
        // tests are not throttled.
        await using (await Server.WithSettingsAsync(new AppSettingsUpdate { RequestsPerSecond = 5 }))
        {
            var codes = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => client.PostAsync<ReqLogin>(WirePaths.Login, user)));
            Assert.Contains(codes, r => r.code == ReqCode.RequestTooFast);
            // However the 40 fall across second boundaries, no second lets more than 5 through.
            Assert.InRange(codes.Count(r => r.code == ReqCode.Success), 5, 15);
        }
        // A new player under the restored settings is served, so the refusals leave nothing behind
        // that blocks others.
        var other = await client.RegisterAsync();
        Assert.Equal(ReqCode.Success, (await client.PostAsync<ReqLogin>(WirePaths.Login, other)).code);
    }

    [SkippableFact]
    public async Task ReplayedChangeGetsTheFirstReplyAndAppliesOnce()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // The body is built and signed once, because a replay is the same signed text; building it
        // again could give a new timestamp and signature and so a new request.
        var body = RequestBuilder.ToJson(client.Build(user, WireClient.ChangeFields(Keys.Tree, 0.59f)));
        var first = await client.PostTextAsync(WirePaths.DataChange, body);
        // The repeats go out together, so the check also covers replays that are handled at the
        // same time.
        var again = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => client.PostTextAsync(WirePaths.DataChange, body)));
        Assert.Equal(ReqCode.Success, Parse<ReqSync>(first).code);
        // Whole texts are compared, so the stored reply must come back character for character and
        // not just with the same code.
        Assert.All(again, reply => Assert.Equal(first, reply));
        // Six sends, one credit: applying each of them would give 3.54.
        Assert.Equal(0.59m, await client.QueryAsync(user, Keys.Tree));
    }

    [SkippableFact]
    public async Task ReplayedInvitationsAndCountersGetTheFirstReplyAndApplyOnce()
    {
        var client = Server.Client;
        // The invitation is sent by the invitee with the inviter's code, so its effect has to be
        // read from the inviter.
        var (inviter, invitee) = (await client.RegisterAsync(), await client.RegisterAsync());
        var code = (await Server.PlayerAsync(inviter)).InviteCode;
        var ad = (await client.PostAsync<ReqMutualPush>(WirePaths.MutualPush, invitee, new RequestFields().Add("position", "main_banner"))).data.list![0].ads![0];
        var app = await Server.AppAsync();
        // A function rather than a value, since the total is read once before the replays and once
        // after.
        async Task<long> ShowsAsync() => (await Server.Services.CrossPromotion.StatsAsync(app.Id)).Where(s => s.AdId == ad.id).Sum(s => s.Shows);
        var showsBefore = await ShowsAsync();

        var requests = new (string Path, RequestFields Fields)[]
        {
            (WirePaths.Invite, new RequestFields().Add("fromInviteCode", code)),
            (WirePaths.SourceChannelsCount, new RequestFields().Add("uniqueKey", "utm_source=replay-" + Guid.NewGuid().ToString("N"))),
            (WirePaths.MutualPushCount, new RequestFields().Add("mp_id", ad.id).Add("type", "show").Add("num", 3)),
        };
        foreach (var (path, fields) in requests)
        {
            var body = RequestBuilder.ToJson(client.Build(invitee, fields));
            var first = await client.PostTextAsync(path, body);
            Assert.True(Parse<ReqSync>(first).code == ReqCode.Success, $"{path}: {first}");
            var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => client.PostTextAsync(path, body)));
            Assert.All(again, reply => Assert.Equal(first, reply));
        }
        // The stored reward is in micros, so the queried balance is converted before comparing.
        // One reward and an invite count of 1 show that the four repeats had no effect.
        Assert.Equal((app.InviteReward, 1L), (Amounts.ToMicros(await client.QueryAsync(inviter, Keys.Invite)), (await Server.PlayerAsync(inviter)).InviteCount));
        // One send of 3 counts; applying all five sends would add 15.
        Assert.Equal(showsBefore + 3, await ShowsAsync());
    }

    [SkippableFact]
    public async Task ReplayedRefusalStaysRefusedAfterTheBalanceChanged()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // The balance is zero, so taking 3 away must be refused.
        var body = RequestBuilder.ToJson(client.Build(user, WireClient.ChangeFields(Keys.Tree, -3)));
        var first = await client.PostTextAsync(WirePaths.DataChange, body);
        Assert.Equal(ReqCode.InsufficientBalance, Parse<ReqSync>(first).code);
        await Server.FundAsync(user, Keys.Tree, 5);
        // After funding, 5 would cover the 3, so a server that judged the replay afresh would
        // accept it and leave 2. The first refusal has to stand for that signed request.
        Assert.Equal(first, await client.PostTextAsync(WirePaths.DataChange, body));
        Assert.Equal(5m, await client.QueryAsync(user, Keys.Tree));
    }

    [SkippableFact]
    public async Task ReadsAndRegistrationRepeatFreely()
    {
        var client = Server.Client;
        // One signed text is sent three times and must create three different users, so
        // registration is exempt from returning the first reply.
        var register = RequestBuilder.ToJson(client.Build(null, null));
        var users = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => client.PostTextAsync(WirePaths.Register, register)));
        Assert.Equal(3, users.Select(t => Parse<ReqRegister>(t).data.userId).Distinct().Count());

        var user = Parse<ReqRegister>(users[0]).data.userId!;
        // Both requests are signed once outside the loop, so each round sends identical texts and
        // a replay check on reads or login would show.
        var query = client.Build(user, new RequestFields().Add("dataKey", Keys.Tree));
        var login = RequestBuilder.ToJson(client.Build(user, null));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(ReqCode.Success, Parse<ReqQuery>(await client.GetTextAsync(WirePaths.DataQuery, query)).code);
            Assert.Equal(ReqCode.Success, Parse<ReqLogin>(await client.PostTextAsync(WirePaths.Login, login)).code);
        }
    }

    /// <summary>
    /// Takes the id from the server's own list for the tree key, so the test does not depend on how
    /// the database numbers its products.
    /// </summary>
    private async Task<int> FirstProductAsync(string user) =>
        (await Server.Client.GetAsync<ReqProducts>(WirePaths.Products, user, new RequestFields().Add("dataKey", Keys.Tree))).data.list![0].id;

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static ReqContainer<T> Parse<T>(string text) where T : class, new() => WireClient.Parse<T>(text);

    /// <summary>
    /// Copies the fields in their order and swaps the value of one key. The signature field is
    /// copied as it stands and not recomputed, which is what makes the result count as tampered.
    /// </summary>
    private static RequestFields Rebuild(RequestFields source, string key, FieldValue replacement)
    {
        var copy = new RequestFields();
        foreach (var (k, v) in source) copy.Add(k, k == key ? replacement : v);
        return copy;
    }
}

public sealed class SqliteProtocolTests(SqliteFixture fixture) : ProtocolScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresProtocolTests(PostgresFixture fixture) : ProtocolScenarios(fixture), IClassFixture<PostgresFixture>;
