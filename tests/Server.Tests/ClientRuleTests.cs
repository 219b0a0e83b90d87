/*
 * Meets the server from outside, over HTTP, with paths, field names and numeric reply codes
 * written out as literals instead of taken from the shared wire types. PostAsync sends a newly
 * built request, while PostRawAsync sends a finished body, which is how replays are made. The
 * checks on reply shape and refusal texts come from the statically imported test classes. Operator
 * actions are SQL updates on the server's database. One process serves the whole class, so tests
 * register players of their own, and the one that alters the app's settings puts them back.
 */
using static TapTree.Server.Tests.ReplyRecordTests;
using static TapTree.Server.Tests.RequestSigningTests;

using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>
/// The server's rules as a client meets them: balances and their refusals, payouts, invitations,
/// replayed changes, operators' flags and the forced update, the request rate and a secret never shown.
/// </summary>
public sealed class ClientRuleTests(ServerProcess server) : IClassFixture<ServerProcess>
{
    private const string Change = "/api/extApi/sign/user/data/change";
    private const string Withdraw = "/api/extApi/h5/withdraw";
    private const string Invite = "/api/extApi/h5/invite";
    private HandClient Client => server.Client;

    /// <summary>
    /// The steps build on one another, so their order matters: the balance column is what the step
    /// leaves, and a refused step must leave it as it was. 12.5 + 0.01 - 2.51 is exactly 10, so
    /// taking 10.01 fails and taking 10 reaches 0.
    /// </summary>
    [Fact]
    public async Task BalancesMoveByChangesAndNeverBelowZero()
    {
        var user = await Client.RegisterAsync();
        var steps = new (string Value, string Type, int Code, decimal Balance)[]
        {
            ("0", "decrease", 0, 0m),      // what the game sends for a change of 0
            ("1", "decrease", 10016, 0m),  // nothing to take yet
            ("12.5", "increase", 0, 12.5m),
            ("0.01", "increase", 0, 12.51m),
            ("2.51", "decrease", 0, 10m),
            ("10.01", "decrease", 10016, 10m),
            ("10", "decrease", 0, 0m),
            ("101", "increase", 10022, 0m), // beyond what one change may add
        };
        foreach (var (value, type, code, balance) in steps)
        {
            var reply = await Client.PostAsync(Change, user, ChangeFields(value, type));
            Assert.True(reply.Code == code, $"{type} {value}: {reply}");
            if (code != 0) AssertRefusalTexts(reply);
            Assert.Equal(balance, await BalanceAsync(user, "treePayPal"));
        }
    }

    /// <summary>
    /// Sends one signed body several times, at once and later. Applied each time, the six
    /// concurrent increases would give 18 instead of 3.
    /// </summary>
    [Fact]
    public async Task ReplayedChangesApplyOnceAndAnswerTheFirstReply()
    {
        var user = await Client.RegisterAsync();
        var increase = HandSigner.Json(Client.Build(user, ChangeFields("3", "increase")));
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Client.PostRawAsync(Change, increase)));
        Assert.All(replies, r => Assert.Equal(0, r.Code));
        Assert.Equal(3m, await BalanceAsync(user, "treePayPal"));
        Assert.Equal(0, (await Client.PostRawAsync(Change, increase)).Code);
        Assert.Equal(3m, await BalanceAsync(user, "treePayPal"));

        // A refused change replayed gets its refusal again, even once it would pass.
        var tooMuch = HandSigner.Json(Client.Build(user, ChangeFields("5", "decrease")));
        Assert.Equal(10016, (await Client.PostRawAsync(Change, tooMuch)).Code);
        // Raises the balance from 3 to 7, enough for the refused 5. The replay below must still
        // give the first refusal and leave 7.
        Assert.Equal(0, (await Client.PostAsync(Change, user, ChangeFields("4", "increase", source: "other"))).Code);
        Assert.Equal(10016, (await Client.PostRawAsync(Change, tooMuch)).Code);
        Assert.Equal(7m, await BalanceAsync(user, "treePayPal"));

        // A payout replayed is one payout.
        await FundAsync(user, "treePayPal", 13m);
        var product = (await FirstProductAsync(user, "treePayPal")).Id;
        var payout = HandSigner.Json(Client.Build(user, WithdrawFields(product, -1, "555 0100", "")));
        var payoutReplies = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Client.PostRawAsync(Withdraw, payout)));
        Assert.All(payoutReplies, r => Assert.Equal(0, r.Code));
        Assert.Equal(10m, await BalanceAsync(user, "treePayPal"));
    }

    /// <summary>
    /// Walks a balance through refusal, payout and refusal again. 10016 is the reply when funds are
    /// short and 10015 the one for an unknown product.
    /// </summary>
    [Fact]
    public async Task PayoutsDeductTheProductAndKeepTheirRefusals()
    {
        var user = await Client.RegisterAsync();
        var product = await FirstProductAsync(user, "treePayPal");
        var country = (await Client.GetAsync("/api/extApi/h5/countries", user)).Data.GetProperty("list")[0].GetProperty("id").GetInt32();

        // Stamped one second back, because the same fields are sent again below as the accepted
        // case; with an equal stamp that could count as a replay and get this refusal once more.
        var poor = await Client.PostAtAsync(-1, Withdraw, user, WithdrawFields(product.Id, country, "555 0100", "me@mail.example"));
        Assert.Equal(10016, poor.Code);
        AssertRefusalTexts(poor);

        // Two payouts and 5 over: with a cost of 10 that is 25, then 15, then 5, where the last
        // case finds too little.
        await FundAsync(user, "treePayPal", 2 * product.Cost + 5);
        var cases = new (string Name, Field[] Fields, int Code)[]
        {
            ("unknown product", WithdrawFields(99_999, country, "555 0100", "me@mail.example"), 10015),
            ("with a country", WithdrawFields(product.Id, country, "555 0100", "me@mail.example"), 0),
            ("no country chosen, phone only", WithdrawFields(product.Id, -1, "+1 (555) 0100", ""), 0),
            ("spent", WithdrawFields(product.Id, -1, "555 0100", ""), 10016),
        };
        foreach (var (name, fields, code) in cases)
        {
            var reply = await Client.PostAsync(Withdraw, user, fields);
            Assert.True(reply.Code == code, $"{name}: {reply}");
            if (code != 0) AssertRefusalTexts(reply);
        }
        Assert.Equal(5m, await BalanceAsync(user, "treePayPal"));

        // Invitation cash buys the invitation products.
        var inviteProduct = await FirstProductAsync(user, "inviteCash");
        // Balances are separate per data key, and this player has no invitation cash. The code is
        // 10016 and not 10015, so the product itself was found.
        Assert.Equal(10016, (await Client.PostAsync(Withdraw, user, WithdrawFields(inviteProduct.Id, country, "555 0100", "me@mail.example"))).Code);
    }

    /// <summary>
    /// Finds the daily limit by trying, without knowing its value, which must be below ten for the
    /// test to pass. The balance pays for ten payouts, so funds cannot run out first.
    /// </summary>
    [Fact]
    public async Task PayoutsPerDayAreLimited()
    {
        var user = await Client.RegisterAsync();
        var product = await FirstProductAsync(user, "treePayPal");
        await FundAsync(user, "treePayPal", 10 * product.Cost);
        var codes = new List<int>();
        // Stops at the first 10022. The changing last digit of the phone makes each try a new
        // request.
        for (var i = 0; i < 10 && !codes.Contains(10022); i++)
            codes.Add((await Client.PostAsync(Withdraw, user, WithdrawFields(product.Id, -1, "555 010" + i, ""))).Code);
        Assert.Equal(10022, codes[^1]);
        Assert.All(codes[..^1], c => Assert.Equal(0, c));
        // The last code is the refusal, so codes.Count - 1 payouts were made: with four tries,
        // three passed and 7 × cost remains.
        Assert.Equal((10 - (codes.Count - 1)) * (decimal)product.Cost, await BalanceAsync(user, "treePayPal"));
    }

    /// <summary>
    /// Reads the reward amounts from the server rather than assuming them, then enters codes as the
    /// invitee. 10017 refuses an unknown or own code, 10013 a player who has already entered one.
    /// </summary>
    [Fact]
    public async Task InvitationsRewardBothPlayersOnce()
    {
        var inviter = await Client.RegisterAsync();
        var invitee = await Client.RegisterAsync();
        var other = await Client.RegisterAsync();
        var inviterInfo = Envelope(await Client.GetAsync("/api/extApi/h5/userInfo", inviter));
        var code = inviterInfo.GetProperty("inviteCode").GetString()!;
        var perInvite = inviterInfo.GetProperty("inviteRewardAmount").GetDecimal();
        var perFill = inviterInfo.GetProperty("fillInviteRewardAmount").GetDecimal();
        var ownCode = Envelope(await Client.GetAsync("/api/extApi/h5/userInfo", invitee)).GetProperty("inviteCode").GetString()!;

        // Each step is stamped a minute earlier than the last, so that repeating a code is a new request rather than a replay.
        var steps = new (string Name, string Player, string Code, int Expected)[]
        {
            ("unknown code", invitee, "ZZZZZZZZZ", 10017),
            ("own code", invitee, ownCode, 10017),
            ("accepted", invitee, code, 0),
            ("second time", invitee, code, 10013),
            ("second time, another code", invitee, Envelope(await Client.GetAsync("/api/extApi/h5/userInfo", other)).GetProperty("inviteCode").GetString()!, 10013),
        };
        for (var i = 0; i < steps.Length; i++)
        {
            var (name, player, entered, expected) = steps[i];
            // The offset is in seconds and runs from 0 for the first step to -240 for the fifth,
            // so the server has to accept stamps that old.
            var reply = await Client.PostAtAsync(-60 * i, Invite, player, Field.Text("fromInviteCode", entered));
            Assert.True(reply.Code == expected, $"{name}: {reply}");
            if (expected != 0) AssertRefusalTexts(reply);
        }

        var after = Envelope(await Client.GetAsync("/api/extApi/h5/userInfo", inviter));
        Assert.Equal(1, after.GetProperty("inviteAmount").GetInt32());
        Assert.Equal((int)perInvite, after.GetProperty("inviteReward").GetInt32());
        Assert.Equal(perInvite, await BalanceAsync(inviter, "inviteCash"));
        Assert.Equal(perFill, await BalanceAsync(invitee, "inviteCash"));
        Assert.Equal(code, Envelope(await Client.GetAsync("/api/extApi/h5/userInfo", invitee)).GetProperty("fromInviteCode").GetString());
        Assert.True(Envelope(await Client.PostAsync("/api/extApi/sign/user/login", invitee)).GetProperty("hasFilledInviteCode").GetBoolean());
        Assert.False(Envelope(await Client.PostAsync("/api/extApi/sign/user/login", inviter)).GetProperty("hasFilledInviteCode").GetBoolean());

        // The client's retry of an accepted code after a lost reply is the same request: answered as the first time.
        var retried = await Client.RegisterAsync();
        var body = HandSigner.Json(Client.Build(retried, [Field.Text("fromInviteCode", code)]));
        Assert.Equal(0, (await Client.PostRawAsync(Invite, body)).Code);
        Assert.Equal(0, (await Client.PostRawAsync(Invite, body)).Code);
        // The first invitee and the retried one make 2; the repeated body adds none.
        Assert.Equal(2, Envelope(await Client.GetAsync("/api/extApi/h5/userInfo", inviter)).GetProperty("inviteAmount").GetInt32());
    }

    /// <summary>
    /// Sets flags straight in the database, then checks both what login reports and which cash
    /// requests are refused.
    /// </summary>
    [Fact]
    public async Task OperatorsFlagsShowAtLoginAndGuardCash()
    {
        var blocked = await Client.RegisterAsync();
        var drawOff = await Client.RegisterAsync();
        // Funded before the flags are set, since afterwards the server refuses gains for both
        // players with 10003.
        await FundAsync(blocked, "treePayPal", 20m);
        await FundAsync(drawOff, "treePayPal", 20m);
        await server.OperatorAsync("UPDATE players SET is_block = 1, is_warn = 1 WHERE user_id = @u", ("u", blocked));
        await server.OperatorAsync("UPDATE players SET is_close_global_draw = 1, in_black_list = 1 WHERE user_id = @u", ("u", drawOff));

        var login = Envelope(await Client.PostAsync("/api/extApi/sign/user/login", blocked));
        Assert.Equal((true, true, false, false), (login.GetProperty("isBlock").GetBoolean(), login.GetProperty("isWarn").GetBoolean(),
            login.GetProperty("inBlackList").GetBoolean(), login.GetProperty("isCloseGlobalDraw").GetBoolean()));
        login = Envelope(await Client.PostAsync("/api/extApi/sign/user/login", drawOff));
        Assert.Equal((false, false, true, true), (login.GetProperty("isBlock").GetBoolean(), login.GetProperty("isWarn").GetBoolean(),
            login.GetProperty("inBlackList").GetBoolean(), login.GetProperty("isCloseGlobalDraw").GetBoolean()));

        var product = await FirstProductAsync(blocked, "treePayPal");
        // A blocked player can neither gain, spend nor cash out, whereas the player with the draw
        // closed may still spend, which takes 20 to 19.
        var cases = new (string Name, string User, Field[] Fields, string Path, int Code)[]
        {
            ("blocked player gains", blocked, ChangeFields("1", "increase"), Change, 10003),
            ("blocked player spends", blocked, ChangeFields("1", "decrease"), Change, 10003),
            ("blocked player cashes out", blocked, WithdrawFields(product.Id, -1, "555 0100", ""), Withdraw, 10003),
            ("cash draw off gains", drawOff, ChangeFields("1", "increase"), Change, 10003),
            ("cash draw off spends", drawOff, ChangeFields("1", "decrease"), Change, 0),
        };
        foreach (var (name, user, fields, path, code) in cases)
        {
            var reply = await Client.PostAsync(path, user, fields);
            Assert.True(reply.Code == code, $"{name}: {reply}");
            if (code != 0) AssertRefusalTexts(reply);
        }
        Assert.Equal(20m, await BalanceAsync(blocked, "treePayPal"));
        Assert.Equal(19m, await BalanceAsync(drawOff, "treePayPal"));
    }

    [Fact]
    public async Task LoginCarriesTheForcedUpdate()
    {
        var user = await Client.RegisterAsync();
        await server.OperatorAsync("UPDATE apps SET force_version = '2.0.0', update_url = 'https://store.example/taptree' WHERE app_key = @k", ("k", server.Key));
        try
        {
            // App settings reach every instance within a second.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            System.Text.Json.JsonElement login;
            // Polls at 250 ms until the version appears or five seconds pass. Running out of time
            // does not throw here; the assertion after the loop then fails on the empty value.
            do
            {
                await Task.Delay(250);
                login = Envelope(await Client.PostAsync("/api/extApi/sign/user/login", user));
            } while (login.GetProperty("forceVersion").GetString() == "" && DateTime.UtcNow < deadline);
            Assert.Equal("2.0.0", login.GetProperty("forceVersion").GetString());
            Assert.Equal("https://store.example/taptree", login.GetProperty("updateUrl").GetString());
        }
        finally
        {
            // The app row serves the other tests too, so it is restored even when an assertion
            // fails.
            await server.OperatorAsync("UPDATE apps SET force_version = '', update_url = '' WHERE app_key = @k", ("k", server.Key));
        }
    }

    [Fact]
    public async Task AFloodFromOnePlayerIsTooFast()
    {
        var user = await Client.RegisterAsync();
        // Ten times the default limit per second at once: unless the burst spreads over ten seconds, some of it is over.
        var replies = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ =>
            Client.GetAsync("/api/extApi/sign/user/data/query", user, Field.Text("dataKey", "treePayPal"))));
        // How many are refused depends on how the burst spreads in time, so one refusal suffices;
        // a reply other than success or 10018 fails the test.
        Assert.Contains(replies, r => r.Code == 10018);
        Assert.All(replies, r => Assert.Contains(r.Code, new[] { 0, 10018 }));
        AssertRefusalTexts(replies.First(r => r.Code == 10018));

        // Another player is not held back.
        Assert.Equal(0, (await Client.GetAsync("/api/extApi/sign/user/data/query", await Client.RegisterAsync(), Field.Text("dataKey", "treePayPal"))).Code);
    }

    /// <summary>
    /// Looks for the secret in ordinary replies, in the reply to a change signed with a wrong
    /// secret and in the process's output, and checks that no credentials file lies in the data
    /// directory.
    /// </summary>
    [Fact]
    public async Task TheSecretIsNeverShown()
    {
        var user = await Client.RegisterAsync();
        var replies = new[]
        {
            await Client.PostAsync("/api/extApi/sign/user/login", user),
            await Client.GetAsync("/api/extApi/h5/userInfo", user),
            await Client.PostAsync("/api/extApi/new/switchAds", user),
            await Client.PostRawAsync(Change, HandSigner.Json(Client.Build(user, ChangeFields("1", "increase"), withSecret: "wrong"))),
        };
        Assert.All(replies, r => Assert.DoesNotContain(server.Secret, r.Text));
        Assert.DoesNotContain(server.Secret, server.Output);
        Assert.False(File.Exists(Path.Combine(server.DataDir, "app-credentials.json")), "given credentials are not written down");
    }

    /// <summary>
    /// The ids are sent as numbers and the contacts as text. A countryId of -1 means that no
    /// country was chosen.
    /// </summary>
    private static Field[] WithdrawFields(int productId, int countryId, string phone, string email) =>
        [Field.Num("productId", productId), Field.Num("countryId", countryId), Field.Text("phone", phone), Field.Text("email", email)];

    /// <summary>
    /// Reads the catalogue instead of fixing ids and costs in the tests, though the replay test
    /// above expects a cost of 10 for treePayPal.
    /// </summary>
    private async Task<(int Id, int Cost)> FirstProductAsync(string user, string dataKey)
    {
        var first = Envelope(await Client.GetAsync("/api/extApi/h5/products", user, Field.Text("dataKey", dataKey))).GetProperty("list")[0];
        return (first.GetProperty("id").GetInt32(), first.GetProperty("cost").GetInt32());
    }

    // Credits through the wire, in steps a single change may make.
    private async Task FundAsync(string user, string dataKey, decimal amount)
    {
        // 250 would go as 100, 100 and 50. The source text carries i, since two steps of 100 in
        // one call would otherwise have the same fields and could pass for a replay. An amount of
        // 0 sends nothing.
        for (var i = 0; amount > 0; i++)
        {
            var step = Math.Min(amount, 100m);
            // The invariant culture keeps the decimal point whatever the machine's locale.
            var reply = await Client.PostAsync(Change, user, ChangeFields(step.ToString(System.Globalization.CultureInfo.InvariantCulture), "increase", dataKey, "fund" + i));
            Assert.True(reply.Code == 0, reply.ToString());
            amount -= step;
        }
    }

    /// <summary>
    /// Reads the value as decimal, so figures such as 12.51 compare exactly.
    /// </summary>
    private async Task<decimal> BalanceAsync(string user, string dataKey) =>
        Envelope(await Client.GetAsync("/api/extApi/sign/user/data/query", user, Field.Text("dataKey", dataKey))).GetProperty("value").GetDecimal();

    /// <summary>
    /// Checks the reply's envelope before handing out its data, so a malformed reply fails there
    /// and not later at a missing property.
    /// </summary>
    private static System.Text.Json.JsonElement Envelope(Reply reply)
    {
        AssertEnvelope(reply);
        return reply.Data;
    }
}
