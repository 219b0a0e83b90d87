/*
 * Counts entries and exits and keeps update deltas in order, and republishes the inherited
 * animator and state name so that tests can read them from outside.
 */
using Loom;
using TapTree.Engine.Animation;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework.Fixtures;

public sealed class CountingState : IState
{
    public int Entered;
    public int Exited;
    public readonly List<float> Deltas = new();
    public StateAnimator? Last => Animator;
    public string Info => StateInfo.Name;

    protected override void OnStateEntered() => Entered++;

    protected override void OnStateExited() => Exited++;

    protected override void OnStateUpdated(float deltaTime) => Deltas.Add(deltaTime);
}
