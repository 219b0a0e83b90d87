/*
 * Checks when routines start, resume and end on the host's frames. Mark builds a small routine
 * that logs a step, yields one wait and logs another, and Frames steps the host by a fixed time,
 * so a test can compare the log with an exact frame count. Routines belong to the Runner feature
 * and run up to their first yield inside StartRoutine. Hiding or destroying the owner object ends
 * them.
 */
using System.Collections;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Routines;

namespace TapTree.Engine.Tests.Routines;

public class RoutineTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());
    private readonly Runner _runner;
    private readonly List<string> _steps = new();

    public RoutineTests() => _runner = new SceneObject("R", _host.Stage).AddFeature<Runner>();

    public void Dispose() => _host.Dispose();

    private void Frames(int n, float delta = 0.1f)
    {
        for (var i = 0; i < n; i++) _host.Step(delta);
    }

    /// <summary>
    /// The first step is logged inside StartRoutine and the second when the wait is over. A missing
    /// second step therefore means the routine is still waiting or was stopped.
    /// </summary>
    private IEnumerator Mark(string before, object? wait, string after)
    {
        _steps.Add(before);
        yield return wait;
        _steps.Add(after);
    }

    /// <summary>
    /// Waits in seconds end on the first frame that reaches the time: 0.35 s needs four frames of
    /// 0.1 s, since three add up to only 0.3 s. The waits are made by functions so that each is
    /// created inside its test and not when this static table is built.
    /// </summary>
    public static TheoryData<string, Func<Wait>, int> WaitKinds => new()
    {
        // name, wait, frames of 0.1 s until the routine resumes
        { "next frame", () => null!, 1 },
        { "0.35 scaled seconds", () => Wait.Seconds(0.35f), 4 },
        { "0.35 real seconds", () => Wait.RealSeconds(0.35f), 4 },
        { "3 frames", () => Wait.Frames(3), 3 },
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void EachWaitResumesOnTheExpectedFrame(string name, Func<Wait> wait, int frames)
    {
        _runner.StartRoutine(Mark("before", wait(), "after"));
        Assert.Equal(new[] { "before" }, _steps);
        // Stops one frame short to catch a routine that resumes early. For the next-frame case
        // this steps zero frames.
        Frames(frames - 1);
        Assert.True(_steps.Count == 1, $"{name} resumed early");
        Frames(1);
        Assert.Equal(new[] { "before", "after" }, _steps);
    }

    [Fact]
    public void ScaledWaitsStallWhileTimeIsStoppedButRealWaitsDoNot()
    {
        // A scale of zero freezes scaled time while real time still gains 0.1 s a frame, so the
        // real wait ends on the second of the five frames.
        _host.Stage.Time.Scale = 0;
        _runner.StartRoutine(Mark("s", Wait.Seconds(0.2f), "scaled done"));
        _runner.StartRoutine(Mark("r", Wait.RealSeconds(0.2f), "real done"));
        Frames(5);
        Assert.Equal(new[] { "s", "r", "real done" }, _steps);
        // At double speed a single frame adds 0.2 s of scaled time, which is the whole wait.
        _host.Stage.Time.Scale = 2;
        Frames(1);
        Assert.Contains("scaled done", _steps);
    }

    [Fact]
    public void ConditionWaitsPollEveryFrame()
    {
        var open = false;
        _runner.StartRoutine(Mark("until", Wait.Until(() => open), "opened"));
        _runner.StartRoutine(Mark("while", Wait.While(() => !open), "no longer closed"));
        Frames(3);
        Assert.Equal(2, _steps.Count);
        open = true;
        Frames(1);
        Assert.Equal(new[] { "until", "while", "opened", "no longer closed" }, _steps);
    }

    /// <summary>
    /// A yielded enumerator runs as part of the outer routine: it starts at once, and the outer
    /// routine continues in the frame in which it ends. A yielded handle belongs to a separate
    /// routine, and here the outer routine notices its end one frame later.
    /// </summary>
    [Fact]
    public void NestedRoutinesAndRoutineHandlesAreWaitedFor()
    {
        IEnumerator Inner()
        {
            _steps.Add("inner start");
            yield return null;
            _steps.Add("inner end");
        }
        IEnumerator Outer()
        {
            _steps.Add("outer start");
            yield return Inner();
            _steps.Add("outer after nested");
            yield return _runner.StartRoutine(Mark("other start", Wait.Frames(2), "other end"));
            _steps.Add("outer end");
        }
        var outer = _runner.StartRoutine(Outer())!;
        Assert.Equal(new[] { "outer start", "inner start" }, _steps);
        Frames(1);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer after nested", "other start" }, _steps);
        Frames(2);
        Assert.Equal("other end", _steps[^1]);
        // The other routine ended in this frame, but the outer one resumes in the next, so it must
        // not be done yet.
        Assert.False(outer.IsDone);
        Frames(1);
        Assert.Equal("outer end", _steps[^1]);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void YieldedTasksAreWaitedForAcrossFrames()
    {
        // The test completes this task by hand, so the wait depends on no timer and no other
        // thread.
        var gate = new TaskCompletionSource();
        _runner.StartRoutine(Mark("wait", gate.Task, "done"));
        Frames(3);
        Assert.Single(_steps);
        gate.SetResult();
        Frames(1);
        Assert.Equal("done", _steps[^1]);
    }

    [Fact]
    public void RoutineStartedDuringAFrameResumesOnTheNextFrameNotTheSameOne()
    {
        // The routine starts from inside OnFrame, in the middle of a frame. Its null wait must
        // count from there to the next frame, or "resumed" would appear after a single step.
        _runner.OnFrameOnce = () => _runner.StartRoutine(Mark("started", null, "resumed"));
        Frames(1);
        Assert.Equal(new[] { "started" }, _steps);
        Frames(1);
        Assert.Equal(new[] { "started", "resumed" }, _steps);
    }

    [Fact]
    public void RoutinesStopWithTheirOwner()
    {
        var parentless = _runner.StartRoutine(Mark("a", Wait.Frames(2), "a resumed"))!;
        _runner.Owner.SetActive(false);
        Assert.True(parentless.IsDone);
        // Activating the owner again does not revive the routine. Three frames would have been
        // enough for its two-frame wait.
        _runner.Owner.SetActive(true);
        Frames(3);
        Assert.Equal(new[] { "a" }, _steps);

        var second = _runner.StartRoutine(Mark("b", null, "b resumed"))!;
        _runner.Owner.Destroy();
        Frames(2);
        Assert.True(second.IsDone);
        Assert.Equal(new[] { "a", "b" }, _steps);
        // A destroyed owner refuses new routines with null, and the body does not even begin: "c"
        // is not in the log.
        Assert.Null(_runner.StartRoutine(Mark("c", null, "c")));
    }

    /// <summary>
    /// A yielded enumerator reaches the runner as a plain object, so disposing the outer iterator
    /// does not dispose the inner one. The finally blocks of both run, inner before outer, only if
    /// the runner unwinds each nested level itself.
    /// </summary>
    [Fact]
    public void StoppingARoutineRunsItsFinallyBlocksInnermostFirst()
    {
        IEnumerator Inner()
        {
            try { yield return Wait.Frames(100); }
            finally { _steps.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { _steps.Add("outer finally"); }
        }
        var stopped = _runner.StartRoutine(Outer());
        var destroyed = _runner.StartRoutine(Mark("b", null, "b resumed"));
        Frames(1);
        // The finally blocks run within StopRoutine, since the log is checked without another
        // frame.
        _runner.StopRoutine(stopped);
        Assert.Equal(new[] { "b", "b resumed", "inner finally", "outer finally" }, _steps);

        _steps.Clear();
        _runner.StartRoutine(Outer());
        _runner.Owner.Destroy();
        Frames(1);
        Assert.Equal(new[] { "inner finally", "outer finally" }, _steps);
        Assert.True(destroyed!.IsDone);
    }

    /// <summary>
    /// Hiding the owner stops the routine while its own code is still running, so it cannot be
    /// unwound at that point. The step goes on to its next yield, which logs "hid owner", and only
    /// then does the finally block run.
    /// </summary>
    [Fact]
    public void ARoutineThatStopsItselfStillUnwindsAfterItsStep()
    {
        IEnumerator HidesOwnerInsideTry()
        {
            try
            {
                yield return null;
                _runner.Owner.SetActive(false);
                _steps.Add("hid owner");
                yield return null;
                _steps.Add("never");
            }
            finally { _steps.Add("finally"); }
        }
        _runner.StartRoutine(HidesOwnerInsideTry());
        Frames(2);
        Assert.Equal(new[] { "hid owner", "finally" }, _steps);
    }

    /// <summary>
    /// One routine hides the owner they share while another is still waiting. Both end, and six
    /// more frames after reactivation do not bring back the five-frame wait.
    /// </summary>
    [Fact]
    public void ARoutineThatDeactivatesItsOwnerEndsCleanly()
    {
        IEnumerator HideOwner()
        {
            yield return null;
            _runner.Owner.SetActive(false);
            _steps.Add("hidden");
        }
        _runner.StartRoutine(HideOwner());
        _runner.StartRoutine(Mark("x", Wait.Frames(5), "x resumed"));
        Frames(2);
        _runner.Owner.SetActive(true);
        Frames(6);
        Assert.Equal(new[] { "x", "hidden" }, _steps);
    }

    [Fact]
    public void StopRoutineStopsOneAndLeavesTheOthers()
    {
        var a = _runner.StartRoutine(Mark("a", null, "a resumed"));
        _runner.StartRoutine(Mark("b", null, "b resumed"));
        _runner.StopRoutine(a);
        Frames(1);
        Assert.Equal(new[] { "a", "b", "b resumed" }, _steps);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEnds()
    {
        var errors = new List<string>();
        // The exception must not escape from the step: it goes to the error log, and the routine
        // counts as done.
        using var _ = Log.Listen((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = _runner.StartRoutine(Throws())!;
        Frames(1);
        Assert.True(r.IsDone);
        Assert.Contains(errors, e => e.Contains("routine broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ARoutineCanStartFromTheCreatedHook()
    {
        var o = new SceneObject("C", _host.Stage);
        var starter = o.AddFeature<StartsWhenCreated>();
        // The handle is set in OnCreated, so this also shows that the hook has run by the time
        // AddFeature returns.
        Assert.NotNull(starter.Handle);
        Frames(1);
        Assert.True(starter.Resumed);
    }

    private sealed class Runner : Feature
    {
        /// <summary>
        /// Lets a test run code inside a frame. It is taken and cleared before the call, so it runs
        /// once, and the action may set a new one for the next frame.
        /// </summary>
        public Action? OnFrameOnce;

        protected internal override void OnFrame()
        {
            var once = OnFrameOnce;
            OnFrameOnce = null;
            once?.Invoke();
        }
    }

    private sealed class StartsWhenCreated : Feature
    {
        public Routine? Handle;
        public bool Resumed;

        protected internal override void OnCreated() => Handle = StartRoutine(Body());

        private IEnumerator Body()
        {
            yield return null;
            Resumed = true;
        }
    }
}
