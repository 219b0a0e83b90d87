/*
 * Builds a skeleton whose single timed animation moves a sack and its granules together. Build
 * hangs the sack and the granule bones straight from the root, so the sack's turning and scaling
 * leave the falling granules alone. The polygon shapes are made once as static fields and shared
 * by the models, while bones, slots and keys are made anew on each call.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Tweens;

namespace TapTree.Game.Art;

/// <summary>
/// The manure sack that pours over the tree, a skeleton with its one-shot "fertilizer" animation:
/// it pops in, tips over to the lower left, shakes out a stream of dark granules, rights itself and fades.
/// </summary>
public static class ManureArt
{
    public const string Fertilizer = "fertilizer";

    public const float Seconds = 1.2f;

    /// <summary>
    /// Granule i starts at 0.4 + 0.025i and shows for 0.45 s, so the last of 14 goes at 1.175 s,
    /// just inside Seconds; more than 15 would run past the end.
    /// </summary>
    private const int Granules = 14;
    private const float SackSize = 90;
    private const float Tipped = -120;

    private static readonly Rgba GranuleDark = Rgba.Hex("#33200F");
    private static readonly Rgba GranuleLight = Rgba.Hex("#5E3B1B");

    private static readonly PolygonSet SackShape = BuildSack();
    /// <summary>
    /// Static fields initialise in the order written, so the granule colours must stay above this
    /// line for BuildGranule to read them.
    /// </summary>
    private static readonly PolygonSet[] GranuleShapes = { BuildGranule(0), BuildGranule(1), BuildGranule(2) };

    public static SkeletonModel Build()
    {
        var model = new SkeletonModel();
        var root = model.AddBone("root");
        var sack = model.AddBone("sack", root);
        var sackSlot = model.AddSlot("sack", sack, SackShape);
        var pour = model.AddAnimation(Fertilizer, Seconds)
            .Scale(sack, new Key<Vector2>(0, Vector2.Zero, Easing.OutBack), new Key<Vector2>(0.18f, Vector2.One), new Key<Vector2>(Seconds, Vector2.One))
            .Rotate(sack,
                new Key<float>(0.15f, 0, Easing.OutBack), new Key<float>(0.42f, Tipped, Easing.InOutSine),
                new Key<float>(0.55f, Tipped + 10, Easing.InOutSine), new Key<float>(0.68f, Tipped - 8, Easing.InOutSine),
                new Key<float>(0.8f, Tipped + 6, Easing.InOutSine), new Key<float>(1.05f, -10))
            .Color(sackSlot, new Key<Rgba>(1.0f, Rgba.White), new Key<Rgba>(Seconds, Rgba.White.WithAlpha(0)));
        // The mouth of the sack once tipped: the granules leave from there, each a little later than the last.
        var mouth = Vector2.Transform(new Vector2(0, -SackSize * 0.95f), Matrix3x2.CreateRotation(Tipped * MathF.PI / 180f));
        var random = new Random(17);
        for (var i = 0; i < Granules; i++)
        {
            // Tipping by -120 degrees carries the point (0, -85.5) to about (-74, 43), left of and
            // below the root, where each fall begins.
            var bone = model.AddBone($"granule{i}", root, mouth);
            var slot = model.AddSlot($"granule{i}", bone, GranuleShapes[i % GranuleShapes.Length], visible: false);
            var start = 0.4f + i * 0.025f;
            var drift = new Vector2(-30 - 50 * random.NextSingle(), 0);
            var fall = 200 + 120 * random.NextSingle();
            // After 0.2 s a granule has made half its drift but only 22% of its fall, so it speeds
            // up: a fall of 300 covers 66, then 234 in the last 0.25 s.
            pour.Visible(slot, new Key<bool>(0, false), new Key<bool>(start, true), new Key<bool>(start + 0.45f, false))
                .Translate(bone,
                    new Key<Vector2>(start, Vector2.Zero), new Key<Vector2>(start + 0.2f, drift * 0.5f + new Vector2(0, fall * 0.22f)),
                    new Key<Vector2>(start + 0.45f, drift + new Vector2(0, fall)));
        }
        return model;
    }

    private static PolygonSet BuildSack()
    {
        var set = new PolygonSet();
        IconArt.AddSack(set, Vector2.Zero, SackSize, heap: false);
        return set;
    }

    private static PolygonSet BuildGranule(int kind)
    {
        var set = new PolygonSet();
        // Kinds 0 to 2 get radii of 9, 12 and 15.
        var r = 9 + 3 * kind;
        set.Add(Shapes.Circle(new Vector2(1.5f, 2), r, 12), GranuleDark);
        set.Add(Shapes.Circle(Vector2.Zero, r * 0.8f, 12), GranuleLight);
        if (kind > 0) set.Add(Shapes.Circle(new Vector2(r * 1.3f, -r * 0.6f), r * 0.5f, 10), GranuleDark);
        return set;
    }
}
