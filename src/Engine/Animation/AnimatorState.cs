namespace TapTree.Engine.Animation;

/// <summary>
/// One named state: what it shows while it lasts (<see cref="Motion"/>, given the seconds spent in it),
/// how long one round is, the transitions out of it and its behaviours.
/// </summary>
public sealed class AnimatorState
{
    internal readonly List<StateTransition> Transitions = new();
    internal readonly List<StateBehaviour> Behaviours = new();

    internal AnimatorState(StateAnimator animator, string name, float length, bool loops, Action<float>? motion)
    {
        Animator = animator;
        Name = name;
        Length = Math.Max(0f, length);
        Loops = loops;
        Motion = motion;
    }

    public StateAnimator Animator { get; }

    public string Name { get; }

    /// <summary>Seconds of one round; 0 for a state that just holds.</summary>
    public float Length { get; }

    public bool Loops { get; }

    /// <summary>Applies the look of the state; gets seconds into the round (wrapped when looping, held at the end otherwise).</summary>
    public Action<float>? Motion { get; set; }

    public IReadOnlyList<StateBehaviour> BehaviourList => Behaviours;

    public T AddBehaviour<T>(T behaviour) where T : StateBehaviour
    {
        if (behaviour.Owner != null) throw new InvalidOperationException("The behaviour already belongs to a state");
        behaviour.Owner = Animator;
        Behaviours.Add(behaviour);
        return behaviour;
    }

    public T AddBehaviour<T>() where T : StateBehaviour, new() => AddBehaviour(new T());

    public override string ToString() => Name;
}

/// <summary>
/// A way out of a state, taken on the first update where every condition holds
/// (and, when set, the state has played at least <see cref="ExitTime"/> rounds).
/// </summary>
public sealed class StateTransition
{
    private readonly List<(string Parameter, bool Value)> _conditions = new();

    internal StateTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>Rounds of the source state to play before leaving; null leaves at once.</summary>
    public float? ExitTime { get; private set; }

    public StateTransition When(string parameter, bool value)
    {
        _conditions.Add((parameter, value));
        return this;
    }

    public StateTransition AfterRounds(float rounds)
    {
        ExitTime = Math.Max(0f, rounds);
        return this;
    }

    internal bool Holds(StateAnimator animator, StateInfo info)
    {
        if (ExitTime is { } exit && info.NormalizedTime < exit) return false;
        for (var i = 0; i < _conditions.Count; i++)
            if (animator.GetBool(_conditions[i].Parameter) != _conditions[i].Value) return false;
        return true;
    }
}
