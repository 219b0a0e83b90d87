using System.Data.Common;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Domain;

/// <summary>A client's change of one value: the amount is signed, in micro-units.</summary>
public sealed record ChangeRequest(AppInfo App, PlayerInfo Player, string DataKey, long Amount, string Source, long Now);

/// <summary>
/// Many client changes applied in one transaction with a fixed number of statements, each decided by
/// the rules of <see cref="Ledger.ChangeAsync"/> in the given order. On SQLite, where the writer
/// already holds the database, the balances and daily totals involved are read once, every change is
/// decided in memory and the new values and entries are written at the end. On PostgreSQL one call of
/// a function of the schema (ledger_apply_batch) does all of it, claims included when given, so that
/// a batch costs one round trip.
/// </summary>
internal static class LedgerBatch
{
    /// <summary>The outcome of each change, in order: Success or the refusal's code.</summary>
    public static async Task<ReqCode[]> ApplyAsync(DbSession session, IReadOnlyList<ChangeRequest> changes)
    {
        if (session.Provider == StorageProvider.Postgres)
            return [.. (await ApplyPostgresAsync(session, changes, null)).Select(r => (ReqCode)r.Outcome)];
        var outcomes = new ReqCode[changes.Count];
        var open = Open(changes, outcomes);
        if (open.Count == 0) return outcomes;
        var balanceKeys = open.Select(i => (changes[i].Player.Id, changes[i].DataKey)).Distinct().ToList();
        var state = await ReadSqliteAsync(session, balanceKeys, open.Where(i => changes[i].Amount > 0).SelectMany(i => Scopes(changes[i])).Distinct().ToList());
        var entries = new List<ChangeRequest>();
        foreach (var i in open)
        {
            outcomes[i] = state.Decide(changes[i]);
            if (outcomes[i] == ReqCode.Success) entries.Add(changes[i]);
        }
        await WriteSqliteAsync(session, state, entries);
        return outcomes;
    }

    /// <summary>
    /// The claims of a PostgreSQL batch, one per change; the replies its refusals store, and the
    /// reply a claim without a stored one stands for.
    /// </summary>
    public sealed record Claims(IReadOnlyList<(long Stamp, long AppId, string Path, string Sign)> Keys, IReadOnlyList<(ReqCode Code, string Reply)> Refusals,
        string Standard);

    /// <summary>
    /// PostgreSQL: applies the changes in one statement, claiming each with its claim when
    /// <paramref name="claims"/> is given. Each change gives its code (as an int), or -1 with the first
    /// reply when its claim was made before, and then it changes nothing.
    /// </summary>
    public static Task<List<(int Outcome, string? Reply)>> ApplyPostgresAsync(DbSession session, IReadOnlyList<ChangeRequest> changes, Claims? claims)
    {
        // The rules that need no stored value are decided here; a player's r-th change goes in round r.
        var n = changes.Count;
        var (pre, round, seen) = (new int[n], new int[n], new Dictionary<long, int>());
        for (var i = 0; i < n; i++)
        {
            var c = changes[i];
            pre[i] = (int)(Ledger.RefusalBeforeReading(c.App, c.Player, c.Amount) ?? ReqCode.Success);
            round[i] = seen[c.Player.Id] = seen.GetValueOrDefault(c.Player.Id) + 1;
        }
        var keys = claims?.Keys;
        return session.QueryAsync(
            "SELECT outcome, reply FROM ledger_apply_batch(@p::bigint[], @k::text[], @a::bigint[], @src::text[], @t::bigint[], @d::bigint[], @ks::text[], " +
            "@ss::text[], @kcap::bigint[], @scap::bigint[], @rnd::int[], @pre::int[], @cst::bigint[], @capp::bigint[], @cpath::text[], @csign::text[], " +
            "@codes::int[], @texts::text[], @std::text, @short::int, @over::int)",
            r => (r.GetInt32(0), r.TextOrNull(1)),
            ("p", changes.Select(c => c.Player.Id).ToArray()), ("k", changes.Select(c => c.DataKey).ToArray()), ("a", changes.Select(c => c.Amount).ToArray()),
            ("src", changes.Select(c => c.Source).ToArray()), ("t", changes.Select(c => c.Now).ToArray()),
            ("d", changes.Select(c => ServerTime.Day(c.Now)).ToArray()), ("ks", changes.Select(c => Ledger.KeyScope(c.DataKey)).ToArray()),
            ("ss", changes.Select(c => Ledger.SourceScope(c.DataKey, c.Source)).ToArray()),
            ("kcap", changes.Select(c => c.App.Limits.DailyKeyCap).ToArray()), ("scap", changes.Select(c => c.App.Limits.DailySourceCap).ToArray()),
            ("rnd", round), ("pre", pre),
            ("cst", keys?.Select(c => c.Stamp).ToArray()), ("capp", keys?.Select(c => c.AppId).ToArray()),
            ("cpath", keys?.Select(c => c.Path).ToArray()), ("csign", keys?.Select(c => c.Sign).ToArray()),
            ("codes", claims?.Refusals.Select(r => (int)r.Code).ToArray()), ("texts", claims?.Refusals.Select(r => r.Reply).ToArray()), ("std", claims?.Standard),
            ("short", (int)ReqCode.InsufficientBalance), ("over", (int)ReqCode.ExceedsDailyLimit));
    }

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

    /// <summary>The stored values the changes are decided on, and which of them the decisions moved.</summary>
    private sealed class State
    {
        public Dictionary<(long Player, string Key), long> Balances { get; } = [];
        public Dictionary<(long Player, string Scope, long Day), long> Totals { get; } = [];
        public HashSet<(long Player, string Key)> ChangedBalances { get; } = [];
        public HashSet<(long Player, string Scope, long Day)> ChangedTotals { get; } = [];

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
