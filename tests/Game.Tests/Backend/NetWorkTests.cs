/*
 * Exercises the NetWork queue, which holds actions while the device is offline and otherwise runs
 * one per frame on the main loop. The tests queue work with Execute, advance frames with the rig's
 * Step and then look at what ran. Frames pass only inside Step, so the number of steps decides how
 * many actions can have run.
 */
using KorSDK;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Backend;

public sealed class NetWorkTests : IDisposable
{
    private readonly BackendRig _rig = new();
    private readonly List<string> _ran = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheQueueIsOneObjectNamedNetWorkThatSurvivesSceneChanges()
    {
        var queue = NetWork.Instance;
        Assert.Same(queue, NetWork.Instance);
        Assert.Equal("NetWork", queue.Owner.Name);
        Assert.Same(_rig.Stage.PersistentScene, queue.Owner.Scene);
    }

    [Fact]
    public void OfflineNothingRunsAndBackOnlineOneActionRunsPerFrameInOrder()
    {
        _rig.Online = false;
        NetWork.Instance.Execute(() => _ran.Add("a"));
        NetWork.Instance.Execute(() => _ran.Add("b"));
        _rig.Step(frames: 5);
        Assert.Empty(_ran);

        _rig.Online = true;
        _rig.Step();
        Assert.Equal(["a"], _ran);
        _rig.Step();
        Assert.Equal(["a", "b"], _ran);
        _rig.Step();
        Assert.Equal(0, NetWork.Instance.Count);
    }

    [Fact]
    public void AnActionThatThrowsIsLoggedAndDroppedAndTheNextStillRuns()
    {
        NetWork.Instance.Execute(() => throw new InvalidOperationException("broken action"));
        NetWork.Instance.Execute(() => _ran.Add("next"));
        // Two frames are just enough: the failing action uses up the first and "next" runs in the
        // second.
        _rig.Step(frames: 2);
        Assert.Equal(["next"], _ran);
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains("broken action"));
    }

    [Fact]
    public void AnActionMayQueueItselfAgainWhichRunsOnALaterFrame()
    {
        var attempts = 0;
        void Attempt()
        {
            attempts++;
            // Queues itself until the third attempt. The first step must leave attempts at 1,
            // which shows that a requeued action waits for a later frame instead of running in the
            // same one.
            if (attempts < 3) NetWork.Instance.Execute(Attempt);
        }
        NetWork.Instance.Execute(Attempt);
        _rig.Step();
        Assert.Equal(1, attempts);
        _rig.Step(frames: 4);
        Assert.Equal(3, attempts);
    }

    [Fact]
    public void ADelayedActionIsQueuedAfterItsGameTime()
    {
        NetWork.Instance.Execute(() => _ran.Add("late"), 3f);
        // Two frames of 1 s reach only 2 s of the 3 s delay; the next two pass it and leave a
        // frame for the action to run.
        _rig.Step(1f, frames: 2);
        Assert.Empty(_ran);
        _rig.Step(1f, frames: 2);
        Assert.Equal(["late"], _ran);
    }

    [Fact]
    public void ActionsFromOtherThreadsRunOnTheMainLoop()
    {
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var queue = NetWork.Instance;
        // Parallel.For returns once the 20 actions are queued. The thread below adds one with a 1
        // s delay, which makes 21. Twenty short frames serve the first group, and the three 1 s
        // frames bring the delayed one due.
        Parallel.For(0, 20, _ => queue.Execute(() => threads.Add(Environment.CurrentManagedThreadId)));
        var worker = new Thread(() => queue.Execute(() => threads.Add(Environment.CurrentManagedThreadId), 1f));
        worker.Start();
        worker.Join();
        _rig.Step(frames: 20);
        _rig.Step(1f, frames: 3);
        Assert.Equal(21, threads.Count);
        Assert.All(threads, id => Assert.Equal(main, id));
    }
}
