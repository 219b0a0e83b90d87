using System.Collections.Concurrent;

namespace TapTree.Server.Storage;

/// <summary>
/// Coalesces concurrent lookups of one kind into one statement per batch. A lookup waits only while
/// the few batches allowed at once are in flight, and is always answered by a batch that starts
/// after it arrived: the answer is as fresh as a lookup of its own, never a copy of an older one.
/// </summary>
/// <param name="read">Answers a batch: one result per key, in the keys' order.</param>
internal sealed class ReadBatcher<TKey, TResult>(Func<IReadOnlyList<TKey>, Task<TResult[]>> read, int maxInFlight, int maxBatch)
{
    private readonly ConcurrentQueue<Pending> _queue = new();
    private int _inFlight;

    public Task<TResult> ReadAsync(TKey key)
    {
        var pending = new Pending(key);
        _queue.Enqueue(pending);
        TryStart();
        return pending.Task;
    }

    // A batch that ends looks for waiting lookups after it leaves, and a new lookup looks for a free
    // slot after it queues, so none is left waiting with a slot free.
    private void TryStart()
    {
        while (!_queue.IsEmpty)
        {
            var running = Volatile.Read(ref _inFlight);
            if (running >= maxInFlight) return;
            if (Interlocked.CompareExchange(ref _inFlight, running + 1, running) == running) _ = RunAsync();
        }
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(Math.Min(maxBatch, _queue.Count + 1));
        while (batch.Count < maxBatch && _queue.TryDequeue(out var pending)) batch.Add(pending);
        try
        {
            if (batch.Count == 0) return;
            var keys = new TKey[batch.Count];
            for (var i = 0; i < keys.Length; i++) keys[i] = batch[i].Key;
            var results = await read(keys);
            if (results.Length != keys.Length) throw new InvalidOperationException("A batched read answered the wrong number of lookups.");
            for (var i = 0; i < results.Length; i++) batch[i].TrySetResult(results[i]);
        }
        catch (Exception e)
        {
            foreach (var pending in batch) pending.TrySetException(e);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            TryStart();
        }
    }

    // Waiting requests continue on the thread pool, not inside the batch that answers them.
    private sealed class Pending(TKey key) : TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public TKey Key { get; } = key;
    }
}
