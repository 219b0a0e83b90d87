/*
 * Defines the demo tree's skeleton, its two animations and the shapes drawn on its bones. Build
 * makes a new model on each call: bones first, since slots and animations refer to them, then
 * slots in painting order. The Draw methods work in their bone's own space with y pointing down,
 * so they hold no animation logic and the bones carry the movement. Callers pick an animation by
 * the Idle and Tap names.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Tweens;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Scenes;

/// <summary>A small tree as a skeleton: a trunk, a crown of leaves and golden fruit; it sways, and shakes when tapped.</summary>
public static class DemoTree
{
    public const string Idle = "idle";
    public const string Tap = "tap";

    public static SkeletonModel Build()
    {
        var model = new SkeletonModel();
        var root = model.AddBone("root");
        var trunk = model.AddBone("trunk", root);
        // Offsets are relative to the parent bone. The crown pivots at the trunk's top, and the
        // fruit hangs on the crown, so a turn of the trunk carries everything above it. At rest
        // fruitLeft is at (-110, -280) from the root.
        var crown = model.AddBone("crown", trunk, new Vector2(0, -300));
        var fruitLeft = model.AddBone("fruitLeft", crown, new Vector2(-110, 20));
        var fruitRight = model.AddBone("fruitRight", crown, new Vector2(120, -40));
        var fruitTop = model.AddBone("fruitTop", crown, new Vector2(10, -150));

        model.AddSlot("trunk", trunk, new ShapeAttachment(DrawTrunk));
        model.AddSlot("crown", crown, new ShapeAttachment(DrawCrown));
        foreach (var fruit in new[] { fruitLeft, fruitRight, fruitTop })
            model.AddSlot(fruit.Name, fruit, new ShapeAttachment(DrawFruit));

        // The first and last keys are equal, so the three-second loop repeats without a jump.
        model.AddAnimation(Idle, 3f)
            .Rotate(trunk, new Key<float>(0, -1.5f, Easing.InOutSine), new Key<float>(1.5f, 1.5f, Easing.InOutSine), new Key<float>(3, -1.5f))
            .Rotate(crown, new Key<float>(0, -2.5f, Easing.InOutSine), new Key<float>(1.5f, 2.5f, Easing.InOutSine), new Key<float>(3, -2.5f));
        // Both tracks end at their rest values, scale one and angle zero, so the shake leaves no
        // offset behind.
        model.AddAnimation(Tap, 0.45f)
            .Scale(crown, new Key<Vector2>(0, Vector2.One, Easing.OutQuad), new Key<Vector2>(0.12f, new Vector2(1.08f, 0.92f), Easing.OutBack), new Key<Vector2>(0.45f, Vector2.One))
            .Rotate(trunk, new Key<float>(0, 0), new Key<float>(0.1f, 4), new Key<float>(0.25f, -3), new Key<float>(0.45f, 0));
        return model;
    }

    private static void DrawTrunk(IRenderer r, Rgba tint)
    {
        Span<Vector2> edge = stackalloc Vector2[] { new(-52, 0), new(-30, -300), new(30, -300), new(52, 0) };
        Span<Vector2> body = stackalloc Vector2[] { new(-44, -4), new(-24, -300), new(24, -300), new(44, -4) };
        r.FillPolygon(edge, GamePalette.TrunkEdge * tint);
        r.FillPolygon(body, GamePalette.Trunk * tint);
        r.Line(new Vector2(-6, -40), new Vector2(-2, -230), 8, GamePalette.TrunkEdge.WithAlpha(0.5f) * tint);
        r.FillEllipse(new Vector2(0, 0), new Vector2(90, 18), GamePalette.TrunkEdge.WithAlpha(0.35f) * tint);
    }

    private static readonly (Vector2 At, float Radius)[] Puffs =
    {
        (new(-150, 10), 110), (new(150, -10), 115), (new(-80, -120), 120), (new(90, -130), 120), (new(0, -200), 110), (new(0, -40), 150),
    };

    private static void DrawCrown(IRenderer r, Rgba tint)
    {
        var puffs = Puffs;
        r.SoftShadow(new RectF(-250, -300, 500, 440), 200, 60, new Rgba(0, 60, 0, 50) * tint);
        // Three full passes, not one per puff: all dark discs lie beneath all faces, so no puff's
        // dark rim cuts across its neighbour. A puff of radius 150 gets a face of 138 and a
        // highlight of 60.
        foreach (var (at, radius) in puffs) r.FillCircle(at + new Vector2(0, 14), radius, GamePalette.LeafDark * tint);
        foreach (var (at, radius) in puffs) r.FillCircle(at, radius * 0.92f, GamePalette.Leaf * tint);
        foreach (var (at, radius) in puffs) r.FillCircle(at + new Vector2(-radius * 0.25f, -radius * 0.3f), radius * 0.4f, GamePalette.LeafHighlight.WithAlpha(0.55f) * tint);
    }

    private static void DrawFruit(IRenderer r, Rgba tint)
    {
        r.FillCircle(new Vector2(0, 3), 30, GamePalette.GoldEdge * tint);
        r.FillCircle(Vector2.Zero, 26, GamePalette.Gold * tint);
        r.FillCircle(new Vector2(-9, -9), 8, new Rgba(255, 255, 255, 170) * tint);
    }
}
