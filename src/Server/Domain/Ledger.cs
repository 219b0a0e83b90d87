using TapTree.Server.Observability;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Domain;

/// <summary>A client's change of one value: the amount is signed, in micro-units.</summary>
public sealed record ChangeRequest(AppInfo App, PlayerInfo Player, string DataKey, long Amount, string Source, long Now);

/// <summary>
/// Server-side values as a ledger. Every change writes an entry and moves the balance in the same
/// transaction; the balance never goes below zero and always equals the sum of its entries.
/// </summary>
public sealed class Ledger(Database database)
{
    /// <summary>
    /// A change asked for by the client, with the rules against cheating: blocked players change
    /// nothing, black-listed players and those with the cash draw off gain nothing, and increases are
    /// capped per change, per data key per day and per source per day.
    /// </summary>
    public static async Task ChangeAsync(DbSession session, AppInfo app, PlayerInfo player, string dataKey, long amount, string source, long now)
    {
        var code = (await ApplyAsync(session, [new ChangeRequest(app, player, dataKey, amount, source, now)]))[0];
        if (code != ReqCode.Success) throw new Refusal(code);
    }

    /// <summary>Inside a write, many client changes decided by the same rules in the given order: Success or the refusal's code for each.</summary>
    internal static async Task<ReqCode[]> ApplyAsync(DbSession session, IReadOnlyList<ChangeRequest> changes) =>
        [.. (await session.Changes.ApplyAsync(session, [.. changes.Select(ForStore)], Rule)).Select(code => (ReqCode)code)];

    /// <summary>
    /// The rules of a client's change that need no stored value: blocked players change nothing,
    /// black-listed players and those with the cash draw off gain nothing, and no increase may pass
    /// the per-change cap or a daily cap on its own. Null when the stored values decide.
    /// </summary>
    public static ReqCode? RefusalBeforeReading(AppInfo app, PlayerInfo player, long amount)
    {
        if (player.Flags.IsBlock) return ReqCode.NoPermission;
        if (amount <= 0) return null;
        if (player.Flags.IsCloseGlobalDraw || player.Flags.InBlackList) return ReqCode.NoPermission;
        if (amount > app.Limits.MaxChange || amount > app.Limits.DailyKeyCap || amount > app.Limits.DailySourceCap) return ReqCode.ExceedsDailyLimit;
        return null;
    }

    /// <summary>
    /// The rule on the stored values: a decrease needs the value held and enough of it; an increase
    /// must keep the day's totals of its key and of its source within their caps.
    /// </summary>
    private static int Decide(in LedgerChange c, long? balance, long keyTotal, long sourceTotal)
    {
        if (c.Amount < 0) return balance is { } held && held >= -c.Amount ? 0 : (int)ReqCode.InsufficientBalance;
        return checked(keyTotal + c.Amount) > c.KeyCap || checked(sourceTotal + c.Amount) > c.SourceCap ? (int)ReqCode.ExceedsDailyLimit : 0;
    }

    /// <summary>The rule every change store decides by.</summary>
    internal static readonly LedgerRule Rule = new(Decide, (int)ReqCode.InsufficientBalance, (int)ReqCode.ExceedsDailyLimit);

    /// <summary>A change as the stores take it, with its day, scopes, caps and any refusal that needs no stored value.</summary>
    internal static LedgerChange ForStore(ChangeRequest c) => new(c.Player.Id, c.DataKey, c.Amount, c.Source, c.Now, ServerTime.Day(c.Now),
        KeyScope(c.DataKey), SourceScope(c.DataKey, c.Source), c.App.Limits.DailyKeyCap, c.App.Limits.DailySourceCap,
        (int)(RefusalBeforeReading(c.App, c.Player, c.Amount) ?? ReqCode.Success));

    /// <summary>The daily totals a client's increase counts against.</summary>
    public static string KeyScope(string dataKey) => "key:" + dataKey;

    public static string SourceScope(string dataKey, string source) => "source:" + dataKey + ":" + source;

    private const string AddToBalanceSql =
        "INSERT INTO balances (player_id, data_key, amount) VALUES (@p, @k, @a) " +
        "ON CONFLICT (player_id, data_key) DO UPDATE SET amount = balances.amount + excluded.amount";

    private const string AppendSql = "INSERT INTO ledger (player_id, data_key, amount, source, created_at) VALUES (@p, @k, @a, @s, @t)";

    /// <summary>Adds to a balance without the client rules (rewards and refunds the server grants).</summary>
    public static Task CreditAsync(DbSession session, long playerId, string dataKey, long amount, string source, long now) =>
        session.ExecuteAsync(AddToBalanceSql + "; " + AppendSql, ("p", playerId), ("k", dataKey), ("a", amount), ("s", source), ("t", now));

    /// <summary>Takes from a balance; refuses with <see cref="ReqCode.InsufficientBalance"/> rather than go below zero.</summary>
    public static async Task<long> DebitAsync(DbSession session, long playerId, string dataKey, long amount, string source, long now)
    {
        var balance = await session.ScalarAsync<long?>(
            "UPDATE balances SET amount = amount - @a WHERE player_id = @p AND data_key = @k AND amount >= @a RETURNING amount",
            ("p", playerId), ("k", dataKey), ("a", amount));
        if (balance is null) throw new Refusal(ReqCode.InsufficientBalance);
        await session.ExecuteAsync(AppendSql, ("p", playerId), ("k", dataKey), ("a", -amount), ("s", source), ("t", now));
        return balance.Value;
    }

    /// <summary>The current balance of a player's value, 0 when it was never changed.</summary>
    public Task<long> BalanceAsync(long playerId, string dataKey) => database.ReadAsync(async s =>
        await s.ScalarAsync<long?>("SELECT amount FROM balances WHERE player_id = @p AND data_key = @k", ("p", playerId), ("k", dataKey)) ?? 0);

    /// <summary>All balances of a player.</summary>
    public Task<List<(string DataKey, long Amount)>> BalancesAsync(long playerId) => database.ReadAsync(s => s.QueryAsync(
        "SELECT data_key, amount FROM balances WHERE player_id = @p ORDER BY data_key", r => (r.GetString(0), r.Long(1)), ("p", playerId)));

    /// <summary>The sum of a value's ledger entries, which always equals its balance.</summary>
    public Task<long> LedgerSumAsync(long playerId, string dataKey) => database.ReadAsync(async s =>
        await s.ScalarAsync<long?>("SELECT SUM(amount) FROM ledger WHERE player_id = @p AND data_key = @k", ("p", playerId), ("k", dataKey)) ?? 0);

    /// <summary>The sum of a player's ledger entries for each data key they have entries of, in one pass over the player's entries.</summary>
    public Task<Dictionary<string, long>> LedgerSumsAsync(long playerId) => database.ReadAsync(async s =>
        (await s.QueryAsync("SELECT data_key, SUM(amount) FROM ledger WHERE player_id = @p GROUP BY data_key",
            r => (Key: r.GetString(0), Sum: r.Long(1)), ("p", playerId))).ToDictionary(x => x.Key, x => x.Sum));

    /// <summary>A player's entries, newest first; all keys when <paramref name="dataKey"/> is null.</summary>
    public Task<List<LedgerEntry>> EntriesAsync(long playerId, string? dataKey, int skip, int take) => database.ReadAsync(s => s.QueryAsync(
        "SELECT id, player_id, data_key, amount, source, created_at FROM ledger WHERE player_id = @p AND (@k = '' OR data_key = @k) " +
        "ORDER BY id DESC LIMIT @take OFFSET @skip",
        r => new LedgerEntry(r.Long(0), r.Long(1), r.GetString(2), r.Long(3), r.GetString(4), r.Long(5)),
        ("p", playerId), ("k", dataKey ?? ""), ("take", (long)Math.Clamp(take, 1, 1000)), ("skip", (long)Math.Max(0, skip))));

    /// <summary>
    /// An operator's correction: credits or debits (never below zero) with the source
    /// "operator:" + note. Throws <see cref="Refusal"/> with InsufficientBalance for a debit beyond the balance.
    /// </summary>
    public async Task AdjustAsync(long playerId, string dataKey, long amount, string note, long now)
    {
        await database.WriteAsync(s =>
            amount >= 0
                ? CreditAsync(s, playerId, dataKey, amount, "operator:" + note, now)
                : DebitAsync(s, playerId, dataKey, -amount, "operator:" + note, now));
        ServerMetrics.Credited(dataKey, "operator", amount);
    }
}
