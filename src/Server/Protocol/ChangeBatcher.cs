using TapTree.Server.Domain;
using TapTree.Server.Observability;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>
/// Data changes arriving together are applied together: a batch is one atomic write that claims
/// every signature, applies the changes in arrival order (see <see cref="LedgerBatch"/>) and stores
/// the refusals' replies, and each request is answered after the commit. On PostgreSQL all of it is
/// one statement, so a batch costs one round trip. A signature that is already claimed, or that
/// repeats inside the batch, gets the first reply, as through <see cref="ReplayGuard"/>. On
/// PostgreSQL several batches run at once; SQLite's writer takes one batch per transaction.
/// </summary>
internal sealed class ChangeBatcher(Database database)
{
    // PostgreSQL: each batch is one statement on a connection of its own, and many small batches at
    // once answered sooner than fewer large ones (48 measured best with 256 clients; 12, 24 and 80
    // were slower), leaving at least half the pool to everything else. SQLite: one write at a time,
    // which takes its changes only when the writer comes to it, so every change that arrived while
    // the writer was busy goes into its next transaction.
    private readonly int _maxRunning = database.Provider == StorageProvider.Postgres ? Math.Clamp(database.PoolSize / 2, 1, 48) : 1;
    // PostgreSQL: the function's cost per change grows with the batch past a few dozen changes, so
    // many clients are served by more batches of at most 64 (with 1,024 clients: 49.5k changes/s at
    // 64, 47.6k at 32, 41.6k at 128, 38.9k at 256). SQLite's one writer gains from any batch size.
    private readonly int _maxBatch = database.Provider == StorageProvider.Postgres ? 64 : 1024;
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
            ServerMetrics.ChangeQueued();
            start = _running < _maxRunning;
            if (start) _running++;
        }
        if (start) _ = Task.Run(database.Provider == StorageProvider.Postgres ? PumpAsync : WriteWhenDueAsync);
        return pending.Reply.Task;
    }

    /// <summary>Waits until no batch is queued or being written; false when <paramref name="cancellationToken"/> ends the wait first.</summary>
    public async Task<bool> WaitIdleAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            lock (_gate)
                if (_running == 0 && _queue.Count == 0) return true;
            if (cancellationToken.IsCancellationRequested) return false;
            await Task.Delay(10, CancellationToken.None);
        }
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            var batch = new List<Pending>();
            lock (_gate)
            {
                while (batch.Count < _maxBatch && _queue.TryDequeue(out var next)) batch.Add(next);
                if (batch.Count == 0)
                {
                    _running--;
                    return;
                }
            }
            ServerMetrics.ChangeBatchTaken(batch.Count);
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
        catch (Exception e)
        {
            await FailAsync(batch, e);
        }
    }

    // SQLite: the write takes its batch when the writer runs it (a retry of the write keeps the
    // same batch), and from then on the next arrival queues the next write.
    private async Task WriteWhenDueAsync()
    {
        List<Pending>? batch = null;
        try
        {
            var legacy = await Replays.LegacyRemainsAsync();
            var applied = new List<ChangeRequest>();
            var replies = await database.WriteAsync(async session =>
            {
                batch ??= TakeForWriter();
                applied.Clear();
                return batch.Count == 0 ? [] : await ApplySqliteAsync(session, [.. batch.Select(p => (p.Change, p.Claim))], legacy, applied);
            });
            Credited(applied);
            for (var i = 0; i < batch!.Count; i++) batch[i].Reply.TrySetResult(replies[i]);
        }
        catch (Exception e)
        {
            await FailAsync(batch ?? TakeForWriter(), e);
        }
    }

    private List<Pending> TakeForWriter()
    {
        var batch = new List<Pending>();
        bool more;
        lock (_gate)
        {
            while (batch.Count < _maxBatch && _queue.TryDequeue(out var next)) batch.Add(next);
            more = _queue.Count > 0;
            if (!more) _running--;
        }
        ServerMetrics.ChangeBatchTaken(batch.Count);
        // The rest goes in a write of its own, which keeps this one's place as the running one.
        if (more) _ = Task.Run(WriteWhenDueAsync);
        return batch;
    }

    // A batch that failed other than by a deadlock (which retries it whole) is done again one change
    // at a time, so that each request gets the outcome it would have had alone.
    private async Task FailAsync(List<Pending> batch, Exception error)
    {
        if (batch.Count == 1) batch[0].Reply.TrySetException(error);
        else foreach (var one in batch) await RunAloneAsync(one);
    }

    private async Task RunAloneAsync(Pending one)
    {
        try
        {
            var c = one.Change;
            var applied = false;
            var reply = await ReplayGuard.RunOnceAsync(Replays, one.Claim, ReplayLog.StandardSuccess, async session =>
            {
                applied = false;
                await Ledger.ChangeAsync(session, c.App, c.Player, c.DataKey, c.Amount, c.Source, c.Now);
                applied = true;
            });
            if (applied) Credited([c]);
            one.Reply.TrySetResult(reply);
        }
        catch (Exception e)
        {
            one.Reply.TrySetException(e);
        }
    }

    /// <summary>Applies one batch as one atomic write and gives each change's reply, in order.</summary>
    internal async Task<string[]> ApplyAsync(IReadOnlyList<(ChangeRequest Change, Claim Claim)> batch)
    {
        if (database.Provider == StorageProvider.Postgres)
        {
            var legacy = await Replays.LegacyRemainsAsync();
            var (replies, firstOf, owners) = Owners(batch);
            // The old records are only ever deleted now, so they may be read before the batch's statement.
            if (legacy) UseLegacyReplies(await database.ReadAsync(s => ReplayClaims.LegacyRepliesAsync(s, Claims(batch, owners))), batch, owners, replies);
            var results = await database.WriteStatementAsync(s => LedgerBatch.ApplyPostgresAsync(s, [.. owners.Select(i => batch[i].Change)],
                new LedgerBatch.Claims([.. owners.Select(i => (batch[i].Claim.Stamp, batch[i].Claim.AppId, batch[i].Claim.Path, batch[i].Claim.Sign))],
                    StoredRefusals, ReplayLog.StandardSuccess)));
            Credited([.. Enumerable.Range(0, owners.Count).Where(n => results[n].Outcome == 0).Select(n => batch[owners[n]].Change)]);
            for (var n = 0; n < owners.Count; n++)
                replies[owners[n]] = results[n].Outcome switch
                {
                    -1 => results[n].Reply ?? throw new InvalidOperationException("A claimed request has no claim."),
                    0 => ReplayLog.StandardSuccess,
                    var code => Replies.Refused((ReqCode)code),
                };
            return Answers(replies, firstOf);
        }
        var old = await Replays.LegacyRemainsAsync();
        var done = new List<ChangeRequest>();
        var answers = await database.WriteAsync(session =>
        {
            done.Clear();
            return ApplySqliteAsync(session, batch, old, done);
        });
        Credited(done);
        return answers;
    }

    // The first of several requests with one signature stands for them all: its owner.
    private static (string?[] Replies, int[] FirstOf, List<int> Owners) Owners(IReadOnlyList<(ChangeRequest Change, Claim Claim)> batch)
    {
        var first = new Dictionary<(long, string), int>();
        var firstOf = new int[batch.Count];
        for (var i = 0; i < batch.Count; i++) firstOf[i] = first.TryAdd((batch[i].Claim.AppId, batch[i].Claim.Sign), i) ? i : first[(batch[i].Claim.AppId, batch[i].Claim.Sign)];
        return (new string?[batch.Count], firstOf, [.. Enumerable.Range(0, batch.Count).Where(i => firstOf[i] == i)]);
    }

    private static string[] Answers(string?[] replies, int[] firstOf) => [.. firstOf.Select(f => replies[f]!)];

    // SQLite, inside the writer's transaction.
    private static async Task<string[]> ApplySqliteAsync(DbSession session, IReadOnlyList<(ChangeRequest Change, Claim Claim)> batch, bool legacy,
        List<ChangeRequest> applied)
    {
        var (replies, firstOf, owners) = Owners(batch);
        if (legacy) UseLegacyReplies(await ReplayClaims.LegacyRepliesAsync(session, Claims(batch, owners)), batch, owners, replies);
        await ApplyClaimedAsync(session, batch, owners, replies, applied);
        return Answers(replies, firstOf);
    }

    // The refusals a batch can store, with their replies.
    private static readonly (ReqCode, string)[] StoredRefusals =
        [.. new[] { ReqCode.NoPermission, ReqCode.ExceedsDailyLimit, ReqCode.InsufficientBalance }.Select(c => (c, Replies.Refused(c)))];

    private static List<Claim> Claims(IReadOnlyList<(ChangeRequest Change, Claim Claim)> batch, List<int> owners) => [.. owners.Select(i => batch[i].Claim)];

    // Owners whose request the old log answers get that reply and leave the batch.
    private static void UseLegacyReplies(List<(long AppId, string Sign, string Reply)> found, IReadOnlyList<(ChangeRequest Change, Claim Claim)> batch,
        List<int> owners, string?[] replies)
    {
        var old = found.ToDictionary(r => (r.AppId, r.Sign), r => r.Reply);
        foreach (var i in owners)
            if (old.TryGetValue((batch[i].Claim.AppId, batch[i].Claim.Sign), out var reply)) replies[i] = reply;
        owners.RemoveAll(i => replies[i] is not null);
    }

    // The writer holds the database for the whole batch, so nothing here needs locks or an order.
    private static async Task ApplyClaimedAsync(DbSession session, IReadOnlyList<(ChangeRequest Change, Claim Claim)> batch, List<int> owners, string?[] replies,
        List<ChangeRequest> succeeded)
    {
        var rows = session.Writer ?? throw new InvalidOperationException("SQLite batches run on the writer's connection.");
        var applied = new List<int>();
        foreach (var i in owners)
        {
            if (ReplayClaims.TryClaimRow(rows, batch[i].Claim)) applied.Add(i);
            else replies[i] = await ReplayLog.FirstReplyAsync(session, batch[i].Claim);
        }

        var outcomes = await LedgerBatch.ApplyAsync(session, [.. applied.Select(i => batch[i].Change)]);
        for (var n = 0; n < applied.Count; n++)
        {
            var i = applied[n];
            if (outcomes[n] == ReqCode.Success)
            {
                replies[i] = ReplayLog.StandardSuccess;
                succeeded.Add(batch[i].Change);
                continue;
            }
            replies[i] = Replies.Refused(outcomes[n]);
            ReplayClaims.SetReplyRow(rows, batch[i].Claim, replies[i]!);
        }
    }

    // Counted once committed: a write that is rolled back or retried credits nothing twice.
    private static void Credited(IEnumerable<ChangeRequest> applied)
    {
        foreach (var c in applied) ServerMetrics.Credited(c.DataKey, c.Source, c.Amount);
    }

    private sealed class Pending(ChangeRequest change, Claim claim)
    {
        public ChangeRequest Change { get; } = change;
        public Claim Claim { get; } = claim;
        public TaskCompletionSource<string> Reply { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
