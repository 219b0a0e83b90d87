using System.Data.Common;
using TapTree.Server.Domain;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>
/// Data changes arriving together are applied together: a batch is one atomic write that claims
/// every signature with one statement, applies the changes in arrival order (see
/// <see cref="LedgerBatch"/>) and stores the refusals' replies, and each request is answered after
/// the commit. A signature that is already claimed, or that repeats inside the batch, gets the first
/// reply, as through <see cref="ReplayGuard"/>. A few batches run at once. A batch that fails other
/// than by a deadlock (which retries it whole) is done again one change at a time, so that each
/// request gets the outcome it would have had alone.
/// </summary>
internal sealed class ChangeBatcher(Database database)
{
    private const int MaxBatch = 256;
    // SQLite: enough that the writer has a batch queued while it commits another. PostgreSQL: a
    // batch's time is mostly its round trips, whatever its size, so many run at once, each on its
    // own connection (more than 24 measured no faster with 256 clients and 64 connections).
    private readonly int _maxRunning = database.Provider == StorageProvider.Postgres ? 24 : 4;
    private readonly Lock _gate = new();
    private readonly Queue<Pending> _queue = new();
    private int _running;

    public ReplayLog Replays { get; } = new(database);

    public Task<string> ChangeAsync(ChangeRequest change, Claim claim)
    {
        var pending = new Pending(change, claim);
        bool start;
        lock (_gate)
        {
            _queue.Enqueue(pending);
            start = _running < _maxRunning;
            if (start) _running++;
        }
        if (start) _ = Task.Run(PumpAsync);
        return pending.Reply.Task;
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            var batch = new List<Pending>();
            lock (_gate)
            {
                while (batch.Count < MaxBatch && _queue.TryDequeue(out var next)) batch.Add(next);
                if (batch.Count == 0)
                {
                    _running--;
                    return;
                }
            }
            await RunAsync(batch);
        }
    }

    private async Task RunAsync(List<Pending> batch)
    {
        try
        {
            var replies = await ApplyAsync([.. batch.Select(p => (p.Change, p.Claim))]);
            for (var i = 0; i < batch.Count; i++) batch[i].Reply.TrySetResult(replies[i]);
        }
        catch (Exception) when (batch.Count > 1)
        {
            foreach (var one in batch) await RunAloneAsync(one);
        }
        catch (Exception e)
        {
            batch[0].Reply.TrySetException(e);
        }
    }

    private async Task RunAloneAsync(Pending one)
    {
        try
        {
            var c = one.Change;
            one.Reply.TrySetResult(await ReplayGuard.RunOnceAsync(Replays, one.Claim, ReplayLog.StandardSuccess, session =>
                Ledger.ChangeAsync(session, c.App, c.Player, c.DataKey, c.Amount, c.Source, c.Now)));
        }
        catch (Exception e)
        {
            one.Reply.TrySetException(e);
        }
    }

    /// <summary>Applies one batch as one atomic write and gives each change's reply, in order.</summary>
    internal async Task<string[]> ApplyAsync(IReadOnlyList<(ChangeRequest Change, Claim Claim)> batch)
    {
        var legacy = await Replays.LegacyRemainsAsync();
        return await database.WriteAsync(session => ApplyAsync(session, batch, legacy));
    }

    private static async Task<string[]> ApplyAsync(DbSession session, IReadOnlyList<(ChangeRequest Change, Claim Claim)> batch, bool legacy)
    {
        var replies = new string?[batch.Count];
        // The first of several requests with one signature stands for them all.
        var first = new Dictionary<(long, string), int>();
        var firstOf = new int[batch.Count];
        for (var i = 0; i < batch.Count; i++) firstOf[i] = first.TryAdd((batch[i].Claim.AppId, batch[i].Claim.Sign), i) ? i : first[(batch[i].Claim.AppId, batch[i].Claim.Sign)];
        var owners = Enumerable.Range(0, batch.Count).Where(i => firstOf[i] == i).ToList();

        if (legacy)
        {
            var old = (await LegacyRepliesAsync(session, owners.Select(i => batch[i].Claim).ToList())).ToDictionary(r => (r.AppId, r.Sign), r => r.Reply);
            foreach (var i in owners)
                if (old.TryGetValue((batch[i].Claim.AppId, batch[i].Claim.Sign), out var reply)) replies[i] = reply;
            owners.RemoveAll(i => replies[i] is not null);
        }

        var changes = owners.Select(i => batch[i].Change).ToList();
        var (claimedKeys, made) = await ClaimAsync(session, owners.Select(i => batch[i].Claim).ToList(), changes);
        var claimed = claimedKeys.ToHashSet();
        var applied = new List<int>();
        foreach (var i in owners)
        {
            if (claimed.Contains((batch[i].Claim.AppId, batch[i].Claim.Sign))) applied.Add(i);
            else replies[i] = await ReplayLog.FirstReplyAsync(session, batch[i].Claim);
        }

        var outcomes = await LedgerBatch.ApplyAsync(session, [.. applied.Select(i => batch[i].Change)], made);
        var refused = new List<(Claim, string)>();
        for (var n = 0; n < applied.Count; n++)
        {
            var i = applied[n];
            replies[i] = outcomes[n] == ReqCode.Success ? ReplayLog.StandardSuccess : Replies.Refused(outcomes[n]);
            if (outcomes[n] != ReqCode.Success) refused.Add((batch[i].Claim, replies[i]!));
        }
        if (refused.Count > 0) await StoreRefusalsAsync(session, refused);
        return [.. Enumerable.Range(0, batch.Count).Select(i => replies[firstOf[i]]!)];
    }

    // Claimed in the key's order, so that batches of several instances meet on the same claims in
    // the same order. Returns the claims made now (the others were made before). On PostgreSQL the
    // rows the changes will decide on are locked in the same round trip, right after the claims.
    private static async Task<(List<(long, string)> Claimed, LedgerBatch.LockedRows? Locked)> ClaimAsync(DbSession session, List<Claim> claims,
        List<ChangeRequest> changes)
    {
        static (long, string) Read(DbDataReader r) => (r.Long(0), r.GetString(1));
        if (session.Provider != StorageProvider.Postgres)
            return (await session.QueryAsync(
                "INSERT INTO replay_claims (stamp, app_id, path, sign) SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3 FROM json_each(@j) WHERE true " +
                "ON CONFLICT DO NOTHING RETURNING app_id, sign", Read, ("j", ClaimsJson(claims))), null);
        var (lockSql, lockArgs, made) = LedgerBatch.LockSqlPostgres(changes);
        var (claimed, locked) = await session.QueryAsync(
            "INSERT INTO replay_claims (stamp, app_id, path, sign) SELECT * FROM unnest(@st::bigint[], @a::bigint[], @p::text[], @s::text[]) AS u " +
            "ORDER BY 1, 2, 3, 4 ON CONFLICT DO NOTHING RETURNING app_id, sign; " + lockSql, Read, LedgerBatch.ReadLocked,
            [("st", claims.Select(c => c.Stamp).ToArray()), ("a", claims.Select(c => c.AppId).ToArray()),
                ("p", claims.Select(c => c.Path).ToArray()), ("s", claims.Select(c => c.Sign).ToArray()), .. lockArgs]);
        return (claimed, new LedgerBatch.LockedRows(made, locked));
    }

    private static Task StoreRefusalsAsync(DbSession session, List<(Claim Claim, string Reply)> refused)
    {
        if (session.Provider != StorageProvider.Postgres)
            return session.ExecuteAsync(
                "UPDATE replay_claims SET reply = j.value ->> 4 FROM json_each(@j) AS j WHERE replay_claims.stamp = j.value ->> 0 " +
                "AND replay_claims.app_id = j.value ->> 1 AND replay_claims.path = j.value ->> 2 AND replay_claims.sign = j.value ->> 3",
                ("j", JsonRows.Of(refused, (w, r) =>
                {
                    w.WriteNumberValue(r.Claim.Stamp); w.WriteNumberValue(r.Claim.AppId); w.WriteStringValue(r.Claim.Path); w.WriteStringValue(r.Claim.Sign);
                    w.WriteStringValue(r.Reply);
                })));
        return session.ExecuteAsync(
            "UPDATE replay_claims SET reply = u.r FROM unnest(@st::bigint[], @a::bigint[], @p::text[], @s::text[], @r::text[]) AS u (st, a, p, s, r) " +
            "WHERE replay_claims.stamp = u.st AND replay_claims.app_id = u.a AND replay_claims.path = u.p AND replay_claims.sign = u.s",
            ("st", refused.Select(r => r.Claim.Stamp).ToArray()), ("a", refused.Select(r => r.Claim.AppId).ToArray()),
            ("p", refused.Select(r => r.Claim.Path).ToArray()), ("s", refused.Select(r => r.Claim.Sign).ToArray()), ("r", refused.Select(r => r.Reply).ToArray()));
    }

    private static Task<List<(long AppId, string Sign, string Reply)>> LegacyRepliesAsync(DbSession session, List<Claim> claims)
    {
        static (long, string, string) Read(DbDataReader r) => (r.Long(0), r.GetString(1), r.GetString(2));
        if (session.Provider != StorageProvider.Postgres)
            return session.QueryAsync(
                "SELECT r.app_id, r.sign, r.reply FROM json_each(@j) AS j CROSS JOIN request_log AS r " +
                "ON r.app_id = j.value ->> 1 AND r.path = j.value ->> 2 AND r.sign = j.value ->> 3", Read, ("j", ClaimsJson(claims)));
        return session.QueryAsync(
            "SELECT app_id, sign, reply FROM request_log WHERE (app_id, path, sign) IN (SELECT * FROM unnest(@a::bigint[], @p::text[], @s::text[]))", Read,
            ("a", claims.Select(c => c.AppId).ToArray()), ("p", claims.Select(c => c.Path).ToArray()), ("s", claims.Select(c => c.Sign).ToArray()));
    }

    private static string ClaimsJson(List<Claim> claims) => JsonRows.Of(claims, (w, c) =>
    {
        w.WriteNumberValue(c.Stamp); w.WriteNumberValue(c.AppId); w.WriteStringValue(c.Path); w.WriteStringValue(c.Sign);
    });

    private sealed class Pending(ChangeRequest change, Claim claim)
    {
        public ChangeRequest Change { get; } = change;
        public Claim Claim { get; } = claim;
        public TaskCompletionSource<string> Reply { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
