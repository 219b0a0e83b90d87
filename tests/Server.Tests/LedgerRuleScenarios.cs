/*
 * Applies the cases of LedgerRuleCases to a real server and compares the outcome codes, balances,
 * ledger and daily totals with the expected ones. One test runs each case alone in both ways; the
 * other puts all cases into a single batch, with one player per case. Both first set the case
 * limits, then prepare a player, apply the changes and call AssertStateAsync. The two sealed
 * classes at the end run the same tests on SQLite and PostgreSQL through their fixtures.
 */
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>How a test applies the changes of a rule case.</summary>
public enum ChangeWay
{
    /// <summary>One at a time, each in its own write, as a single request does.</summary>
    OneAtATime,

    /// <summary>All in one batch: SQLite's change store in C#, or PostgreSQL's batch function.</summary>
    Batch,
}

/// <summary>Every case of <see cref="LedgerRuleCases"/> through every way of applying changes, on each database.</summary>
public abstract class LedgerRuleScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    /// <summary>
    /// Passes the case name rather than the case itself: a string and an enum can be serialized by
    /// xUnit, so each combination is listed as its own test. The test looks the case up again by
    /// name, so names must be unique.
    /// </summary>
    public static TheoryData<string, ChangeWay> Cases()
    {
        var data = new TheoryData<string, ChangeWay>();
        foreach (var c in LedgerRuleCases.All)
            foreach (var way in Enum.GetValues<ChangeWay>()) data.Add(c.Name, way);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task EveryWayOfApplyingChangesFollowsTheRules(string name, ChangeWay way)
    {
        var c = LedgerRuleCases.All.Single(x => x.Name == name);
        // The limits hold until the handle is disposed at the end of the test, which also happens
        // when an assertion fails.
        await using var _ = await WithCaseLimitsAsync();
        // One timestamp serves the preparation, the changes and the final check, so a run that
        // passes midnight still reads the daily totals of the day it wrote.
        var (app, now) = (await Server.AppAsync(), Server.Services.Now());
        var player = await PreparedPlayerAsync(c, app, now);
        var changes = c.Changes.Select(x => Request(app, player, x.Step, now)).ToList();

        var outcomes = way == ChangeWay.Batch
            ? await Server.Services.Database.WriteAsync(s => Ledger.ApplyAsync(s, changes))
            : await OneAtATimeAsync(changes);

        Assert.Equal(c.Changes.Select(x => x.Expected), outcomes);
        await AssertStateAsync(c, player, now);
    }

    [SkippableFact]
    public async Task EveryCaseInOneBatchOfManyPlayersFollowsTheRules()
    {
        await using var _ = await WithCaseLimitsAsync();
        var (app, now) = (await Server.AppAsync(), Server.Services.Now());
        var players = new List<PlayerInfo>();
        foreach (var c in LedgerRuleCases.All) players.Add(await PreparedPlayerAsync(c, app, now));
        // Interleaved: a player's r-th change lands in the batch's round r beside the other players' changes.
        var batch = new List<(int Case, ChangeRequest Change)>();
        // Round 0 takes the first change of every case and round 1 the second of those that have
        // one, so short cases drop out while the longest goes on to its end. Each player's own
        // changes stay in order.
        for (var r = 0; r < LedgerRuleCases.All.Max(c => c.Changes.Length); r++)
            for (var i = 0; i < LedgerRuleCases.All.Length; i++)
                if (r < LedgerRuleCases.All[i].Changes.Length) batch.Add((i, Request(app, players[i], LedgerRuleCases.All[i].Changes[r].Step, now)));

        var outcomes = await Server.Services.Database.WriteAsync(s => Ledger.ApplyAsync(s, [.. batch.Select(b => b.Change)]));

        for (var i = 0; i < LedgerRuleCases.All.Length; i++)
        {
            var c = LedgerRuleCases.All[i];
            // Outcome n belongs to batch entry n, so filtering by case index gives one player's
            // outcomes in the order of its changes.
            Assert.True(c.Changes.Select(x => x.Expected).SequenceEqual(batch.Select((b, n) => (b, n)).Where(x => x.b.Case == i).Select(x => outcomes[x.n])), c.Name);
            await AssertStateAsync(c, players[i], now);
        }
    }

    private Task<IAsyncDisposable> WithCaseLimitsAsync() => Server.WithSettingsAsync(new AppSettingsUpdate
    {
        MaxChange = LedgerRuleCases.MaxChange, DailyKeyCap = LedgerRuleCases.DailyKeyCap, DailySourceCap = LedgerRuleCases.DailySourceCap,
    });

    /// <summary>
    /// The order matters: earlier steps run before the flags are set, since a blocked player's
    /// steps would be refused. With flags, the player is read again so that the changes carry the
    /// new state. Funds of 0 skip funding altogether, which leaves the player without a ledger
    /// entry.
    /// </summary>
    private async Task<PlayerInfo> PreparedPlayerAsync(RuleCase c, AppInfo app, long now)
    {
        var user = await Server.Client.RegisterAsync();
        var player = c.Funds > 0 ? await Server.FundAsync(user, Keys.Tree, c.Funds) : await Server.PlayerAsync(user);
        foreach (var step in c.Before) Assert.Equal([ReqCode.Success], await OneAtATimeAsync([Request(app, player, step, now)]));
        if (c.Flags is not { } flags) return player;
        await Server.Services.Accounts.SetFlagsAsync(player.Id, flags, now);
        return await Server.PlayerAsync(user);
    }

    // Balances, the ledger and the day's totals as the rules leave them.
    private async Task AssertStateAsync(RuleCase c, PlayerInfo player, long now)
    {
        var ledger = Server.Services.Ledger;
        // In the first case, tree cash ends at 5 + 3 + 0 - 8 + 4 + 5 - 4 = 5 and invite cash at 4.
        // Checking the ledger sum as well catches a balance changed without its entry.
        foreach (var (key, expected) in LedgerRuleCases.ExpectedBalances(c))
        {
            Assert.True(expected == await ledger.BalanceAsync(player.Id, key), $"{c.Name}: balance of {key}");
            Assert.Equal(expected, await ledger.LedgerSumAsync(player.Id, key));
        }
        // A balance row exists only where the ledger has entries, as one change at a time leaves it.
        var entryKeys = (await ledger.EntriesAsync(player.Id, null, 0, 1000)).Select(e => e.DataKey).Distinct().Order();
        Assert.Equal(entryKeys, (await ledger.BalancesAsync(player.Id)).Select(b => b.DataKey).Order());
        // A refused increase leaves both daily totals as they were.
        var totals = await Server.Services.Database.ReadAsync(async s =>
        {
            var found = new Dictionary<string, long>();
            // A scope without a stored total counts as 0, matching the expected totals, which
            // start at 0 for the same scopes.
            foreach (var scope in LedgerRuleCases.Scopes(c)) found[scope] = await DailyLimits.TotalAsync(s, player.Id, scope, now) ?? 0;
            return found;
        });
        // In the first case the tree key reaches 3 + 4 + 5 = 12, source "a" 7 and source "b" 5.
        // Decreases do not lower a total, and the starting funds are not part of it.
        Assert.Equal(LedgerRuleCases.ExpectedTotals(c), totals);
    }

    private static ChangeRequest Request(AppInfo app, PlayerInfo player, RuleStep step, long now) =>
        new(app, player, step.Key, Amounts.ToMicros(step.Amount), step.Source, now);

    /// <summary>
    /// Turns each Refusal into its code, so the result compares directly with the list a batch
    /// returns. Any other exception passes through and fails the test.
    /// </summary>
    private async Task<ReqCode[]> OneAtATimeAsync(IEnumerable<ChangeRequest> changes)
    {
        var outcomes = new List<ReqCode>();
        foreach (var c in changes)
        {
            try
            {
                await Server.Services.Database.WriteAsync(s => Ledger.ChangeAsync(s, c.App, c.Player, c.DataKey, c.Amount, c.Source, c.Now));
                outcomes.Add(ReqCode.Success);
            }
            catch (Refusal refusal)
            {
                outcomes.Add(refusal.Code);
            }
        }
        return [.. outcomes];
    }
}

/// <summary>
/// The class fixture gives all cases of one database the same server; they stay apart because each
/// prepares a newly registered player.
/// </summary>
public sealed class SqliteLedgerRuleTests(SqliteFixture fixture) : LedgerRuleScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresLedgerRuleTests(PostgresFixture fixture) : LedgerRuleScenarios(fixture), IClassFixture<PostgresFixture>;
