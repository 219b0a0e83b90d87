using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Tweens;

namespace TapTree.Game.Screens;

/// <summary>The bird over the tree: it bobs up and down for ever and can cross the sky between its two markers.</summary>
public sealed class Birdie : Feature
{
    private const float Bob = 150f;
    private const float BobSeconds = 3f;
    private const float CrossSeconds = 15f;

    public SceneObject? _Start;
    public SceneObject? _End;

    /// <summary>Faces one way and crosses from the start marker to the end marker's X.</summary>
    public void FlyLeft(Action? callback) => Cross(1f, _Start, _End, callback);

    /// <summary>The mirror of <see cref="FlyLeft"/>: faces the other way and crosses from the end marker back to the start's X.</summary>
    public void FlyRight(Action? callback) => Cross(-1f, _End, _Start, callback);

    // y points down here: "up" is a smaller y.
    protected override void OnCreated()
    {
        var y = Owner.LocalPosition.Y;
        Tweening.Chain(Stage)
            .Then(Owner.MoveLocalY(y - Bob, BobSeconds))
            .Then(Owner.MoveLocalY(y, BobSeconds))
            .RepeatForever();
    }

    private void Cross(float facing, SceneObject? from, SceneObject? to, Action? callback)
    {
        if (from == null || to == null) return;
        var scale = Owner.LocalScale;
        Owner.LocalScale = new Vector2(facing * MathF.Abs(scale.X), scale.Y);
        Owner.LocalPosition = from.LocalPosition;
        Owner.MoveWorldX(to.WorldPosition.X, CrossSeconds).WhenDone(() => callback?.Invoke());
    }
}
