/*
 * Sends many balance changes and withdrawals at once for one newly registered player, then checks
 * that no money was lost, invented or overdrawn. A scenario funds the player, applies very high
 * limits for the length of the test, fires its requests together, counts the accepted replies and
 * computes the expected balance from those counts, since timing decides which decreases succeed.
 * AssertLedgerAsync then compares that figure with the queried balance and with the ledger rows.
 * The scenarios live in the abstract class, and the two sealed classes run them on SQLite and
 * PostgreSQL.
 */
using TapTree.Server.Domain;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Many concurrent requests on one balance: it never goes below zero and always equals its ledger; run on each database.</summary>
public abstract class RaceScenarios(ServerFixture fixture)
{
    /// <summary>
    /// The caps lie far above what a scenario sends, so running out of balance is the only refusal
    /// the asserts need to accept.
    /// </summary>
    private static readonly AppSettingsUpdate Unlimited = new()
    {
        RequestsPerSecond = 1_000_000, MaxChange = 1000, DailyKeyCap = 1_000_000, DailySourceCap = 1_000_000, DailyWithdraws = 100_000,
    };

    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task ThousandConcurrentChangesKeepTheBalanceExact()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        var player = await Server.FundAsync(user, Keys.Tree, 50);
        await using var _ = await Server.WithSettingsAsync(Unlimited);

        // Even requests add 1.25 and odd ones take 3. At most 50 + 500 × 1.25 = 675 is ever
        // available against 1500 asked for, so many decreases must be refused. Both amounts are
        // exact as floats, so no rounding enters the sum.
        var replies = await Task.WhenAll(Enumerable.Range(0, 1000).Select(i =>
            client.ChangeAsync(user, Keys.Tree, i % 2 == 0 ? 1.25f : -3f, "race" + i)));

        Assert.All(replies, r => Assert.Contains(r.code, new[] { ReqCode.Success, ReqCode.InsufficientBalance }));
        var increases = Enumerable.Range(0, 1000).Count(i => i % 2 == 0 && replies[i].code == ReqCode.Success);
        var decreases = Enumerable.Range(0, 1000).Count(i => i % 2 == 1 && replies[i].code == ReqCode.Success);
        Assert.Equal(500, increases);
        // The opening 50 alone covers 16 decreases of 3, whatever the order.
        Assert.True(decreases > 0);
        await AssertLedgerAsync(player, 50m + 1.25m * increases - 3m * decreases);
    }

    [SkippableFact]
    public async Task TwoHundredConcurrentWithdrawsNeverOverdraw()
    {
        var (user, player, product) = await FundedWithProductAsync(1000);
        await using var _ = await Server.WithSettingsAsync(Unlimited);

        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => WithdrawAsync(user, product, "555" + i)));

        var accepted = replies.Count(r => r.code == ReqCode.Success);
        // With a cost of 10, 100 of the 200 would be accepted. The final balance of 0 also needs a
        // cost that divides 1000 evenly and is at least 5.
        Assert.Equal(1000 / product.cost, accepted);
        Assert.All(replies.Where(r => r.code != ReqCode.Success), r => Assert.Equal(ReqCode.InsufficientBalance, r.code));
        Assert.Equal(accepted, (await Server.Services.Payouts.ForPlayerAsync(player.Id)).Count);
        await AssertLedgerAsync(player, 0m);
    }

    [SkippableFact]
    public async Task WithdrawsAndChangesTogetherKeepTheBalanceExact()
    {
        var client = Server.Client;
        var (user, player, product) = await FundedWithProductAsync(100);
        await using var _ = await Server.WithSettingsAsync(Unlimited);
        var deadlocksBefore = await DeadlocksAsync();

        // Withdraws take their daily count and then the balance; batched changes take daily totals and then balances.
        var withdraws = Enumerable.Range(0, 60).Select(i => WithdrawAsync(user, product, "556" + i)).ToList();
        // ToList starts the requests right away. Left lazy, the changes would start only after all
        // withdrawals had been awaited, and the two kinds would never overlap.
        var changes = Enumerable.Range(0, 300).Select(i => client.ChangeAsync(user, Keys.Tree, i % 2 == 0 ? 2f : -3f, "mixed" + i)).ToList();
        var (withdrawn, changed) = (await Task.WhenAll(withdraws), await Task.WhenAll(changes));

        Assert.All(withdrawn.Select(r => r.code).Concat(changed.Select(r => r.code)), code => Assert.Contains(code, new[] { ReqCode.Success, ReqCode.InsufficientBalance }));
        var accepted = withdrawn.Count(r => r.code == ReqCode.Success);
        Assert.Equal(accepted, (await Server.Services.Payouts.ForPlayerAsync(player.Id)).Count);
        var increases = Enumerable.Range(0, 300).Count(i => i % 2 == 0 && changed[i].code == ReqCode.Success);
        var decreases = Enumerable.Range(0, 300).Count(i => i % 2 == 1 && changed[i].code == ReqCode.Success);
        Assert.Equal(150, increases);
        await AssertLedgerAsync(player, 100m + 2m * increases - 3m * decreases - product.cost * accepted);
        if (Server.Services.Database.Provider == StorageProvider.Postgres)
        {
            await Task.Delay(1500); // backends report their counts within a second of going idle
            Assert.Equal(deadlocksBefore, await DeadlocksAsync());
        }
    }

    private async Task<(string User, PlayerInfo Player, Product Product)> FundedWithProductAsync(decimal funds)
    {
        var user = await Server.Client.RegisterAsync();
        var player = await Server.FundAsync(user, Keys.Tree, funds);
        var product = (await Server.Client.GetAsync<ReqProducts>(WirePaths.Products, user, new RequestFields().Add("dataKey", Keys.Tree))).data.list![0];
        return (user, player, product);
    }

    private Task<ReqContainer<ReqWithdraw>> WithdrawAsync(string user, Product product, string phone) => Server.Client.PostAsync<ReqWithdraw>(WirePaths.Withdraw, user,
        new RequestFields().Add("productId", product.id).Add("countryId", -1).Add("phone", phone).Add("email", ""));

    // PostgreSQL's own count of deadlocks it broke in this database (none on SQLite, whose writer is one).
    private Task<long> DeadlocksAsync() => Server.Services.Database.Provider != StorageProvider.Postgres
        ? Task.FromResult(0L)
        : Server.Services.Database.ReadAsync(async s => await s.ScalarAsync<long>("SELECT deadlocks FROM pg_stat_database WHERE datname = current_database()"));

    private async Task AssertLedgerAsync(PlayerInfo player, decimal expected)
    {
        // The expected figure includes the opening funds, so the funding must have its own ledger
        // row for the sum below to match.
        Assert.Equal(expected, await Server.Client.QueryAsync(player.UserId, Keys.Tree));
        var amounts = await Server.Services.Database.ReadAsync(s => s.QueryAsync(
            "SELECT amount FROM ledger WHERE player_id = @p AND data_key = @k ORDER BY id", r => r.Long(0), ("p", player.Id), ("k", Keys.Tree)));
        Assert.Equal(Amounts.ToMicros(expected), amounts.Sum());
        // Entries are written while the balance row is held, so their order is the order the balance moved in.
        var running = 0L;
        // The total alone could hide a dip: +50, -48, -3, +1.25 ends at 0.25 but passes through
        // -1.
        foreach (var amount in amounts) Assert.True((running += amount) >= 0, "The ledger's running sum went below zero.");
    }
}

/// <summary>
/// xUnit creates one fixture per test class and shares it among the tests, so each scenario
/// registers its own player.
/// </summary>
public sealed class SqliteRaceTests(SqliteFixture fixture) : RaceScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresRaceTests(PostgresFixture fixture) : RaceScenarios(fixture), IClassFixture<PostgresFixture>;
