using TapTree.Server.Domain;
using TapTree.Server.Protocol;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Data changes applied many at once: the same outcomes as one at a time, replays and repeats inside a batch; run on each database.</summary>
public abstract class ChangeBatchScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    // With a balance of 5, MaxChange 5, DailyKeyCap 12, DailySourceCap 8, in this order.
    private static readonly (string Key, decimal Amount, string Source, ReqCode Expected)[] Mixed =
    [
        (Keys.Tree, 3, "a", ReqCode.Success),
        (Keys.Tree, -10, "a", ReqCode.InsufficientBalance),
        (Keys.Tree, 0, "a", ReqCode.Success),
        (Keys.Tree, 6, "a", ReqCode.ExceedsDailyLimit), // above the per-change cap
        (Keys.Tree, -8, "a", ReqCode.Success), // the whole balance
        (Keys.Tree, -0.01m, "a", ReqCode.InsufficientBalance),
        (Keys.Tree, 4, "a", ReqCode.Success),
        (Keys.Tree, 2, "a", ReqCode.ExceedsDailyLimit), // source "a" would reach 9
        (Keys.Tree, 5, "b", ReqCode.Success), // the key reaches 12
        (Keys.Tree, 0.01m, "c", ReqCode.ExceedsDailyLimit), // the key would pass 12
        (Keys.Tree, -4, "c", ReqCode.Success),
        (Keys.Invite, 4, "c", ReqCode.Success), // another key, its own totals
        (Keys.Invite, -4.01m, "c", ReqCode.InsufficientBalance),
    ];

    [SkippableFact]
    public async Task OneBatchDecidesLikeChangesOneAtATime()
    {
        await using var _ = await Server.WithSettingsAsync(new AppSettingsUpdate { MaxChange = 5, DailyKeyCap = 12, DailySourceCap = 8 });
        var app = await Server.AppAsync();
        var now = Server.Services.Now();
        var (batched, single) = (await FundedPlayerAsync(PlayerFlags.None), await FundedPlayerAsync(PlayerFlags.None));
        var (blocked, noDraw) = (await FundedPlayerAsync(PlayerFlags.None with { IsBlock = true }), await FundedPlayerAsync(PlayerFlags.None with { IsCloseGlobalDraw = true }));
        ChangeRequest Request(PlayerInfo p, string key, decimal amount, string source) => new(app, p, key, Amounts.ToMicros(amount), source, now);

        var extra = new[] { Request(blocked, Keys.Tree, 1, "a"), Request(blocked, Keys.Tree, -1, "a"), Request(noDraw, Keys.Tree, 1, "a"), Request(noDraw, Keys.Tree, -1, "a") };
        var outcomes = await Server.Services.Database.WriteAsync(s =>
            LedgerBatch.ApplyAsync(s, [.. Mixed.Select(m => Request(batched, m.Key, m.Amount, m.Source)), .. extra]));

        Assert.Equal([.. Mixed.Select(m => m.Expected), ReqCode.NoPermission, ReqCode.NoPermission, ReqCode.NoPermission, ReqCode.Success], outcomes);
        var alone = new List<ReqCode>();
        foreach (var m in Mixed) alone.Add(await SingleChangeAsync(Request(single, m.Key, m.Amount, m.Source)));
        Assert.Equal(outcomes.Take(Mixed.Length), alone);
        foreach (var key in new[] { Keys.Tree, Keys.Invite })
        {
            Assert.Equal(await BalanceAsync(single, key), await BalanceAsync(batched, key));
            Assert.Equal(await Server.Services.Ledger.LedgerSumAsync(batched.Id, key), await BalanceAsync(batched, key));
        }
        Assert.Equal(Amounts.ToMicros(5m + 3 - 8 + 4 + 5 - 4), await BalanceAsync(batched, Keys.Tree));
        Assert.Equal(4, await BalanceAsync(noDraw, Keys.Tree) / 1_000_000);
        Assert.Equal(5, await BalanceAsync(blocked, Keys.Tree) / 1_000_000);
        // A balance row exists only where the ledger has entries, as one change at a time leaves it.
        var fresh = await FundedPlayerAsync(PlayerFlags.None, 0);
        Assert.Equal([ReqCode.InsufficientBalance], await Server.Services.Database.WriteAsync(s => LedgerBatch.ApplyAsync(s, [Request(fresh, Keys.Tree, -1, "a")])));
        Assert.Empty(await Server.Services.Ledger.BalancesAsync(fresh.Id));
    }

    // One change per player, after some single changes: a batch of one round, as most are.
    private static readonly (string Name, (string Key, decimal Amount, string Source)[] Before, (string Key, decimal Amount, string Source) Change, ReqCode Expected)[] OneEach =
    [
        ("source cap passed, key cap not", [(Keys.Tree, 4, "a")], (Keys.Tree, 5, "a"), ReqCode.ExceedsDailyLimit),
        ("key cap passed, source cap not", [(Keys.Tree, 4, "a"), (Keys.Tree, 4, "b"), (Keys.Tree, 3, "c")], (Keys.Tree, 2, "d"), ReqCode.ExceedsDailyLimit),
        ("both caps reached exactly", [(Keys.Tree, 4, "a"), (Keys.Tree, 4, "b")], (Keys.Tree, 4, "a"), ReqCode.Success),
        ("decrease beyond the balance", [], (Keys.Tree, -10, "a"), ReqCode.InsufficientBalance),
        ("decrease of the whole balance", [], (Keys.Tree, -5, "a"), ReqCode.Success),
        ("decrease of a value never held", [], (Keys.Invite, -1, "a"), ReqCode.InsufficientBalance),
        ("increase of a value never held", [], (Keys.Invite, 3, "a"), ReqCode.Success),
    ];

    [SkippableFact]
    public async Task OneChangePerPlayerDecidesLikeChangesOneAtATime()
    {
        await using var _ = await Server.WithSettingsAsync(new AppSettingsUpdate { MaxChange = 5, DailyKeyCap = 12, DailySourceCap = 8 });
        var app = await Server.AppAsync();
        var now = Server.Services.Now();
        ChangeRequest Request(PlayerInfo p, (string Key, decimal Amount, string Source) c) => new(app, p, c.Key, Amounts.ToMicros(c.Amount), c.Source, now);
        var twins = new List<(PlayerInfo Batched, PlayerInfo Single)>();
        foreach (var scenario in OneEach)
        {
            var twin = (await FundedPlayerAsync(PlayerFlags.None), await FundedPlayerAsync(PlayerFlags.None));
            foreach (var before in scenario.Before)
            {
                Assert.Equal(ReqCode.Success, await SingleChangeAsync(Request(twin.Item1, before)));
                Assert.Equal(ReqCode.Success, await SingleChangeAsync(Request(twin.Item2, before)));
            }
            twins.Add(twin);
        }

        var outcomes = await Server.Services.Database.WriteAsync(s => LedgerBatch.ApplyAsync(s, [.. OneEach.Select((c, i) => Request(twins[i].Batched, c.Change))]));
        for (var i = 0; i < OneEach.Length; i++)
        {
            var (name, _, change, expected) = OneEach[i];
            Assert.True(expected == outcomes[i], $"{name}: {outcomes[i]}");
            Assert.Equal(expected, await SingleChangeAsync(Request(twins[i].Single, change)));
            // A refused increase leaves both daily totals as they were, as a single change does.
            Assert.Equal(await TotalsAsync(twins[i].Single), await TotalsAsync(twins[i].Batched));
            Assert.Equal(await Server.Services.Ledger.BalancesAsync(twins[i].Single.Id), await Server.Services.Ledger.BalancesAsync(twins[i].Batched.Id));
        }
    }

    private Task<string> TotalsAsync(PlayerInfo player) => Server.Services.Database.ReadAsync(async s =>
    {
        var now = Server.Services.Now();
        var scopes = new[] { Keys.Tree, Keys.Invite }.SelectMany(k => new[] { Ledger.KeyScope(k) }.Concat("abcd".Select(c => Ledger.SourceScope(k, c.ToString()))));
        var totals = new List<string>();
        foreach (var scope in scopes) totals.Add($"{scope}={await DailyLimits.TotalAsync(s, player.Id, scope, now) ?? 0}");
        return string.Join(", ", totals);
    });

    [SkippableFact]
    public async Task RepeatsOfASignatureInOneBatchGetItsReplyAndApplyOnce()
    {
        var app = await Server.AppAsync();
        var player = await Server.PlayerAsync(await Server.Client.RegisterAsync());
        var now = Server.Services.Now();
        (ChangeRequest, Claim) Change(decimal amount, string sign) =>
            (new ChangeRequest(app, player, Keys.Tree, Amounts.ToMicros(amount), "batch", now), new Claim(now, app.Id, WirePaths.DataChange, sign));
        var suffix = Guid.NewGuid().ToString("N");
        var (a, b, c) = (Change(1, "a" + suffix), Change(-1000, "b" + suffix), Change(0.5m, "c" + suffix));

        var replies = await Server.Services.Changes.ApplyAsync([a, b, a, b, c, a]);
        var (success, refused) = (ReplayLog.StandardSuccess, Replies.Refused(ReqCode.InsufficientBalance));
        Assert.Equal([success, refused, success, refused, success, success], replies);
        Assert.Equal(1.5m, await Server.Client.QueryAsync(player.UserId, Keys.Tree));

        // After the commit, from another batch, the first replies again.
        Assert.Equal([refused, success], await Server.Services.Changes.ApplyAsync([b, a]));
        Assert.Equal(1.5m, await Server.Client.QueryAsync(player.UserId, Keys.Tree));
    }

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
    public async Task ConcurrentRepeatsGetTheFirstReplyAndApplyOnce()
    {
        await using var _ = await Server.WithSettingsAsync(new AppSettingsUpdate { RequestsPerSecond = 1_000_000 });
        var client = Server.Client;
        var user = await client.RegisterAsync();
        var repeated = RequestBuilder.ToJson(client.Build(user, WireClient.ChangeFields(Keys.Tree, 1.5f, "repeated")));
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

    private async Task<PlayerInfo> FundedPlayerAsync(PlayerFlags flags, decimal funds = 5)
    {
        var user = await Server.Client.RegisterAsync();
        var player = funds > 0 ? await Server.FundAsync(user, Keys.Tree, funds) : await Server.PlayerAsync(user);
        if (flags == PlayerFlags.None) return player;
        await Server.Services.Accounts.SetFlagsAsync(player.Id, flags, Server.Services.Now());
        return await Server.PlayerAsync(user);
    }

    private async Task<ReqCode> SingleChangeAsync(ChangeRequest c)
    {
        try
        {
            await Server.Services.Database.WriteAsync(s => Ledger.ChangeAsync(s, c.App, c.Player, c.DataKey, c.Amount, c.Source, c.Now));
            return ReqCode.Success;
        }
        catch (Refusal refusal)
        {
            return refusal.Code;
        }
    }

    private Task<long> BalanceAsync(PlayerInfo player, string key) => Server.Services.Ledger.BalanceAsync(player.Id, key);
}

public sealed class SqliteChangeBatchTests(SqliteFixture fixture) : ChangeBatchScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresChangeBatchTests(PostgresFixture fixture) : ChangeBatchScenarios(fixture), IClassFixture<PostgresFixture>
{
    [SkippableFact]
    public async Task ARefusalWithoutItsReplyFailsTheBatchRatherThanStoreASuccess()
    {
        var server = fixture.Server;
        var app = await server.AppAsync();
        var player = await server.PlayerAsync(await server.Client.RegisterAsync());
        var now = server.Services.Now();
        var change = new ChangeRequest(app, player, Keys.Tree, -1_000_000, "short", now);
        var claim = (now, app.Id, WirePaths.DataChange, "no-reply-" + Guid.NewGuid().ToString("N"));

        await Assert.ThrowsAsync<Npgsql.PostgresException>(() => server.Services.Database.WriteStatementAsync(s =>
            LedgerBatch.ApplyPostgresAsync(s, [change], new LedgerBatch.Claims([claim], [], ReplayLog.StandardSuccess))));
        // Nothing of the failed call stays: the claim is free for the change's own path.
        Assert.Equal(0L, await server.Services.Database.ReadAsync(async s =>
            await s.ScalarAsync<long>("SELECT COUNT(*) FROM replay_claims WHERE sign = @s", ("s", claim.Item4))));
    }
}
