namespace TapTree.Server.Storage;

/// <summary>
/// PostgreSQL: a batch is one call of the schema's ledger_apply_batch, claims included, so that it
/// costs one round trip. The function decides by the same rule as <see cref="LedgerRule.Decide"/>,
/// written in PL/pgSQL so that the decisions need no round trip of their own; the rule-case table
/// of the tests keeps the two equal. Several batches run at once, each on a connection of its own.
/// </summary>
internal sealed class PostgresChangeStore(Database database) : ChangeStore
{
    // Many small batches at once answered sooner than fewer large ones (48 measured best with 256
    // clients; 12, 24 and 80 were slower), leaving at least half the pool to everything else. Read
    // once: the pool's size comes from parsing the connection string, and the queue asks per change.
    private readonly int _maxRunning = Math.Clamp(database.PoolSize / 2, 1, 48);

    public override int MaxRunning => _maxRunning;

    // The function's cost per change grows with the batch past a few dozen changes, so many clients
    // are served by more batches of at most 64 (with 1,024 clients: 49.5k changes/s at 64, 47.6k at
    // 32, 41.6k at 128, 38.9k at 256).
    public override int MaxBatch => 64;

    public override async Task<ChangeReplies> ApplyAsync(Func<IReadOnlyList<(LedgerChange Change, Claim Claim)>> take, bool legacy, ChangeTerms terms)
    {
        var batch = take();
        if (batch.Count == 0) return ChangeReplies.None;
        var (replies, firstOf, owners) = Owners(batch);
        // The old records are only ever deleted now, so they may be read before the batch's statement.
        if (legacy) UseLegacyReplies(await database.ReadAsync(s => ReplayClaims.LegacyRepliesAsync(s, Claims(batch, owners))), batch, owners, replies);
        var results = await database.WriteStatementAsync(s => CallAsync(s, [.. owners.Select(i => batch[i].Change)], terms.Rule, ([.. owners.Select(i => batch[i].Claim)], terms)));
        var done = new bool[batch.Count];
        for (var n = 0; n < owners.Count; n++) done[owners[n]] = results[n].Outcome == 0;
        for (var n = 0; n < owners.Count; n++)
            replies[owners[n]] = results[n].Outcome switch
            {
                -1 => results[n].Reply ?? throw new InvalidOperationException("A claimed request has no claim."),
                0 => terms.Standard,
                var code => terms.Refused(code),
            };
        return Answers(replies, firstOf, done);
    }

    public override async Task<int[]> ApplyAsync(DbSession session, IReadOnlyList<LedgerChange> changes, LedgerRule rule) =>
        [.. (await CallAsync(session, changes, rule, null)).Select(r => r.Outcome)];

    /// <summary>
    /// Applies the changes in one statement, claiming each with its claim when <paramref name="claims"/>
    /// is given, with the terms that answer them. Each change gives its code, or -1 with the first reply when its claim was made before,
    /// and then it changes nothing.
    /// </summary>
    internal static Task<List<(int Outcome, string? Reply)>> CallAsync(DbSession session, IReadOnlyList<LedgerChange> changes, LedgerRule rule,
        (IReadOnlyList<Claim> Keys, ChangeTerms Terms)? claimed)
    {
        var claims = claimed?.Keys;
        // A player's r-th change goes in round r.
        var round = new int[changes.Count];
        var seen = new Dictionary<long, int>();
        for (var i = 0; i < changes.Count; i++) round[i] = seen[changes[i].PlayerId] = seen.GetValueOrDefault(changes[i].PlayerId) + 1;
        var stored = claimed?.Terms.Refusals;
        return session.QueryAsync(
            "SELECT outcome, reply FROM ledger_apply_batch(@p::bigint[], @k::text[], @a::bigint[], @src::text[], @t::bigint[], @d::bigint[], @ks::text[], " +
            "@ss::text[], @kcap::bigint[], @scap::bigint[], @rnd::int[], @pre::int[], @cst::bigint[], @capp::bigint[], @cpath::text[], @csign::text[], " +
            "@codes::int[], @texts::text[], @std::text, @short::int, @over::int)",
            r => (r.GetInt32(0), r.TextOrNull(1)),
            ("p", changes.Select(c => c.PlayerId).ToArray()), ("k", changes.Select(c => c.DataKey).ToArray()), ("a", changes.Select(c => c.Amount).ToArray()),
            ("src", changes.Select(c => c.Source).ToArray()), ("t", changes.Select(c => c.Now).ToArray()), ("d", changes.Select(c => c.Day).ToArray()),
            ("ks", changes.Select(c => c.KeyScope).ToArray()), ("ss", changes.Select(c => c.SourceScope).ToArray()),
            ("kcap", changes.Select(c => c.KeyCap).ToArray()), ("scap", changes.Select(c => c.SourceCap).ToArray()),
            ("rnd", round), ("pre", changes.Select(c => c.Early).ToArray()),
            ("cst", claims?.Select(c => c.Stamp).ToArray()), ("capp", claims?.Select(c => c.AppId).ToArray()),
            ("cpath", claims?.Select(c => c.Path).ToArray()), ("csign", claims?.Select(c => c.Sign).ToArray()),
            ("codes", stored?.Select(r => r.Code).ToArray()), ("texts", stored?.Select(r => r.Reply).ToArray()), ("std", claimed?.Terms.Standard),
            ("short", rule.ShortCode), ("over", rule.OverCode));
    }
}
