using TapTree.Server.Storage;

namespace TapTree.Server.Tests;

/// <summary>The batching of concurrent reads: who shares a batch, who waits, and failures.</summary>
public sealed class ReadBatcherTests
{
    [Fact]
    public async Task LookupsArrivingDuringABatchShareTheNextOneAndGetTheirOwnAnswers()
    {
        var batches = new List<int[]>();
        var release = new TaskCompletionSource();
        var batcher = new ReadBatcher<int, string>(async keys =>
        {
            lock (batches) batches.Add([.. keys]);
            await release.Task;
            return [.. keys.Select(k => "answer " + k)];
        }, maxInFlight: 1, maxBatch: 3);

        var first = batcher.ReadAsync(0);
        var waiting = Enumerable.Range(1, 5).Select(batcher.ReadAsync).ToArray();
        // The batch in flight was started before they arrived, so it answers none of them.
        Assert.Equal([[0]], batches);
        Assert.All(waiting, w => Assert.False(w.IsCompleted));

        release.SetResult();
        Assert.Equal("answer 0", await first);
        Assert.Equal(Enumerable.Range(1, 5).Select(k => "answer " + k), await Task.WhenAll(waiting));
        Assert.Equal([[0], [1, 2, 3], [4, 5]], batches);
    }

    [Fact]
    public async Task SeveralBatchesRunAtOnceUpToTheLimit()
    {
        var running = 0;
        var most = 0;
        var release = new TaskCompletionSource();
        var batcher = new ReadBatcher<int, int>(async keys =>
        {
            most = Math.Max(most, Interlocked.Increment(ref running));
            await release.Task;
            Interlocked.Decrement(ref running);
            return [.. keys];
        }, maxInFlight: 3, maxBatch: 100);

        var reads = Enumerable.Range(0, 50).Select(batcher.ReadAsync).ToArray();
        Assert.Equal(3, Volatile.Read(ref running));
        release.SetResult();
        Assert.Equal(Enumerable.Range(0, 50), await Task.WhenAll(reads));
        Assert.Equal(3, most);
    }

    [Fact]
    public async Task AFailedBatchFailsItsOwnLookupsOnly()
    {
        var calls = 0;
        var batcher = new ReadBatcher<int, int>(keys =>
            Interlocked.Increment(ref calls) == 1 ? Task.FromException<int[]>(new InvalidOperationException("down")) : Task.FromResult(keys.ToArray()),
            maxInFlight: 1, maxBatch: 10);

        await Assert.ThrowsAsync<InvalidOperationException>(() => batcher.ReadAsync(1));
        Assert.Equal(2, await batcher.ReadAsync(2));
    }
}
