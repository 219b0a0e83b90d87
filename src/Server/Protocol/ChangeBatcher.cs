using TapTree.Server.Domain;
using TapTree.Server.Observability;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>
/// Data changes arriving together are applied together: the queue hands them to the database's
/// change store (see <see cref="ChangeStore"/>) in batches, as many at once and as large as the store
/// takes, and each request is answered after its batch's commit. A signature that is already claimed,
/// or that repeats inside the batch, gets the first reply, as through <see cref="ReplayGuard"/>.
/// </summary>
internal sealed class ChangeBatcher(Database database)
{
    // The refusals a change can store, with their replies.
    private static readonly ChangeTerms Terms = new(Ledger.Rule,
        [.. new[] { ReqCode.NoPermission, ReqCode.ExceedsDailyLimit, ReqCode.InsufficientBalance }.Select(c => ((int)c, Replies.Refused(c)))],
        ReplayLog.StandardSuccess);

    private readonly ChangeStore _store = database.Changes;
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
            start = _running < _store.MaxRunning;
            if (start) _running++;
        }
        if (start) _ = Task.Run(FlushAsync);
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

    // Batch after batch until the queue is empty; the store takes each batch when it is ready for it.
    private async Task FlushAsync()
    {
        while (true)
        {
            List<Pending>? batch = null;
            try
            {
                var legacy = await Replays.LegacyRemainsAsync();
                var result = await _store.ApplyAsync(() => [.. (batch ??= Take()).Select(p => (Ledger.ForStore(p.Change), p.Claim))], legacy, Terms);
                if (batch!.Count == 0) return;
                Credited(batch, result.Applied, p => p.Change);
                for (var i = 0; i < batch.Count; i++) batch[i].Reply.TrySetResult(result.Replies[i]);
                // Nothing arrived meanwhile: give up the place now rather than send the store an empty take.
                lock (_gate)
                    if (_queue.Count == 0)
                    {
                        _running--;
                        return;
                    }
            }
            catch (Exception e)
            {
                batch ??= Take();
                if (batch.Count == 0) return;
                await FailAsync(batch, e);
            }
        }
    }

    // An empty take ends this flush: it gives up its place under the same lock that queues.
    private List<Pending> Take()
    {
        var batch = new List<Pending>();
        lock (_gate)
        {
            while (batch.Count < _store.MaxBatch && _queue.TryDequeue(out var next)) batch.Add(next);
            if (batch.Count == 0) _running--;
        }
        ServerMetrics.ChangeBatchTaken(batch.Count);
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
            if (applied) ServerMetrics.Credited(c.DataKey, c.Source, c.Amount);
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
        var result = await _store.ApplyAsync(() => [.. batch.Select(b => (Ledger.ForStore(b.Change), b.Claim))], await Replays.LegacyRemainsAsync(), Terms);
        Credited(batch, result.Applied, b => b.Change);
        return result.Replies;
    }

    private static void Credited<T>(IReadOnlyList<T> batch, bool[] applied, Func<T, ChangeRequest> change)
    {
        if (!ServerMetrics.CountsCredits) return;
        for (var i = 0; i < batch.Count; i++)
            if (applied[i] && change(batch[i]) is var c) ServerMetrics.Credited(c.DataKey, c.Source, c.Amount);
    }

    private sealed class Pending(ChangeRequest change, Claim claim)
    {
        public ChangeRequest Change { get; } = change;
        public Claim Claim { get; } = claim;
        public TaskCompletionSource<string> Reply { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
