using System.Data.Common;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Domain;

/// <summary>A client's change of one value: the amount is signed, in micro-units.</summary>
public sealed record ChangeRequest(AppInfo App, PlayerInfo Player, string DataKey, long Amount, string Source, long Now);

/// <summary>
/// Many client changes applied in one transaction, each decided by the rules of
/// <see cref="Ledger.ChangeAsync"/> in the given order. On SQLite, where the writer already holds the
/// database, each balance and daily total involved is read once, every change is decided in memory
/// and the new values and entries are written at the end, row by row on the writer's own prepared
/// statements. On PostgreSQL one call of a function of the schema (ledger_apply_batch) does all of
/// it, claims included when given, so that a batch costs one round trip.
/// </summary>
internal static class LedgerBatch
{
    /// <summary>The outcome of each change, in order: Success or the refusal's code.</summary>
    public static async Task<ReqCode[]> ApplyAsync(DbSession session, IReadOnlyList<ChangeRequest> changes)
    {
        if (session.Provider == StorageProvider.Postgres)
            return [.. (await ApplyPostgresAsync(session, changes, null)).Select(r => (ReqCode)r.Outcome)];
        var rows = session.Writer ?? throw new InvalidOperationException("SQLite batches run on the writer's connection.");
        var outcomes = new ReqCode[changes.Count];
        var open = Open(changes, outcomes);
        if (open.Count == 0) return outcomes;
        var state = new State(rows);
        var entries = new List<ChangeRequest>();
        foreach (var i in open)
        {
            outcomes[i] = state.Decide(changes[i]);
            if (outcomes[i] == ReqCode.Success) entries.Add(changes[i]);
        }
        state.Write(entries);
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

    /// <summary>
    /// The stored values the changes are decided on, each read once when a change first needs it, and
    /// which of them the decisions moved. The writer holds the database for the whole batch, so
    /// nothing here needs locks or an order.
    /// </summary>
    private sealed class State(SqliteSession rows)
    {
        private readonly Dictionary<(long Player, string Key), long?> _balances = [];
        private readonly Dictionary<(long Player, string Scope, long Day), long> _totals = [];
        private readonly HashSet<(long Player, string Key)> _changedBalances = [];
        private readonly HashSet<(long Player, string Scope, long Day)> _changedTotals = [];

        public ReqCode Decide(ChangeRequest c)
        {
            var key = (c.Player.Id, c.DataKey);
            var held = Balance(key);
            var amount = held ?? 0;
            if (c.Amount < 0)
            {
                if (held is null || amount < -c.Amount) return ReqCode.InsufficientBalance;
            }
            else
            {
                var day = ServerTime.Day(c.Now);
                var keyScope = (c.Player.Id, Ledger.KeyScope(c.DataKey), day);
                var sourceScope = (c.Player.Id, Ledger.SourceScope(c.DataKey, c.Source), day);
                var keyTotal = checked(Total(keyScope) + c.Amount);
                var sourceTotal = checked(Total(sourceScope) + c.Amount);
                if (keyTotal > c.App.Limits.DailyKeyCap || sourceTotal > c.App.Limits.DailySourceCap) return ReqCode.ExceedsDailyLimit;
                (_totals[keyScope], _totals[sourceScope]) = (keyTotal, sourceTotal);
                _changedTotals.Add(keyScope);
                _changedTotals.Add(sourceScope);
            }
            _balances[key] = checked(amount + c.Amount);
            _changedBalances.Add(key);
            return ReqCode.Success;
        }

        /// <summary>Writes the moved values and appends the entries in order.</summary>
        public void Write(List<ChangeRequest> entries)
        {
            var balance = rows.Rows("INSERT INTO balances (player_id, data_key, amount) VALUES (?1, ?2, ?3) " +
                "ON CONFLICT (player_id, data_key) DO UPDATE SET amount = excluded.amount");
            foreach (var k in _changedBalances) balance.Bind(1, k.Player).Bind(2, k.Key).Bind(3, _balances[k]!.Value).Execute();
            var total = rows.Rows("INSERT INTO daily_totals (player_id, scope, day_number, total) VALUES (?1, ?2, ?3, ?4) " +
                "ON CONFLICT (player_id, scope, day_number) DO UPDATE SET total = excluded.total");
            foreach (var k in _changedTotals) total.Bind(1, k.Player).Bind(2, k.Scope).Bind(3, k.Day).Bind(4, _totals[k]).Execute();
            var entry = rows.Rows("INSERT INTO ledger (player_id, data_key, amount, source, created_at) VALUES (?1, ?2, ?3, ?4, ?5)");
            foreach (var c in entries) entry.Bind(1, c.Player.Id).Bind(2, c.DataKey).Bind(3, c.Amount).Bind(4, c.Source).Bind(5, c.Now).Execute();
        }

        private long? Balance((long Player, string Key) key)
        {
            if (!_balances.TryGetValue(key, out var amount))
                _balances[key] = amount = rows.Rows("SELECT amount FROM balances WHERE player_id = ?1 AND data_key = ?2").Bind(1, key.Player).Bind(2, key.Key).Long();
            return amount;
        }

        private long Total((long Player, string Scope, long Day) key)
        {
            if (!_totals.TryGetValue(key, out var total))
                _totals[key] = total = rows.Rows("SELECT total FROM daily_totals WHERE player_id = ?1 AND scope = ?2 AND day_number = ?3")
                    .Bind(1, key.Player).Bind(2, key.Scope).Bind(3, key.Day).Long() ?? 0;
            return total;
        }
    }
}
