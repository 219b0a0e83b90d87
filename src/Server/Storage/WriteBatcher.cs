namespace TapTree.Server.Storage;

/// <summary>
/// PostgreSQL: small writes arriving together go to the database as one statement (one transaction
/// when a write takes more than one). Every item that arrives while one batch is being written goes
/// into the next: a statement costs this process far more than a row. One batch at a time, so that batches of this instance never wait on each other's
/// rows; a deadlock with another instance is retried as any write is. Each caller is answered once
/// its batch is written, with its own item's result, as if written alone.
/// </summary>
internal sealed class WriteBatcher<TItem, TResult>(Database database, Func<DbSession, IReadOnlyList<TItem>, Task<TResult[]>> write, int maxBatch, bool atomic)
{
    private readonly Lock _gate = new();
    private readonly Queue<(TItem Item, TaskCompletionSource<TResult> Done)> _pending = new();
    private bool _running;

    public Task<TResult> WriteAsync(TItem item)
    {
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool start;
        lock (_gate)
        {
            _pending.Enqueue((item, done));
            start = !_running;
            _running = true;
        }
        if (start) _ = Task.Run(PumpAsync);
        return done.Task;
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            var batch = new List<(TItem Item, TaskCompletionSource<TResult> Done)>();
            lock (_gate)
            {
                while (batch.Count < maxBatch && _pending.TryDequeue(out var next)) batch.Add(next);
                if (batch.Count == 0)
                {
                    _running = false;
                    return;
                }
            }
            try
            {
                var items = batch.Select(b => b.Item).ToArray();
                var results = atomic ? await database.WriteAsync(s => write(s, items)) : await database.WriteStatementAsync(s => write(s, items));
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                foreach (var b in batch) b.Done.TrySetException(e);
            }
        }
    }
}
