using System.Collections.Concurrent;

namespace TapTree.Server.Storage;

/// <summary>
/// Coalesces concurrent lookups of one kind into one statement per batch. A lookup waits only while
/// every one of the few batch threads is busy, and is always answered by a batch that starts after it
/// arrived: the answer is as fresh as a lookup of its own, never a copy of an older one. The batches
/// run on threads of their own with blocking reads, so that an answer from the database is taken up at
/// once rather than after the requests queued on the thread pool, which are the very ones waiting for it.
/// </summary>
/// <param name="read">Answers a batch: one result per key, in the keys' order.</param>
/// <param name="threadEnd">Runs on each batch thread as it ends (to let go of what the thread kept).</param>
internal sealed class ReadBatcher<TKey, TResult> : IDisposable
{
    private readonly Func<IReadOnlyList<TKey>, TResult[]> _read;
    private readonly Action? _threadEnd;
    private readonly int _maxBatch;
    private readonly ConcurrentQueue<Pending> _queue = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread[] _threads;
    private int _signalled;
    private volatile bool _stopping;

    public ReadBatcher(Func<IReadOnlyList<TKey>, TResult[]> read, int threads, int maxBatch, string name, Action? threadEnd = null)
    {
        (_read, _maxBatch, _threadEnd) = (read, maxBatch, threadEnd);
        _threads = [.. Enumerable.Range(0, threads).Select(_ => new Thread(Loop) { IsBackground = true, Name = name })];
        foreach (var thread in _threads) thread.Start();
    }

    public Task<TResult> ReadAsync(TKey key)
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        var pending = new Pending(key);
        _queue.Enqueue(pending);
        Signal();
        if (_stopping) FailQueued();
        return pending.Task;
    }

    // A request answered here may be the one that stops the server, on a batch thread: that thread
    // ends once it is back, and is not waited for. The wake-up stays usable for it.
    public void Dispose()
    {
        _stopping = true;
        _wake.Release(_threads.Length);
        foreach (var thread in _threads.Where(t => t != Thread.CurrentThread)) thread.Join();
        FailQueued();
    }

    // At most one wake-up is outstanding: the thread that takes it empties the queue, so lookups that
    // arrive before then need no wake-up of their own.
    private void Signal()
    {
        if (Interlocked.Exchange(ref _signalled, 1) == 0) _wake.Release();
    }

    private void Loop()
    {
        var batch = new List<Pending>(_maxBatch);
        while (true)
        {
            _wake.Wait();
            if (_stopping) break;
            Volatile.Write(ref _signalled, 0);
            while (batch.Count < _maxBatch && _queue.TryDequeue(out var pending)) batch.Add(pending);
            // More than one batch is waiting: another thread takes the rest.
            if (!_queue.IsEmpty) Signal();
            if (batch.Count > 0) Run(batch);
            batch.Clear();
        }
        _threadEnd?.Invoke();
    }

    private void Run(List<Pending> batch)
    {
        try
        {
            var keys = new TKey[batch.Count];
            for (var i = 0; i < keys.Length; i++) keys[i] = batch[i].Key;
            var results = _read(keys);
            if (results.Length != keys.Length) throw new InvalidOperationException("A batched read answered the wrong number of lookups.");
            for (var i = 0; i < results.Length; i++) batch[i].TrySetResult(results[i]);
        }
        catch (Exception e)
        {
            foreach (var pending in batch) pending.TrySetException(e);
        }
    }

    private void FailQueued()
    {
        while (_queue.TryDequeue(out var pending)) pending.TrySetException(new ObjectDisposedException(nameof(ReadBatcher<TKey, TResult>)));
    }

    // A waiting request continues on the batch thread up to its next wait (checks, reply, the write
    // handed to the server): queued on the thread pool instead, each would wait there behind the
    // very requests that are waiting for it. The other threads take the next batches meanwhile.
    private sealed class Pending(TKey key) : TaskCompletionSource<TResult>
    {
        public TKey Key { get; } = key;
    }
}
