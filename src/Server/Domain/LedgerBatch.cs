using System.Data.Common;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Domain;

/// <summary>A client's change of one value: the amount is signed, in micro-units.</summary>
public sealed record ChangeRequest(AppInfo App, PlayerInfo Player, string DataKey, long Amount, string Source, long Now);

/// <summary>
/// Many client changes applied in one transaction with a fixed number of statements: the balances
/// and daily totals involved are read once, every change is decided in memory in the given order by
/// the rules of <see cref="Ledger.ChangeAsync"/>, and the new values and entries are written at the
/// end. On SQLite the writer already holds the database; on PostgreSQL the rows are locked first, in
/// one order for every transaction (balances, then daily totals, each sorted), after creating the
/// missing ones so that they can be locked.
/// </summary>
internal static class LedgerBatch
{
    /// <summary>
    /// The outcome of each change, in order: Success or the refusal's code. On PostgreSQL the rows
    /// are locked first unless <paramref name="locked"/> holds what <see cref="LockSqlPostgres"/>
    /// returned in this transaction already, for these changes or more.
    /// </summary>
    public static async Task<ReqCode[]> ApplyAsync(DbSession session, IReadOnlyList<ChangeRequest> changes, LockedRows? locked = null)
    {
        var outcomes = new ReqCode[changes.Count];
        var open = Open(changes, outcomes);
        if (open.Count == 0) return outcomes;

        State state;
        if (session.Provider == StorageProvider.Postgres)
        {
            if (locked is null)
            {
                // Alone, with a first statement that answers, as the claims do when sent together.
                var (sql, args, made) = LockSqlPostgres(changes);
                var (_, rows) = await session.QueryAsync("SELECT 0; " + sql, _ => 0, ReadLocked, args);
                locked = new LockedRows(made, rows);
            }
            state = new State();
            foreach (var (kind, p, k, d, v) in locked.Rows)
            {
                if (kind == 0) state.Balances[(p, k)] = v;
                else state.Totals[(p, k, d)] = v;
            }
            state.Made.UnionWith(locked.Made);
        }
        else
        {
            var balanceKeys = open.Select(i => (changes[i].Player.Id, changes[i].DataKey)).Distinct().ToList();
            state = await ReadSqliteAsync(session, balanceKeys, open.Where(i => changes[i].Amount > 0).SelectMany(i => Scopes(changes[i])).Distinct().ToList());
        }

        var entries = new List<ChangeRequest>();
        foreach (var i in open)
        {
            outcomes[i] = state.Decide(changes[i]);
            if (outcomes[i] == ReqCode.Success) entries.Add(changes[i]);
        }
        if (session.Provider == StorageProvider.Postgres) await WritePostgresAsync(session, state, entries);
        else await WriteSqliteAsync(session, state, entries);
        return outcomes;
    }

    /// <summary>The rows a PostgreSQL batch locked, and the balance rows it made (empty) for that.</summary>
    public sealed record LockedRows(IReadOnlyList<(long Player, string Key)> Made, List<(int Kind, long Player, string Key, long Day, long Value)> Rows);

    /// <summary>
    /// PostgreSQL: statements that make the missing rows the increases among
    /// <paramref name="changes"/> need and then lock every row the changes decide on, so that a
    /// caller can send them in a round trip it makes anyway; the last statement answers with the rows
    /// (read them with <see cref="ReadLocked"/>). Rows made for changes that turn out not to apply
    /// are removed again when still empty. The locks go in one order for every transaction:
    /// balances, then daily totals, each sorted. A decrease of a value never held is refused
    /// whatever happens beside it, as a single change would be.
    /// </summary>
    public static (string Sql, (string, object?)[] Args, IReadOnlyList<(long, string)> Made) LockSqlPostgres(IReadOnlyList<ChangeRequest> changes)
    {
        var open = Open(changes, new ReqCode[changes.Count]).Select(i => changes[i]).ToList();
        var credits = open.Where(c => c.Amount > 0).ToList();
        var creditKeys = credits.Select(c => (c.Player.Id, c.DataKey)).Distinct().ToList();
        var balanceKeys = open.Select(c => (c.Player.Id, c.DataKey)).Distinct().ToList();
        var totalKeys = credits.SelectMany(Scopes).Distinct().ToList();
        return ("INSERT INTO balances (player_id, data_key, amount) SELECT p, k, 0 FROM unnest(@cp::bigint[], @ck::text[]) AS u (p, k) " +
            "ORDER BY p, k ON CONFLICT DO NOTHING; " +
            "INSERT INTO daily_totals (player_id, scope, day_number, total) SELECT p, s, d, 0 FROM unnest(@tp::bigint[], @ts::text[], @td::bigint[]) AS u (p, s, d) " +
            "ORDER BY p, s, d ON CONFLICT DO NOTHING; " +
            "WITH b AS (SELECT player_id, data_key, amount FROM balances " +
            "WHERE (player_id, data_key) IN (SELECT * FROM unnest(@bp::bigint[], @bk::text[])) ORDER BY player_id, data_key FOR UPDATE), " +
            "t AS (SELECT player_id, scope, day_number, total FROM daily_totals " +
            "WHERE (player_id, scope, day_number) IN (SELECT * FROM unnest(@tp::bigint[], @ts::text[], @td::bigint[])) " +
            "ORDER BY player_id, scope, day_number FOR UPDATE) " +
            "SELECT 0, player_id, data_key, 0::bigint, amount FROM b UNION ALL SELECT 1, player_id, scope, day_number, total FROM t",
            [("cp", creditKeys.Select(k => k.Item1).ToArray()), ("ck", creditKeys.Select(k => k.Item2).ToArray()),
                ("bp", balanceKeys.Select(k => k.Item1).ToArray()), ("bk", balanceKeys.Select(k => k.Item2).ToArray()),
                ("tp", totalKeys.Select(k => k.Item1).ToArray()), ("ts", totalKeys.Select(k => k.Item2).ToArray()), ("td", totalKeys.Select(k => k.Item3).ToArray())],
            creditKeys);
    }

    public static (int, long, string, long, long) ReadLocked(DbDataReader r) => (r.GetInt32(0), r.Long(1), r.GetString(2), r.Long(3), r.Long(4));

    // The changes the stored values decide; the others get their outcome here (a zero change succeeds as it is).
    private static List<int> Open(IReadOnlyList<ChangeRequest> changes, ReqCode[] outcomes)
    {
        var open = new List<int>();
        for (var i = 0; i < changes.Count; i++)
        {
            var c = changes[i];
            outcomes[i] = Ledger.RefusalBeforeReading(c.App, c.Player, c.Amount) ?? ReqCode.Success;
            if (outcomes[i] == ReqCode.Success && c.Amount != 0) open.Add(i);
        }
        return open;
    }

    private static IEnumerable<(long, string, long)> Scopes(ChangeRequest c)
    {
        var day = ServerTime.Day(c.Now);
        yield return (c.Player.Id, Ledger.KeyScope(c.DataKey), day);
        yield return (c.Player.Id, Ledger.SourceScope(c.DataKey, c.Source), day);
    }

    // The JSON rows drive the loop (CROSS JOIN keeps them outside), each probing the table's key.
    private static async Task<State> ReadSqliteAsync(DbSession s, List<(long, string)> balanceKeys, List<(long, string, long)> totalKeys)
    {
        var state = new State();
        foreach (var (p, k, a) in await s.QueryAsync(
            "SELECT b.player_id, b.data_key, b.amount FROM json_each(@j) AS j CROSS JOIN balances AS b " +
            "ON b.player_id = j.value ->> 0 AND b.data_key = j.value ->> 1",
            r => (r.Long(0), r.GetString(1), r.Long(2)), ("j", JsonRows.Of(balanceKeys, (w, k) => { w.WriteNumberValue(k.Item1); w.WriteStringValue(k.Item2); }))))
            state.Balances[(p, k)] = a;
        if (totalKeys.Count > 0)
            foreach (var (p, sc, d, t) in await s.QueryAsync(
                "SELECT t.player_id, t.scope, t.day_number, t.total FROM json_each(@j) AS j CROSS JOIN daily_totals AS t " +
                "ON t.player_id = j.value ->> 0 AND t.scope = j.value ->> 1 AND t.day_number = j.value ->> 2",
                r => (r.Long(0), r.GetString(1), r.Long(2), r.Long(3)), ("j", TotalsJson(totalKeys))))
                state.Totals[(p, sc, d)] = t;
        return state;
    }

    private static string TotalsJson(IEnumerable<(long, string, long)> keys) =>
        JsonRows.Of(keys, (w, k) => { w.WriteNumberValue(k.Item1); w.WriteStringValue(k.Item2); w.WriteNumberValue(k.Item3); });

    private static async Task WriteSqliteAsync(DbSession s, State state, List<ChangeRequest> entries)
    {
        if (state.ChangedBalances.Count == 0) return;
        await s.ExecuteAsync(
            "INSERT INTO balances (player_id, data_key, amount) SELECT value ->> 0, value ->> 1, value ->> 2 FROM json_each(@b) WHERE true " +
            "ON CONFLICT (player_id, data_key) DO UPDATE SET amount = excluded.amount; " +
            "INSERT INTO daily_totals (player_id, scope, day_number, total) SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3 FROM json_each(@t) WHERE true " +
            "ON CONFLICT (player_id, scope, day_number) DO UPDATE SET total = excluded.total; " +
            "INSERT INTO ledger (player_id, data_key, amount, source, created_at) SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3, value ->> 4 " +
            "FROM json_each(@l) ORDER BY key",
            ("b", JsonRows.Of(state.ChangedBalances, (w, k) => { w.WriteNumberValue(k.Player); w.WriteStringValue(k.Key); w.WriteNumberValue(state.Balances[k]); })),
            ("t", JsonRows.Of(state.ChangedTotals, (w, k) =>
            {
                w.WriteNumberValue(k.Player); w.WriteStringValue(k.Scope); w.WriteNumberValue(k.Day); w.WriteNumberValue(state.Totals[k]);
            })),
            ("l", JsonRows.Of(entries, (w, c) =>
            {
                w.WriteNumberValue(c.Player.Id); w.WriteStringValue(c.DataKey); w.WriteNumberValue(c.Amount); w.WriteStringValue(c.Source); w.WriteNumberValue(c.Now);
            })));
    }

    // One round trip. Rows made empty for increases that were all refused go again: a balance row
    // exists only where the ledger has entries.
    private static Task WritePostgresAsync(DbSession s, State state, List<ChangeRequest> entries)
    {
        var balances = state.ChangedBalances;
        var totals = state.ChangedTotals;
        var unused = state.Made.Where(k => !state.ChangedBalances.Contains(k)).ToList();
        return s.ExecuteAsync(
            "UPDATE balances SET amount = u.a FROM unnest(@bp::bigint[], @bk::text[], @ba::bigint[]) AS u (p, k, a) " +
            "WHERE balances.player_id = u.p AND balances.data_key = u.k; " +
            "UPDATE daily_totals SET total = u.t FROM unnest(@tp::bigint[], @ts::text[], @td::bigint[], @tt::bigint[]) AS u (p, s, d, t) " +
            "WHERE daily_totals.player_id = u.p AND daily_totals.scope = u.s AND daily_totals.day_number = u.d; " +
            "INSERT INTO ledger (player_id, data_key, amount, source, created_at) SELECT p, k, a, s, t " +
            "FROM unnest(@lp::bigint[], @lk::text[], @la::bigint[], @ls::text[], @lt::bigint[]) WITH ORDINALITY AS u (p, k, a, s, t, n) ORDER BY n; " +
            "DELETE FROM balances USING unnest(@zp::bigint[], @zk::text[]) AS u (p, k) WHERE balances.player_id = u.p AND balances.data_key = u.k " +
            "AND balances.amount = 0 AND NOT EXISTS (SELECT 1 FROM ledger l WHERE l.player_id = u.p AND l.data_key = u.k)",
            ("bp", balances.Select(k => k.Player).ToArray()), ("bk", balances.Select(k => k.Key).ToArray()), ("ba", balances.Select(k => state.Balances[k]).ToArray()),
            ("tp", totals.Select(k => k.Player).ToArray()), ("ts", totals.Select(k => k.Scope).ToArray()), ("td", totals.Select(k => k.Day).ToArray()),
            ("tt", totals.Select(k => state.Totals[k]).ToArray()),
            ("lp", entries.Select(e => e.Player.Id).ToArray()), ("lk", entries.Select(e => e.DataKey).ToArray()), ("la", entries.Select(e => e.Amount).ToArray()),
            ("ls", entries.Select(e => e.Source).ToArray()), ("lt", entries.Select(e => e.Now).ToArray()),
            ("zp", unused.Select(k => k.Player).ToArray()), ("zk", unused.Select(k => k.Key).ToArray()));
    }

    /// <summary>The stored values the changes are decided on, and which of them the decisions moved.</summary>
    private sealed class State
    {
        public Dictionary<(long Player, string Key), long> Balances { get; } = [];
        public Dictionary<(long Player, string Scope, long Day), long> Totals { get; } = [];
        public HashSet<(long Player, string Key)> ChangedBalances { get; } = [];
        public HashSet<(long Player, string Scope, long Day)> ChangedTotals { get; } = [];

        /// <summary>Balance rows made empty to be locked (PostgreSQL).</summary>
        public HashSet<(long Player, string Key)> Made { get; } = [];

        public ReqCode Decide(ChangeRequest c)
        {
            var key = (c.Player.Id, c.DataKey);
            var held = Balances.TryGetValue(key, out var amount);
            if (c.Amount < 0)
            {
                if (!held || amount < -c.Amount) return ReqCode.InsufficientBalance;
            }
            else
            {
                var day = ServerTime.Day(c.Now);
                var keyScope = (c.Player.Id, Ledger.KeyScope(c.DataKey), day);
                var sourceScope = (c.Player.Id, Ledger.SourceScope(c.DataKey, c.Source), day);
                var keyTotal = checked(Totals.GetValueOrDefault(keyScope) + c.Amount);
                var sourceTotal = checked(Totals.GetValueOrDefault(sourceScope) + c.Amount);
                if (keyTotal > c.App.Limits.DailyKeyCap || sourceTotal > c.App.Limits.DailySourceCap) return ReqCode.ExceedsDailyLimit;
                (Totals[keyScope], Totals[sourceScope]) = (keyTotal, sourceTotal);
                ChangedTotals.Add(keyScope);
                ChangedTotals.Add(sourceScope);
            }
            Balances[key] = checked(amount + c.Amount);
            ChangedBalances.Add(key);
            return ReqCode.Success;
        }
    }
}
