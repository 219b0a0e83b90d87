using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Tweens;

namespace TapTree.Game.Art;

/// <summary>The tree of each tree status (1 to 20) as a skeleton with an idle sway and three tap reactions.</summary>
public static class TreeArt
{
    public const string Idle = "idle";
    public const string Tap = "tap";
    public const string Tap1 = "tap1";
    public const string Tap2 = "tap2";

    public const int Statuses = 20;

    /// <summary>The tree of <paramref name="status"/>, its origin at the foot of the trunk (or pot).</summary>
    public static SkeletonModel Build(int status)
    {
        var grow = 0.5f + 0.05f * Math.Clamp(status, 1, Statuses);
        var model = new SkeletonModel();
        var root = model.AddBone("root");
        var crown = model.AddBone("crown", root, new Vector2(0, -300 * grow));
        model.AddSlot("trunk", root, new ShapeAttachment((r, tint) =>
            r.FillRect(new RectF(-20 * grow, -300 * grow, 40 * grow, 300 * grow), GamePalette.Trunk * tint)));
        model.AddSlot("crown", crown, new ShapeAttachment((r, tint) => r.FillCircle(Vector2.Zero, 200 * grow, GamePalette.Leaf * tint)));
        model.AddAnimation(Idle, 3f)
            .Rotate(root, new Key<float>(0, -1.5f, Easing.InOutSine), new Key<float>(1.5f, 1.5f, Easing.InOutSine), new Key<float>(3, -1.5f));
        foreach (var name in new[] { Tap, Tap1, Tap2 })
            model.AddAnimation(name, 0.4f)
                .Scale(crown, new Key<Vector2>(0, Vector2.One), new Key<Vector2>(0.12f, new Vector2(1.08f, 0.92f)), new Key<Vector2>(0.4f, Vector2.One));
        return model;
    }

    /// <summary>The rect that takes taps, relative to the tree's origin.</summary>
    public static RectF HitArea(int status)
    {
        var grow = 0.5f + 0.05f * Math.Clamp(status, 1, Statuses);
        return new RectF(-220 * grow, -500 * grow, 440 * grow, 500 * grow);
    }
}
