namespace TapTree.Server.Storage;

/// <summary>
/// SQLite: a batch is one write of the one writer, which takes its changes only when the writer
/// comes to it, so every change that arrived while the writer was busy goes into that write. The
/// writer holds the database for the whole batch: each balance and daily total involved is read
/// once, every change is decided in memory by the rule, and the moved values and the entries are
/// written at the end, row by row on the writer's own prepared statements.
/// </summary>
internal sealed class SqliteChangeStore(Database database) : ChangeStore
{
    // Two: one write being applied while the next one waits at the writer for the changes that
    // arrive meanwhile. The one writer gains from any batch size.
    public override int MaxRunning => 2;

    public override int MaxBatch => 1024;

    public override Task<ChangeReplies> ApplyAsync(Func<IReadOnlyList<(LedgerChange Change, Claim Claim)>> take, bool legacy, ChangeTerms terms)
    {
        // A retry of the write keeps the batch it took.
        IReadOnlyList<(LedgerChange Change, Claim Claim)>? batch = null;
        return database.WriteAsync(async session =>
        {
            batch ??= take();
            return batch.Count == 0 ? ChangeReplies.None : await ApplyClaimedAsync(session, batch, legacy, terms);
        });
    }

    public override Task<int[]> ApplyAsync(DbSession session, IReadOnlyList<LedgerChange> changes, LedgerRule rule)
    {
        var outcomes = new int[changes.Count];
        var open = new List<int>();
        for (var i = 0; i < changes.Count; i++)
        {
            // A change refused before reading, or of zero, has its outcome already.
            outcomes[i] = changes[i].Early;
            if (outcomes[i] == 0 && changes[i].Amount != 0) open.Add(i);
        }
        if (open.Count == 0) return Task.FromResult(outcomes);
        var state = new State(Rows(session), rule.Decide);
        var entries = new List<LedgerChange>();
        foreach (var i in open)
        {
            outcomes[i] = state.Decide(changes[i]);
            if (outcomes[i] == 0) entries.Add(changes[i]);
        }
        state.Write(entries);
        return Task.FromResult(outcomes);
    }

    private static SqliteSession Rows(DbSession session) =>
        session.Writer ?? throw new InvalidOperationException("SQLite changes run on the writer's connection.");

    private async Task<ChangeReplies> ApplyClaimedAsync(DbSession session, IReadOnlyList<(LedgerChange Change, Claim Claim)> batch, bool legacy, ChangeTerms terms)
    {
        var (replies, firstOf, owners) = Owners(batch);
        if (legacy) UseLegacyReplies(await ReplayClaims.LegacyRepliesAsync(session, Claims(batch, owners)), batch, owners, replies);
        var rows = Rows(session);
        var applied = new List<int>();
        foreach (var i in owners)
        {
            if (ReplayClaims.TryClaimRow(rows, batch[i].Claim)) applied.Add(i);
            else replies[i] = await ReplayClaims.FirstReplyAsync(session, batch[i].Claim, terms.Standard);
        }

        var outcomes = await ApplyAsync(session, [.. applied.Select(i => batch[i].Change)], terms.Rule);
        var done = new bool[batch.Count];
        for (var n = 0; n < applied.Count; n++)
        {
            var i = applied[n];
            if (outcomes[n] == 0)
            {
                replies[i] = terms.Standard;
                done[i] = true;
                continue;
            }
            replies[i] = terms.Refused(outcomes[n]);
            ReplayClaims.SetReplyRow(rows, batch[i].Claim, replies[i]!);
        }
        return Answers(replies, firstOf, done);
    }

    /// <summary>
    /// The stored values the changes are decided on, each read once when a change first needs it, and
    /// which of them the decisions moved. The writer holds the database for the whole batch, so
    /// nothing here needs locks or an order.
    /// </summary>
    private sealed class State(SqliteSession rows, ChangeRule rule)
    {
        private readonly Dictionary<(long Player, string Key), long?> _balances = [];
        private readonly Dictionary<(long Player, string Scope, long Day), long> _totals = [];
        private readonly HashSet<(long Player, string Key)> _changedBalances = [];
        private readonly HashSet<(long Player, string Scope, long Day)> _changedTotals = [];

        public int Decide(in LedgerChange c)
        {
            var key = (c.PlayerId, c.DataKey);
            var held = Balance(key);
            var keyScope = (c.PlayerId, c.KeyScope, c.Day);
            var sourceScope = (c.PlayerId, c.SourceScope, c.Day);
            var (keyTotal, sourceTotal) = c.Amount > 0 ? (Total(keyScope), Total(sourceScope)) : (0, 0);
            var outcome = rule(c, held, keyTotal, sourceTotal);
            if (outcome != 0) return outcome;
            if (c.Amount > 0)
            {
                (_totals[keyScope], _totals[sourceScope]) = (checked(keyTotal + c.Amount), checked(sourceTotal + c.Amount));
                _changedTotals.Add(keyScope);
                _changedTotals.Add(sourceScope);
            }
            _balances[key] = checked((held ?? 0) + c.Amount);
            _changedBalances.Add(key);
            return 0;
        }

        /// <summary>Writes the moved values and appends the entries in order.</summary>
        public void Write(List<LedgerChange> entries)
        {
            var balance = rows.Rows("INSERT INTO balances (player_id, data_key, amount) VALUES (?1, ?2, ?3) " +
                "ON CONFLICT (player_id, data_key) DO UPDATE SET amount = excluded.amount");
            foreach (var k in _changedBalances) balance.Bind(1, k.Player).Bind(2, k.Key).Bind(3, _balances[k]!.Value).Execute();
            var total = rows.Rows("INSERT INTO daily_totals (player_id, scope, day_number, total) VALUES (?1, ?2, ?3, ?4) " +
                "ON CONFLICT (player_id, scope, day_number) DO UPDATE SET total = excluded.total");
            foreach (var k in _changedTotals) total.Bind(1, k.Player).Bind(2, k.Scope).Bind(3, k.Day).Bind(4, _totals[k]).Execute();
            var entry = rows.Rows("INSERT INTO ledger (player_id, data_key, amount, source, created_at) VALUES (?1, ?2, ?3, ?4, ?5)");
            foreach (var c in entries) entry.Bind(1, c.PlayerId).Bind(2, c.DataKey).Bind(3, c.Amount).Bind(4, c.Source).Bind(5, c.Now).Execute();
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
