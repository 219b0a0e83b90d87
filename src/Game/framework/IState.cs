using TapTree.Engine.Animation;

namespace Loom;

/// <summary>
/// A behaviour on a state of a <see cref="StateAnimator"/>, reduced to three hooks: entered, updated
/// with the delta that matches the animator's clock, and exited.
/// </summary>
public abstract class IState : StateBehaviour
{
    private bool _Active;

    /// <summary>The animator that last entered or left the state.</summary>
    protected StateAnimator? Animator { get; private set; }

    protected StateInfo StateInfo { get; private set; }

    public override void OnStateEnter(StateAnimator animator, StateInfo stateInfo, int layerIndex)
    {
        Animator = animator;
        StateInfo = stateInfo;
        OnStateEntered();
        _Active = true;
    }

    public override void OnStateUpdate(StateAnimator animator, StateInfo stateInfo, int layerIndex)
    {
        var time = animator.Time;
        var delta = animator.Clock switch
        {
            AnimatorClock.Scaled => time.Delta,
            AnimatorClock.Fixed => time.FixedDelta,
            AnimatorClock.Unscaled => time.UnscaledDelta,
            _ => 0f,
        };
        StateInfo = stateInfo;
        OnStateUpdated(delta);
    }

    public override void OnStateExit(StateAnimator animator, StateInfo stateInfo, int layerIndex)
    {
        Animator = animator;
        _Active = false;
        StateInfo = stateInfo;
        OnStateExited();
    }

    /// <summary>Disabled while its state is active: the state counts as left (and stays marked active).</summary>
    protected override void OnDisabled()
    {
        if (_Active) OnStateExited();
    }

    protected abstract void OnStateEntered();

    protected abstract void OnStateExited();

    protected abstract void OnStateUpdated(float deltaTime);
}
