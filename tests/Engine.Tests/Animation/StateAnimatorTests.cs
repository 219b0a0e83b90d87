/*
 * Drives a StateAnimator on a headless host and checks which states it enters, when transitions
 * fire and what its behaviours are told. A test adds the animator to the shared scene object,
 * builds a small state graph, changes parameters and then calls Run to step the host. A parameter
 * change moves the animator only at the next step, so the order of changes and Run calls decides
 * the expected results. Recorder writes callbacks to the shared list, which is cleared between
 * phases so that an assertion covers one phase.
 */
using TapTree.Engine.Animation;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Animation;

public class StateAnimatorTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());
    /// <summary>
    /// Assigned in the constructor because a field initialiser cannot read another instance field
    /// such as _host. xUnit creates a new class instance per test, so the object, host and log
    /// start fresh.
    /// </summary>
    private readonly SceneObject _obj;
    private readonly List<string> _log = new();

    public StateAnimatorTests() => _obj = new SceneObject("Bar", _host.Stage);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default step is 1/16 s, which a float holds exactly, so summed times match literals such
    /// as 0.0625 without rounding error.
    /// </summary>
    private void Run(int frames, float step = 0.0625f)
    {
        for (var i = 0; i < frames; i++) _host.Step(step);
    }

    private StateAnimator TapBar(out AnimatorState idle, out AnimatorState ready)
    {
        var animator = _obj.AddFeature<StateAnimator>();
        animator.AddBool("IsOk");
        // Idle is added first and so becomes the starting state; the tests rely on this order.
        idle = animator.AddState("Idle");
        ready = animator.AddState("Ready", length: 0.5f, loops: true);
        animator.AddTransition(idle, ready).When("IsOk", true);
        animator.AddTransition(ready, idle).When("IsOk", false);
        idle.AddBehaviour(new Recorder("idle", _log));
        ready.AddBehaviour(new Recorder("ready", _log));
        return animator;
    }

    [Fact]
    public void BooleanParameterMovesBetweenStatesAndTellsTheBehaviours()
    {
        var animator = TapBar(out _, out _);
        // The first frame enters Idle and updates it at time 0; only the second adds 0.0625.
        Run(2);
        Assert.Equal(new[] { "idle enter Idle", "idle update 0", "idle update 0.0625" }, _log);
        _log.Clear();
        animator.SetBool("IsOk", true);
        Assert.Equal("Idle", animator.CurrentState?.Name);
        // The first of these frames does the exit, the enter and an update at time 0 together, so
        // a transition costs no extra frame.
        Run(2);
        Assert.Equal(new[] { "idle exit Idle", "ready enter Ready", "ready update 0", "ready update 0.0625" }, _log);
        _log.Clear();
        animator.SetBool("IsOk", false);
        Run(1);
        Assert.Equal(new[] { "ready exit Ready", "idle enter Idle", "idle update 0" }, _log);
    }

    [Fact]
    public void ExitTimeAndAnyStateTransitions()
    {
        var animator = _obj.AddFeature<StateAnimator>();
        animator.AddBool("Hit");
        var idle = animator.AddState("Idle");
        var pop = animator.AddState("Pop", length: 0.25f);
        animator.AddTransitionFromAny(pop).When("Hit", true);
        animator.AddTransition(pop, idle).AfterRounds(1f);
        Run(1);
        animator.SetBool("Hit", true);
        Run(1);
        Assert.Equal("Pop", animator.CurrentState?.Name);
        // Cleared so that the any-state transition no longer matches while Pop plays out.
        animator.SetBool("Hit", false);
        // Three steps give 0.1875 s of 0.25 s, or 0.75 rounds, which is short of the exit time.
        // The fourth step reaches 1 round and returns to Idle.
        Run(3);
        Assert.Equal("Pop", animator.CurrentState?.Name);
        Assert.Equal(0.75f, animator.CurrentInfo.NormalizedTime, 4);
        Run(1);
        Assert.Equal("Idle", animator.CurrentState?.Name);
    }

    [Fact]
    public void MotionGetsWrappedTimeWhenLoopingAndHeldTimeOtherwise()
    {
        var animator = _obj.AddFeature<StateAnimator>();
        var seen = new List<float>();
        animator.AddBool("Once");
        var loop = animator.AddState("Loop", length: 0.25f, loops: true, motion: t => seen.Add(t));
        // Negated so that one list shows which motion ran.
        var once = animator.AddState("Once", length: 0.125f, motion: t => seen.Add(-t));
        animator.AddTransition(loop, once).When("Once", true);
        // The fifth frame reaches 0.25 s, the full length, and wraps to 0. Once does not loop, so
        // it stays at 0.125 after its end.
        Run(6);
        animator.SetBool("Once", true);
        Run(4);
        Assert.Equal(new[] { 0f, 0.0625f, 0.125f, 0.1875f, 0f, 0.0625f, -0f, -0.0625f, -0.125f, -0.125f }, seen);
    }

    public static TheoryData<AnimatorClock, float, float> ClockTable => new()
    {
        // clock, time scale, seconds in state after 8 frames of 1/16 s (fixed steps of 1/32 s); the first update enters
        { AnimatorClock.Scaled, 1f, 0.4375f },
        { AnimatorClock.Scaled, 0f, 0f },
        { AnimatorClock.Unscaled, 0f, 0.4375f },
        { AnimatorClock.Fixed, 1f, 0.46875f },
    };

    [Theory]
    [MemberData(nameof(ClockTable))]
    public void ClockChoosesWhichTimeAdvancesTheState(AnimatorClock clock, float scale, float expected)
    {
        var animator = _obj.AddFeature<StateAnimator>();
        animator.Clock = clock;
        animator.AddState("Only");
        _host.Stage.Time.Scale = scale;
        // Half a frame, so 8 frames hold 16 fixed steps; the first enters and 15 × 0.03125 gives
        // 0.46875. The frame clocks count 7 × 0.0625 = 0.4375.
        _host.Stage.Time.FixedDelta = 0.03125f;
        Run(8);
        Assert.Equal(expected, animator.CurrentInfo.Time, 4);
    }

    [Fact]
    public void DeactivationDisablesBehavioursAndReactivationStartsOver()
    {
        var animator = TapBar(out _, out var ready);
        // Set before the first step, so that step enters Idle and moves straight on to Ready.
        animator.SetBool("IsOk", true);
        Run(1);
        _log.Clear();
        _obj.SetActive(false);
        Assert.Equal(new[] { "idle disabled", "ready disabled" }, _log);
        _log.Clear();
        _obj.SetActive(true);
        // IsOk keeps its value through the deactivation, so the restart enters Idle and leaves it
        // in the same frame without an update.
        Run(1);
        Assert.Equal(new[] { "idle enabled", "ready enabled", "idle enter Idle", "idle exit Idle", "ready enter Ready", "ready update 0" }, _log);
        _log.Clear();
        // Disabling one behaviour reports it once and stops its updates, although Ready is still
        // the current state.
        ready.BehaviourList[0].Enabled = false;
        Run(1);
        Assert.Equal(new[] { "ready disabled" }, _log);
    }

    [Fact]
    public void UnknownNamesAreLoggedAndAFailingBehaviourDoesNotStopTheOthers()
    {
        var animator = _obj.AddFeature<StateAnimator>();
        var only = animator.AddState("Only");
        // Added before the recorder, so the exception comes first and the recorder's entries prove
        // that the later behaviour was still called.
        only.AddBehaviour(new Thrower());
        only.AddBehaviour(new Recorder("second", _log));
        var lines = new List<(LogLevel, string)>();
        using var listen = Log.Listen((level, text) => lines.Add((level, text)));
        animator.SetBool("Missing", true);
        animator.Play("Nowhere");
        Run(1);
        Assert.False(animator.GetBool("Missing"));
        Assert.Contains(lines, l => l.Item1 == LogLevel.Warning && l.Item2.Contains("\"Missing\""));
        Assert.Contains(lines, l => l.Item1 == LogLevel.Warning && l.Item2.Contains("\"Nowhere\""));
        Assert.Contains(lines, l => l.Item1 == LogLevel.Error && l.Item2.Contains("Thrower"));
        Assert.Equal(new[] { "second enter Only", "second update 0" }, _log);
        Assert.Throws<InvalidOperationException>(() => animator.AddState("Only"));
    }

    private sealed class Recorder(string name, List<string> log) : StateBehaviour
    {
        public override void OnStateEnter(StateAnimator animator, StateInfo info, int layer) => log.Add($"{name} enter {info.Name}");
        public override void OnStateUpdate(StateAnimator animator, StateInfo info, int layer) => log.Add($"{name} update {info.Time}");
        public override void OnStateExit(StateAnimator animator, StateInfo info, int layer) => log.Add($"{name} exit {info.Name}");
        protected internal override void OnEnabled() => log.Add($"{name} enabled");
        protected internal override void OnDisabled() => log.Add($"{name} disabled");
    }

    private sealed class Thrower : StateBehaviour
    {
        public override void OnStateEnter(StateAnimator animator, StateInfo info, int layer) => throw new InvalidOperationException("bad state");
    }
}
