/*
 * Checks how ReadBatcher groups concurrent lookups, with in-memory delegates in place of a
 * database. The first two tests block the delegate on an event, which holds batches in flight
 * while more lookups queue up, and then release it to see what was grouped and how many batches
 * ran together. The others cover a delegate that throws, disposal from a batch's own continuation,
 * and lookups after disposal.
 */
using TapTree.Server.Storage;

namespace TapTree.Server.Tests;

/// <summary>The batching of concurrent reads: who shares a batch, who waits, and failures.</summary>
public sealed class ReadBatcherTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task LookupsArrivingDuringABatchShareTheNextOneAndGetTheirOwnAnswers()
    {
        var batches = new List<int[]>();
        using var entered = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim();
        // Declared after the two signals, the batcher is disposed before them, so its thread
        // cannot touch a disposed signal.
        using var batcher = new ReadBatcher<int, string>(keys =>
        {
            lock (batches) batches.Add([.. keys]);
            entered.Release();
            release.Wait();
            return [.. keys.Select(k => "answer " + k)];
        }, threads: 1, maxBatch: 3, "test reads");

        var first = batcher.ReadAsync(0);
        // Key 0 must already be inside the delegate; otherwise it could still be queued and share
        // a batch with keys 1 to 5.
        Assert.True(await entered.WaitAsync(Patience));
        var waiting = Enumerable.Range(1, 5).Select(batcher.ReadAsync).ToArray();
        // The batch in flight was started before they arrived, so it answers none of them.
        lock (batches) Assert.Equal([[0]], batches);
        Assert.All(waiting, w => Assert.False(w.IsCompleted));

        release.Set();
        Assert.Equal("answer 0", await first);
        Assert.Equal(Enumerable.Range(1, 5).Select(k => "answer " + k), await Task.WhenAll(waiting));
        lock (batches) Assert.Equal([[0], [1, 2, 3], [4, 5]], batches);
    }

    [Fact]
    public async Task SeveralBatchesRunAtOnceUpToTheNumberOfThreads()
    {
        var running = 0;
        var most = 0;
        using var release = new ManualResetEventSlim();
        using var batcher = new ReadBatcher<int, int>(keys =>
        {
            var now = Interlocked.Increment(ref running);
            lock (release) most = Math.Max(most, now);
            release.Wait();
            Interlocked.Decrement(ref running);
            return [.. keys];
        }, threads: 3, maxBatch: 10, "test reads");

        var reads = Enumerable.Range(0, 50).Select(batcher.ReadAsync).ToArray();
        // Fifty lookups at ten per batch need at least five batches, so more work is waiting while
        // three are held, and a fourth running batch would raise the maximum.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 3, Patience));
        release.Set();
        Assert.Equal(Enumerable.Range(0, 50), await Task.WhenAll(reads));
        Assert.Equal(3, most);
    }

    [Fact]
    public async Task AFailedBatchFailsItsOwnLookupsOnly()
    {
        var calls = 0;
        using var batcher = new ReadBatcher<int, int>(keys =>
            Interlocked.Increment(ref calls) == 1 ? throw new InvalidOperationException("down") : [.. keys], threads: 1, maxBatch: 10, "test reads");

        await Assert.ThrowsAsync<InvalidOperationException>(() => batcher.ReadAsync(1));
        Assert.Equal(2, await batcher.ReadAsync(2));
    }

    [Fact]
    public async Task ARequestAnsweredOnABatchThreadMayStopTheBatcher()
    {
        var batcher = new ReadBatcher<int, int>(keys => [.. keys], threads: 2, maxBatch: 10, "test reads");
        var stopped = Task.Run(async () =>
        {
            await batcher.ReadAsync(1);
            // This continues on the batch thread, as a request that stops the server would.
            batcher.Dispose();
        });
        // A Dispose that waited for its own thread would hang, so the delay wins the race and the
        // test fails instead of blocking.
        Assert.Same(stopped, await Task.WhenAny(stopped, Task.Delay(Patience)));
        // WhenAny does not rethrow, so this await brings out an exception from the task.
        await stopped;
    }

    [Fact]
    public async Task LookupsAfterTheEndAreRefused()
    {
        var batcher = new ReadBatcher<int, int>(keys => [.. keys], threads: 2, maxBatch: 10, "test reads");
        Assert.Equal(1, await batcher.ReadAsync(1));
        batcher.Dispose();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => batcher.ReadAsync(2));
    }
}
