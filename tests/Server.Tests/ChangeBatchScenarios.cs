/*
 * Checks how data changes behave when several are applied together. A change travels as a pair:
 * the ChangeRequest says what to add or take, and the Claim, whose sign tells requests apart, lets
 * a repeat get the first reply instead of applying again. The tests enter at three levels:
 * ApplyAsync with a hand-made batch, ChangeAsync whose callers are queued into batches, and signed
 * requests over HTTP. The resulting balances show what was applied. The two sealed classes run
 * this on SQLite and PostgreSQL, the latter with an extra test of its store call.
 */
using TapTree.Server.Domain;
using TapTree.Server.Protocol;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Data changes applied many at once: replays and repeats inside a batch, a failed batch; run on each database. Their rules are in <see cref="LedgerRuleScenarios"/>.</summary>
public abstract class ChangeBatchScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task RepeatsOfASignatureInOneBatchGetItsReplyAndApplyOnce()
    {
        var app = await Server.AppAsync();
        var player = await Server.PlayerAsync(await Server.Client.RegisterAsync());
        var now = Server.Services.Now();
        (ChangeRequest, Claim) Change(decimal amount, string sign) =>
            (new ChangeRequest(app, player, Keys.Tree, Amounts.ToMicros(amount), "batch", now), new Claim(now, app.Id, WirePaths.DataChange, sign));
        // Claims outlast their batch in a database shared by the tests, so a random suffix keeps
        // these signs from meeting earlier ones.
        var suffix = Guid.NewGuid().ToString("N");
        var (a, b, c) = (Change(1, "a" + suffix), Change(-1000, "b" + suffix), Change(0.5m, "c" + suffix));

        // The second and third a and the second b repeat a sign already in this batch. They get
        // the first reply without applying, so the balance is 1 + 0.5 = 1.5; applying a three
        // times would make 3.5.
        var replies = await Server.Services.Changes.ApplyAsync([a, b, a, b, c, a]);
        var (success, refused) = (ReplayLog.StandardSuccess, Replies.Refused(ReqCode.InsufficientBalance));
        Assert.Equal([success, refused, success, refused, success, success], replies);
        Assert.Equal(1.5m, await Server.Client.QueryAsync(player.UserId, Keys.Tree));

        // After the commit, from another batch, the first replies again.
        Assert.Equal([refused, success], await Server.Services.Changes.ApplyAsync([b, a]));
        Assert.Equal(1.5m, await Server.Client.QueryAsync(player.UserId, Keys.Tree));
    }

    /// <summary>
    /// A batch stands or falls as a whole: the good change comes first and is undone with the
    /// ghost's, so the balance is still the 5 it was funded with, not 6.
    /// </summary>
    [SkippableFact]
    public async Task ABatchThatFailsKeepsNoneOfItAndTheNextOneRuns()
    {
        var app = await Server.AppAsync();
        var player = await FundedPlayerAsync(PlayerFlags.None);
        var now = Server.Services.Now();
        var suffix = Guid.NewGuid().ToString("N");
        (ChangeRequest, Claim) Change(PlayerInfo p, string sign) =>
            (new ChangeRequest(app, p, Keys.Tree, Amounts.ToMicros(1), "batch", now), new Claim(now, app.Id, WirePaths.DataChange, sign + suffix));
        // No such player: its entry breaks the ledger's key to the players, after the good change's rows are written.
        var ghost = player with { Id = long.MaxValue };

        await Assert.ThrowsAnyAsync<Exception>(() => Server.Services.Changes.ApplyAsync([Change(player, "good"), Change(ghost, "ghost")]));
        Assert.Equal(Amounts.ToMicros(5), await BalanceAsync(player, Keys.Tree));

        // Its claim went with it, so the same request applies now, once.
        Assert.Equal([ReplayLog.StandardSuccess, ReplayLog.StandardSuccess], await Server.Services.Changes.ApplyAsync([Change(player, "good"), Change(player, "next")]));
        Assert.Equal(Amounts.ToMicros(7), await BalanceAsync(player, Keys.Tree));
        Assert.Equal(await Server.Services.Ledger.LedgerSumAsync(player.Id, Keys.Tree), await BalanceAsync(player, Keys.Tree));
    }

    [SkippableFact]
    public async Task InAFailedBatchEachRequestGetsTheOutcomeItWouldHaveHadAlone()
    {
        var app = await Server.AppAsync();
        var player = await FundedPlayerAsync(PlayerFlags.None);
        var now = Server.Services.Now();
        var suffix = Guid.NewGuid().ToString("N");
        // Returns the running task without awaiting it, so both changes can be queued before
        // either result is read. Awaiting the first at once would keep them from sharing a batch.
        Task<string> Send(PlayerInfo p, string sign) => Server.Services.Changes.ChangeAsync(
            new ChangeRequest(app, p, Keys.Tree, Amounts.ToMicros(1), "batch", now), new Claim(now, app.Id, WirePaths.DataChange, sign + suffix));
        // Queued together, so taken as one batch, which the ghost's entry breaks; then each is done alone.
        var (good, ghost) = (Send(player, "good"), Send(player with { Id = long.MaxValue }, "ghost"));

        Assert.Equal(ReplayLog.StandardSuccess, await good);
        // The failure reaches the ghost's caller alone; the good change is kept, which makes 5 + 1
        // = 6.
        await Assert.ThrowsAnyAsync<Exception>(() => ghost);
        Assert.Equal(Amounts.ToMicros(6), await BalanceAsync(player, Keys.Tree));
        Assert.Equal(await Server.Services.Ledger.LedgerSumAsync(player.Id, Keys.Tree), await BalanceAsync(player, Keys.Tree));
    }

    /// <summary>
    /// Sends 90 requests at once: 30 copies of one increase, 30 copies of one refused decrease and
    /// 30 distinct increases. The result is 1.5 + 30 × 0.25 = 9; if the copies of the increase
    /// applied each time it would be 52.5.
    /// </summary>
    [SkippableFact]
    public async Task ConcurrentRepeatsGetTheFirstReplyAndApplyOnce()
    {
        // Ninety simultaneous requests from one player could otherwise run into the rate limit and
        // get refusals of another kind.
        await using var _ = await Server.WithSettingsAsync(new AppSettingsUpdate { RequestsPerSecond = 1_000_000 });
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // Built and signed once, so the copies share one signature and count as repeats. The
        // distinct ones below are built one by one with differing text.
        var repeated = RequestBuilder.ToJson(client.Build(user, WireClient.ChangeFields(Keys.Tree, 1.5f, "repeated")));
        // 1000 is more than all the increases together, so this is refused wherever it falls in
        // the order.
        var refused = RequestBuilder.ToJson(client.Build(user, WireClient.ChangeFields(Keys.Tree, -1000, "refused")));
        var sends = Enumerable.Range(0, 90).Select(i => (i % 3) switch
        {
            0 => client.PostTextAsync(WirePaths.DataChange, repeated),
            1 => client.PostTextAsync(WirePaths.DataChange, refused),
            _ => client.PostTextAsync(WirePaths.DataChange, RequestBuilder.ToJson(client.Build(user, WireClient.ChangeFields(Keys.Tree, 0.25f, "distinct" + i)))),
        }).ToList();
        var replies = await Task.WhenAll(sends);

        Assert.Single(replies.Where((_, i) => i % 3 == 0).Distinct());
        Assert.Single(replies.Where((_, i) => i % 3 == 1).Distinct());
        Assert.Equal(ReqCode.Success, WireClient.Parse<ReqSync>(replies[0]).code);
        Assert.Equal(ReqCode.InsufficientBalance, WireClient.Parse<ReqSync>(replies[1]).code);
        Assert.All(replies.Where((_, i) => i % 3 == 2), r => Assert.Equal(ReqCode.Success, WireClient.Parse<ReqSync>(r).code));
        Assert.Equal(1.5m + 30 * 0.25m, await client.QueryAsync(user, Keys.Tree));

        // After the commit, a repeat still gets the first reply, byte for byte, and changes nothing.
        Assert.Equal(replies[0], await client.PostTextAsync(WirePaths.DataChange, repeated));
        Assert.Equal(replies[1], await client.PostTextAsync(WirePaths.DataChange, refused));
        Assert.Equal(1.5m + 30 * 0.25m, await client.QueryAsync(user, Keys.Tree));
    }

    /// <summary>
    /// Credits first and sets the flags afterwards, then reads the player again, because the
    /// PlayerInfo taken before the change still carries the old flags. Funds of 0 skip the credit.
    /// </summary>
    private async Task<PlayerInfo> FundedPlayerAsync(PlayerFlags flags, decimal funds = 5)
    {
        var user = await Server.Client.RegisterAsync();
        var player = funds > 0 ? await Server.FundAsync(user, Keys.Tree, funds) : await Server.PlayerAsync(user);
        if (flags == PlayerFlags.None) return player;
        await Server.Services.Accounts.SetFlagsAsync(player.Id, flags, Server.Services.Now());
        return await Server.PlayerAsync(user);
    }

    /// <summary>
    /// Gives stored units, to be compared with Amounts.ToMicros, whereas the client's QueryAsync
    /// gives the balance as a decimal.
    /// </summary>
    private Task<long> BalanceAsync(PlayerInfo player, string key) => Server.Services.Ledger.BalanceAsync(player.Id, key);
}

public sealed class SqliteChangeBatchTests(SqliteFixture fixture) : ChangeBatchScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresChangeBatchTests(PostgresFixture fixture) : ChangeBatchScenarios(fixture), IClassFixture<PostgresFixture>
{
    /// <summary>
    /// Calls the PostgreSQL store directly with terms that hold no reply for a refusal. The player
    /// has no funds, so the change cannot pass, and lacking a text to answer with the call raises
    /// an error instead of recording the success reply.
    /// </summary>
    [SkippableFact]
    public async Task ARefusalWithoutItsReplyFailsTheBatchRatherThanStoreASuccess()
    {
        var server = fixture.Server;
        var app = await server.AppAsync();
        var player = await server.PlayerAsync(await server.Client.RegisterAsync());
        var now = server.Services.Now();
        var change = new ChangeRequest(app, player, Keys.Tree, -1_000_000, "short", now);
        var claim = new Claim(now, app.Id, WirePaths.DataChange, "no-reply-" + Guid.NewGuid().ToString("N"));

        await Assert.ThrowsAsync<Npgsql.PostgresException>(() => server.Services.Database.WriteStatementAsync(s =>
            PostgresChangeStore.CallAsync(s, [Ledger.ForStore(change)], Ledger.Rule, ([claim], new ChangeTerms(Ledger.Rule, [], ReplayLog.StandardSuccess)))));
        // Nothing of the failed call stays: the claim is free for the change's own path.
        Assert.Equal(0L, await server.Services.Database.ReadAsync(async s =>
            await s.ScalarAsync<long>("SELECT COUNT(*) FROM replay_claims WHERE sign = @s", ("s", claim.Sign))));
    }
}
