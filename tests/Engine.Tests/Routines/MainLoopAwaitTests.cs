/*
 * Checks that work from other threads comes back to the thread that steps the host. The tests
 * reach the main loop's context through the stage, or through an await inside a feature hook, and
 * then step the host so that queued work can run. Nothing queued runs until a step happens, so the
 * tests must keep stepping while they wait.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Routines;

namespace TapTree.Engine.Tests.Routines;

public class MainLoopAwaitTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps the host until the condition holds. The short sleep gives worker threads time to
    /// proceed, and the ten-second limit turns a hang into a failed assertion.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _host.Step(0.016f);
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting on the main loop");
    }

    [Fact]
    public void AwaitStartedInAHookContinuesOnTheMainLoopThreadDuringAFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var probe = new SceneObject("P", _host.Stage).AddFeature<AwaitsInFirstFrame>();
        StepUntil(() => probe.Resumed);
        Assert.NotEqual(mainThread, probe.WorkerThread);
        Assert.Equal(mainThread, probe.ContinuationThread);
        Assert.True(probe.ContinuedInsideFrame);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsInTheNextFrameInOrder()
    {
        var context = _host.Stage.Context;
        var seen = new List<int>();
        var threads = new HashSet<int>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // A for loop shares one variable across its rounds, so each callback needs its own
                // copy. Otherwise the callbacks would see the final value 5.
                var n = i;
                context.Post(_ => { seen.Add(n); threads.Add(Environment.CurrentManagedThreadId); }, null);
            }
        });
        worker.Start();
        // After the join all five posts are queued, so the empty list proves that posting alone
        // runs nothing.
        worker.Join();
        Assert.Empty(seen);
        Assert.Equal(5, context.Pending);
        _host.Step(0.016f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
    }

    [Fact]
    public async Task SendFromAWorkerWaitsForTheMainLoopAndCarriesFailures()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var context = _host.Stage.Context;
        var ran = Task.Run(() =>
        {
            var where = 0;
            context.Send(_ => where = Environment.CurrentManagedThreadId, null);
            return where;
        });
        var fails = Task.Run(() => context.Send(_ => throw new InvalidOperationException("nope"), null));
        // Send blocks its worker until the main loop runs the callback, so the host must be
        // stepped before either task is awaited.
        StepUntil(() => ran.IsCompleted && fails.IsCompleted);
        Assert.Equal(mainThread, await ran);
        // Awaiting a task already unwraps the task's own AggregateException, so the one caught
        // here was thrown by Send around the callback's failure.
        var e = await Assert.ThrowsAsync<AggregateException>(() => fails);
        Assert.Contains("nope", e.ToString());
    }

    private sealed class AwaitsInFirstFrame : Feature
    {
        public int WorkerThread, ContinuationThread;
        public bool Resumed, ContinuedInsideFrame;

        protected internal override async void OnFirstFrame()
        {
            WorkerThread = await Task.Run(() => Environment.CurrentManagedThreadId);
            ContinuationThread = Environment.CurrentManagedThreadId;
            ContinuedInsideFrame = SynchronizationContext.Current is MainLoopContext;
            // Set last, because the test reads the other fields as soon as this one is true.
            Resumed = true;
        }
    }
}
