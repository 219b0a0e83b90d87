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

    /// <summary>Seconds of one sway; the idle loop starts and ends at the rest pose.</summary>
    public const float SwaySeconds = 3.2f;

    private static readonly Lazy<TreeDrawing>[] Drawings =
        Enumerable.Range(1, Statuses).Select(s => new Lazy<TreeDrawing>(() => new TreeDrawing(TreePlan.For(s)))).ToArray();

    /// <summary>The pictures of <paramref name="status"/> (clamped to 1..20), worked out once and shared.</summary>
    public static TreeDrawing Drawing(int status) => Drawings[Math.Clamp(status, 1, Statuses) - 1].Value;

    /// <summary>The tree of <paramref name="status"/>, its origin at the foot of the trunk (or pot).</summary>
    public static SkeletonModel Build(int status)
    {
        var d = Drawing(status);
        var model = new SkeletonModel();
        var root = model.AddBone("root");
        var trunk = model.AddBone("trunk", root, d.TrunkOrigin);
        var crown = model.AddBone("crown", trunk, d.CrownOrigin);
        var hang = model.AddBone("hang", crown, d.CrownCenter);
        if (d.Plan.Glows) model.AddSlot("glow", crown, Glow(d));
        model.AddSlot("ground", root, d.Ground);
        model.AddSlot("trunk", trunk, d.Trunk);
        model.AddSlot("crown", crown, d.Crown);
        model.AddSlot("threads", hang, Shifted(d.Threads, -d.CrownCenter));
        model.AddSlot("hanging", hang, Shifted(d.Hanging, -d.CrownCenter));
        model.AddSlot("fruit", crown, d.Fruit);
        var sparkA = model.AddSlot("sparklesA", crown, d.SparklesA);
        var sparkB = model.AddSlot("sparklesB", crown, d.SparklesB);
        AddIdle(model, trunk, crown, hang, sparkA, sparkB, d.Plan);
        AddTaps(model, root, trunk, crown, d.Plan);
        return model;
    }

    /// <summary>The rect that takes taps, relative to the tree's origin: the whole tree with a little room.</summary>
    public static RectF HitArea(int status) => Drawing(status).Bounds().Inflate(12);

    private static GlowRing Glow(TreeDrawing d)
    {
        var radii = new Vector2(d.Plan.CrownHalfWidth, d.Plan.CrownHalfHeight);
        return new GlowRing(d.CrownCenter, radii * 0.8f, radii * new Vector2(1.2f, 1.3f), GamePalette.Gold.WithAlpha(0.6f));
    }

    private static SpriteSet Shifted(SpriteSet set, Vector2 by)
    {
        var moved = new SpriteSet();
        foreach (var (sprite, area) in set.Items) moved.Add(sprite, area.Center + by, area.Size);
        return moved;
    }

    private static PolygonSet Shifted(PolygonSet set, Vector2 by)
    {
        var moved = new PolygonSet();
        foreach (var (points, color) in set.Parts) moved.Add(Shapes.Offset(points, by), color);
        return moved;
    }


    private static void AddIdle(SkeletonModel model, BoneSetup trunk, BoneSetup crown, BoneSetup hang, SlotSetup sparkA, SlotSetup sparkB, TreePlan plan)
    {
        // Big trees sway less: the same angle would swing a wide crown too far.
        var lean = plan.Potted ? 3f : 1.6f - plan.Status * 0.04f;
        var q = SwaySeconds / 4;
        var idle = model.AddAnimation(Idle, SwaySeconds)
            .Rotate(trunk, Sway(q, lean))
            .Rotate(crown, Sway(q, lean * 1.2f))
            .Rotate(hang, Sway(q, -lean * 1.5f));
        var bright = Rgba.White;
        var dim = Rgba.White.WithAlpha(0.15f);
        if (plan.Sparkles > 0)
        {
            idle.Color(sparkA, new Key<Rgba>(0, bright, Easing.InOutSine), new Key<Rgba>(2 * q, dim, Easing.InOutSine), new Key<Rgba>(4 * q, bright));
            idle.Color(sparkB, new Key<Rgba>(0, dim, Easing.InOutSine), new Key<Rgba>(2 * q, bright, Easing.InOutSine), new Key<Rgba>(4 * q, dim));
        }
    }

    /// <summary>Out to one side, over to the other and back to rest, easing in and out.</summary>
    private static Key<float>[] Sway(float quarter, float degrees) =>
        new[]
        {
            new Key<float>(0, 0, Easing.InOutSine), new Key<float>(quarter, degrees, Easing.InOutSine),
            new Key<float>(3 * quarter, -degrees, Easing.InOutSine), new Key<float>(4 * quarter, 0),
        };

    private static void AddTaps(SkeletonModel model, BoneSetup root, BoneSetup trunk, BoneSetup crown, TreePlan plan)
    {
        var shake = plan.Potted ? 6f : 4f - plan.Status * 0.08f;
        // A squash: the crown flattens, springs up taller, settles.
        model.AddAnimation(Tap, 0.4f)
            .Scale(crown,
                new Key<Vector2>(0, Vector2.One, Easing.OutQuad), new Key<Vector2>(0.1f, new(1.1f, 0.9f), Easing.OutQuad),
                new Key<Vector2>(0.22f, new(0.95f, 1.06f), Easing.InOutSine), new Key<Vector2>(0.4f, Vector2.One));
        // A shake: the trunk rocks left and right, the crown a beat later.
        model.AddAnimation(Tap1, 0.45f)
            .Rotate(trunk, new Key<float>(0, 0, Easing.OutQuad), new Key<float>(0.08f, shake, Easing.InOutSine),
                new Key<float>(0.2f, -shake * 0.8f, Easing.InOutSine), new Key<float>(0.32f, shake * 0.4f, Easing.InOutSine), new Key<float>(0.45f, 0))
            .Rotate(crown, new Key<float>(0, 0, Easing.OutQuad), new Key<float>(0.12f, shake * 0.8f, Easing.InOutSine),
                new Key<float>(0.26f, -shake * 0.6f, Easing.InOutSine), new Key<float>(0.45f, 0))
            .Scale(crown, new Key<Vector2>(0, Vector2.One), new Key<Vector2>(0.1f, new(1.04f, 0.97f)), new Key<Vector2>(0.45f, Vector2.One));
        // A hop: the whole tree squats, stretches up and lands.
        model.AddAnimation(Tap2, 0.36f)
            .Scale(root,
                new Key<Vector2>(0, Vector2.One, Easing.OutQuad), new Key<Vector2>(0.08f, new(1.06f, 0.92f), Easing.OutQuad),
                new Key<Vector2>(0.2f, new(0.96f, 1.06f), Easing.InOutSine), new Key<Vector2>(0.36f, Vector2.One))
            .Translate(crown, new Key<Vector2>(0, Vector2.Zero, Easing.OutQuad), new Key<Vector2>(0.2f, new(0, -14), Easing.InOutSine),
                new Key<Vector2>(0.36f, Vector2.Zero));
    }
}
