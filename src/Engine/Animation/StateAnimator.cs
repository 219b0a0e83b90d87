/*
 * Runs named states, each with an optional motion callback, and moves between them by transitions.
 * OnFrame or OnFixedStep, whichever the clock selects, calls Tick, which enters DefaultState when
 * nothing has been entered since activation, lets Pick choose at most one transition, then runs
 * the motion and the behaviours' update hooks. The current state changes only in Enter, which both
 * Tick and Play go through and which sets _current, _time and _entered together. Activation clears
 * _entered alone, so the next tick starts afresh.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Animation;

/// <summary>
/// A state machine driven by boolean parameters. Each update it advances the current state, takes
/// the first transition whose conditions hold (the state's own first, then those from any state),
/// runs the state's motion and tells its behaviours. Changing a parameter takes effect on the next
/// update. The first state added is the one it starts in, each time the animator becomes active.
/// </summary>
public sealed class StateAnimator : Feature
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<StateTransition> _fromAny = new();
    private readonly Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;
    /// <summary>
    /// False from activation until a state is entered. _current may still hold the state of an
    /// earlier run meanwhile, so a null check alone would not tell Enter whether there is a state
    /// to exit.
    /// </summary>
    private bool _entered;

    public AnimatorClock Clock { get; set; } = AnimatorClock.Scaled;

    public AnimatorState? CurrentState => _current;

    /// <summary>
    /// Carries the raw time since entry, not wrapped or capped as in MotionTime. Before any state
    /// was entered it is default, with a null Name.
    /// </summary>
    public StateInfo CurrentInfo => _current == null ? default : Info(_current);

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState? DefaultState { get; set; }

    public void AddBool(string name, bool initial = false) => _parameters[name] = initial;

    public bool GetBool(string name) => _parameters.TryGetValue(name, out var v) && v;

    /// <summary>Sets a parameter; an unknown name is logged and ignored.</summary>
    public void SetBool(string name, bool value)
    {
        if (!_parameters.ContainsKey(name))
        {
            Log.Warning($"Animator on \"{Owner.Name}\" has no parameter \"{name}\"");
            return;
        }
        _parameters[name] = value;
    }

    public AnimatorState AddState(string name, float length = 0f, bool loops = false, Action<float>? motion = null)
    {
        // FindState returns the first match, so a second state of the same name could not be
        // reached by Play.
        if (FindState(name) != null) throw new InvalidOperationException($"State \"{name}\" already exists");
        var state = new AnimatorState(this, name, length, loops, motion);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public StateTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new StateTransition(from, to);
        // List order is priority: Pick takes the first transition that holds.
        from.Transitions.Add(t);
        return t;
    }

    /// <summary>A transition that can leave whichever state is current (except its own target).</summary>
    public StateTransition AddTransitionFromAny(AnimatorState to)
    {
        var t = new StateTransition(null, to);
        _fromAny.Add(t);
        return t;
    }

    /// <summary>Switches to <paramref name="name"/> now, from its start.</summary>
    public void Play(string name)
    {
        var state = FindState(name);
        if (state == null)
        {
            Log.Warning($"Animator on \"{Owner.Name}\" has no state \"{name}\"");
            return;
        }
        // Playing the current state restarts it, exit and enter hooks included. Called between
        // activation and the first tick, this keeps DefaultState from being entered.
        Enter(state);
    }

    protected internal override void OnActivated()
    {
        foreach (var s in _states)
            foreach (var b in s.Behaviours)
                if (b.Enabled) Call(b, static (x, _, _) => x.OnEnabled(), default);
        // The next tick enters DefaultState without exit hooks for the state left over from the
        // earlier run.
        _entered = false;
    }

    protected internal override void OnDeactivated()
    {
        foreach (var s in _states)
            foreach (var b in s.Behaviours)
                if (b.Enabled) Call(b, static (x, _, _) => x.OnDisabled(), default);
    }

    protected internal override void OnFrame()
    {
        if (Clock == AnimatorClock.Fixed) return;
        // At time scale 0 the scaled delta is 0, yet the tick still runs: transitions are checked
        // and hooks called while _time stands still.
        Tick(Clock == AnimatorClock.Unscaled ? Time.UnscaledDelta : Time.Delta);
    }

    protected internal override void OnFixedStep()
    {
        if (Clock == AnimatorClock.Fixed) Tick(Time.FixedDelta);
    }

    private void Tick(float delta)
    {
        if (!_entered)
        {
            if (DefaultState == null) return;
            Enter(DefaultState);
        }
        else _time += delta;
        // A state entered just above can be left again in this same tick, before its motion has
        // run.
        var next = Pick();
        if (next != null) Enter(next);
        // Read after Enter, because an enter hook may itself have called Play.
        var state = _current!;
        state.Motion?.Invoke(MotionTime(state));
        var info = Info(state);
        for (var i = 0; i < state.Behaviours.Count; i++)
            if (state.Behaviours[i].Enabled) Call(state.Behaviours[i], static (b, a, inf) => b.OnStateUpdate(a, inf, 0), info);
    }

    private AnimatorState? Pick()
    {
        var info = Info(_current!);
        foreach (var t in _current!.Transitions)
            if (t.Holds(this, info)) return t.To;
        // Skipping the current state keeps a condition that stays true from restarting its target
        // on every tick. A state's own transitions have no such check and may lead back to itself.
        foreach (var t in _fromAny)
            if (t.To != _current && t.Holds(this, info)) return t.To;
        return null;
    }

    private void Enter(AnimatorState state)
    {
        if (_current != null && _entered)
        {
            // Taken before _time is reset, so exit hooks see how long the state lasted;
            // CurrentState is still the old state while they run.
            var leaving = Info(_current);
            foreach (var b in _current.Behaviours)
                if (b.Enabled) Call(b, static (x, a, inf) => x.OnStateExit(a, inf, 0), leaving);
        }
        _current = state;
        _time = 0f;
        _entered = true;
        var info = Info(state);
        foreach (var b in state.Behaviours)
            if (b.Enabled) Call(b, static (x, a, inf) => x.OnStateEnter(a, inf, 0), info);
    }

    /// <summary>
    /// With length 2 and _time 5, a looping state gets 1 and a non-looping one stays at 2; a state
    /// without length gets 5.
    /// </summary>
    private float MotionTime(AnimatorState s) =>
        s.Length <= 0f ? _time : s.Loops ? _time % s.Length : Math.Min(_time, s.Length);

    private StateInfo Info(AnimatorState s) => new(s.Name, _time, s.Length, s.Loops);

    /// <summary>
    /// Catches per behaviour, so one that throws stops neither the remaining hooks nor the state
    /// change.
    /// </summary>
    private void Call(StateBehaviour b, Action<StateBehaviour, StateAnimator, StateInfo> call, StateInfo info)
    {
        try
        {
            call(b, this, info);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} of animator on \"{Owner.Name}\" failed: {e}");
        }
    }
}
