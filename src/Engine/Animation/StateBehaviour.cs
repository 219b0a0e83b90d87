namespace TapTree.Engine.Animation;

/// <summary>Which clock drives a state animator.</summary>
public enum AnimatorClock
{
    /// <summary>Every frame, on scaled game time.</summary>
    Scaled,

    /// <summary>Every fixed step.</summary>
    Fixed,

    /// <summary>Every frame, on real time (keeps going while the game is paused).</summary>
    Unscaled,
}

/// <summary>Where a state animator stands in its current state.</summary>
public readonly record struct StateInfo(string Name, float Time, float Length, bool Loops)
{
    /// <summary>Rounds played: 0 to 1 through the first round, growing past 1 after it (0 for a state without length).</summary>
    public float NormalizedTime => Length > 0f ? Time / Length : 0f;
}

/// <summary>
/// Behaviour attached to one state of a <see cref="StateAnimator"/>: told when the state is entered,
/// on every update while it lasts, and when it is left. <see cref="OnDisabled"/> follows when the
/// behaviour or its animator stops running.
/// </summary>
public abstract class StateBehaviour
{
    private bool _enabled = true;

    /// <summary>The animator this behaviour's state belongs to.</summary>
    public StateAnimator? Owner { get; internal set; }

    /// <summary>A disabled behaviour gets no calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) OnEnabled();
            else OnDisabled();
        }
    }

    public virtual void OnStateEnter(StateAnimator animator, StateInfo info, int layer) { }

    public virtual void OnStateUpdate(StateAnimator animator, StateInfo info, int layer) { }

    public virtual void OnStateExit(StateAnimator animator, StateInfo info, int layer) { }

    /// <summary>The behaviour (or its animator) started running again.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>The behaviour (or its animator) stopped running.</summary>
    protected internal virtual void OnDisabled() { }
}
