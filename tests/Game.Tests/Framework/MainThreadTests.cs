/*
 * Checks the queue that carries work from other threads to the main loop, and its delayed actions,
 * pause event and routines. The thread that steps the rig acts as the main thread, so queued work
 * runs only inside a Step call. Tests therefore queue, assert that nothing ran, step and assert
 * again.
 */
using System.Collections;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

public sealed class MainThreadTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void InstanceIsOnePersistentObjectNamedMainThread()
    {
        var queue = MainThread.Instance;
        Assert.Same(queue, MainThread.Instance);
        Assert.Equal("MainThread", queue.Owner.Name);
        Assert.Same(_rig.Stage.PersistentScene, queue.Owner.Scene);
    }

    [Fact]
    public void ActionsFromWorkerThreadsRunOnceEachInTheNextDrainOnTheMainThread()
    {
        var queue = MainThread.Instance;
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = new List<int>();
        // Execute only queues, so the two plain lists are filled later by the draining thread
        // alone and need no lock.
        Parallel.For(0, 200, i => queue.Execute(() => { ran.Add(i); threads.Add(Environment.CurrentManagedThreadId); }));
        Assert.Empty(ran);
        _rig.Step();
        // Sorted before comparing, because parallel iterations reach the queue in no fixed order.
        // Equality with 0 to 199 shows that none was lost or run twice.
        Assert.Equal(Enumerable.Range(0, 200), ran.Order());
        Assert.All(threads, id => Assert.Equal(main, id));
    }

    [Fact]
    public void AnActionQueuedDuringTheDrainRunsInTheSameDrainAndFailuresDoNotStopIt()
    {
        var queue = MainThread.Instance;
        var log = new List<string>();
        // Queues a further action and then throws. The nested one lands behind "second", which was
        // already waiting, hence the order first, second, queued by first within one step.
        queue.Execute(() =>
        {
            log.Add("first");
            queue.Execute(() => log.Add("queued by first"));
            throw new InvalidOperationException("action broke");
        });
        queue.Execute(() => log.Add("second"));
        _rig.Step();
        Assert.Equal(["first", "second", "queued by first"], log);
        Assert.Single(_rig.Logged(LogLevel.Error), l => l.Contains("action broke"));
    }

    [Fact]
    public void DelayedExecutionWaitsForTheGameTime()
    {
        var queue = MainThread.Instance;
        var ran = 0;
        queue.Execute(() => ran++, 1f);
        _rig.Step(0.5f);
        Assert.Equal(0, ran);
        _rig.Step(0.5f);
        // The two half-second steps add up to the full delay. This short extra frame lets the
        // action run if it comes due only on the frame after.
        _rig.Step(0.01f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public async Task DelayedExecutionRequestedFromAWorkerStartsOnTheMainLoop()
    {
        var queue = MainThread.Instance;
        var ran = 0;
        await Task.Run(() => queue.Execute(() => ran++, 0.5f));
        // Three steps of 0.1 make 0.3 seconds, still short of the 0.5 asked for. The two longer
        // steps below take it well past.
        _rig.Step(0.1f, 3);
        Assert.Equal(0, ran);
        _rig.Step(0.5f, 2);
        Assert.Equal(1, ran);
        Assert.Empty(_rig.Logged(LogLevel.Warning));
    }

    [Fact]
    public void ThePauseCallbackIsRelayedInBothDirections()
    {
        var seen = new List<bool>();
        MainThread.Instance.OnApplicationPauseEvent += seen.Add;
        _rig.Backend.IsPaused = true;
        _rig.Step();
        _rig.Backend.IsPaused = false;
        _rig.Step();
        // Works although seen.Add is written out again, because delegates with the same target and
        // method are equal. The pause that follows must then add nothing to the list.
        MainThread.Instance.OnApplicationPauseEvent -= seen.Add;
        _rig.Backend.IsPaused = true;
        _rig.Step();
        Assert.Equal([true, false], seen);
    }

    private sealed class RoutineOwner : Feature
    {
        public int Survivor;

        public IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        public IEnumerator Counting()
        {
            while (true)
            {
                Survivor++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndTheOtherRoutinesGoOn()
    {
        var owner = new SceneObject("routines", _rig.Stage).AddFeature<RoutineOwner>();
        owner.StartRoutine(owner.Failing());
        owner.StartRoutine(owner.Counting());
        // Read after both routines are started, so a first pass made during StartRoutine isn't
        // counted among the three frames.
        var before = owner.Survivor;
        _rig.Step(0.01f, 3);
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains("routine broke"));
        Assert.Equal(before + 3, owner.Survivor);
    }

    [Fact]
    public async Task WorkFromAWorkerRunsInTheNextDrainOnTheMainThread()
    {
        var queue = MainThread.Instance;
        var ranOn = -1;
        await Task.Run(() => queue.Execute(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            // Flips the sign so that one number shows both facts: with a main thread id of 7,
            // ranOn goes from -1 to 7 to -7.
            queue.Execute(() => ranOn = -ranOn);
        }));
        Assert.Equal(-1, ranOn);
        // The main loop is the thread that steps the host.
        var main = Environment.CurrentManagedThreadId;
        // The main id is taken after the await, since the test may resume on another thread, and
        // it is the thread making this call that drains the queue.
        _rig.Step();
        // The second action, queued during the drain, ran in the same drain.
        Assert.Equal(-main, ranOn);
    }

    [Fact]
    public void ADelayedActionWaitsItsGameTime()
    {
        var ran = 0;
        MainThread.Instance.Execute(() => ran++, 1f);
        _rig.Step(0.5f);
        Assert.Equal(0, ran);
        _rig.Step(0.6f);
        _rig.Step(0.1f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ThePauseCallbackIsRelayedBothWays()
    {
        var seen = new List<bool>();
        MainThread.Instance.OnApplicationPauseEvent += seen.Add;
        // Notifies the stage directly, without the backend or a step, so the relay has to happen
        // within the call.
        _rig.Stage.NotifyPaused(true);
        _rig.Stage.NotifyPaused(false);
        Assert.Equal([true, false], seen);
    }
}
