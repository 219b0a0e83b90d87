/*
 * Runs two quick end-to-end checks of the engine core, each with its own headless host. One
 * follows a feature from creation to destruction by the list of hooks it recorded. The other
 * drives a routine through a wait in game time and then a wait on a real task, using a step
 * counter to see how far it got.
 */
using System.Collections;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Routines;

namespace TapTree.Engine.Tests.Core;

public class SmokeTests
{
    /// <summary>
    /// Inside this class the name hides the namespace's shared Recorder; this one keeps plain hook
    /// names in its own list.
    /// </summary>
    private sealed class Recorder : Feature
    {
        public readonly List<string> Calls = new();
        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnActivated() => Calls.Add("activated");
        protected internal override void OnFirstFrame() => Calls.Add("first");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnAfterFrame() => Calls.Add("after");
        protected internal override void OnDeactivated() => Calls.Add("deactivated");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    private sealed class Waiter : Feature
    {
        public int Steps;
        /// <summary>
        /// Steps goes up before each wait and once at the end, so its value tells which wait the
        /// routine has reached.
        /// </summary>
        public IEnumerator Body()
        {
            Steps++;
            yield return Wait.Seconds(0.5f);
            Steps++;
            yield return Task.Delay(1);
            Steps++;
        }
    }

    [Fact]
    public void HooksRunInOrderAndDestroyIsDeferred()
    {
        using var host = new Host(new HeadlessBackend());
        var obj = new SceneObject("A", host.Stage);
        var rec = obj.AddFeature<Recorder>();
        host.Step(0.016f);
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        host.Step(0.016f);
        Assert.True(obj.IsDestroyed);
        // The second frame adds no "frame" or "after", since an object destroyed between frames
        // sits that frame out.
        Assert.Equal(new[] { "created", "activated", "first", "frame", "after", "deactivated", "destroyed" }, rec.Calls);
    }

    [Fact]
    public void RoutineWaitsForScaledSecondsAndTasks()
    {
        using var host = new Host(new HeadlessBackend());
        var w = new SceneObject("W", host.Stage).AddFeature<Waiter>();
        w.StartRoutine(w.Body());
        // StartRoutine runs the body to its first yield before returning.
        Assert.Equal(1, w.Steps);
        // 24 frames of 0.02 make 0.48 seconds, just short of the 0.5 wait; the 25th completes it.
        for (var i = 0; i < 24; i++) host.Step(0.02f);
        Assert.Equal(1, w.Steps);
        host.Step(0.02f);
        Assert.Equal(2, w.Steps);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The task finishes in real time, which stepping alone does not advance, so the loop
        // sleeps between frames and gives up after five seconds.
        while (w.Steps < 3 && DateTime.UtcNow < deadline) { host.Step(0.02f); Thread.Sleep(2); }
        Assert.Equal(3, w.Steps);
    }
}
