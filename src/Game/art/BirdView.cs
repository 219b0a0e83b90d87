using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>
/// The little bird that crosses the sky, drawn at its object's origin and flapping all the time.
/// At a positive X scale it faces left (its beak towards negative X); a negative X scale turns it round.
/// </summary>
public sealed class BirdView : Feature, IDrawable
{
    /// <summary>Wing beats per second.</summary>
    public const float Beats = 3.2f;

    private static readonly Rgba Body = Rgba.Hex("#4CB3FF");
    private static readonly Rgba BodyShade = Rgba.Hex("#1E88E5");
    private static readonly Rgba Belly = Rgba.Hex("#DDF4FF");
    private static readonly Rgba Beak = Rgba.Hex("#FFA62B");
    private static readonly Rgba BeakShade = Rgba.Hex("#FF6A00");
    private static readonly Rgba Eye = Rgba.Hex("#1B2735");
    private static readonly Rgba Wing = Rgba.Hex("#A5DBFF");

    private static readonly Vector2 Shoulder = new(8, -10);
    private static readonly PolygonSet Far = BuildWing(BodyShade, BodyShade);
    private static readonly PolygonSet Near = BuildWing(Wing, BodyShade);
    private static readonly PolygonSet Torso = BuildBody();

    private float _time;

    /// <summary>How far the wings are up now: 1 raised high, negative folded down under the body.</summary>
    public float WingLift => 0.15f + 0.85f * MathF.Sin(_time * Beats * MathF.Tau);

    protected override void OnFrame() => Advance(Time.Delta);

    /// <summary>Moves the wing beat on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds) => _time += seconds;

    public void Draw(IRenderer r)
    {
        var world = Owner.WorldMatrix;
        // Seen from the side a beat is the wing foreshortening: squashed through the shoulder's height and out below.
        var lift = WingLift;
        r.PushTransform(Matrix3x2.CreateScale(1, lift * 0.85f, Shoulder) * Matrix3x2.CreateTranslation(8, -3) * world);
        Far.Draw(r, Rgba.White);
        r.PopTransform();
        r.PushTransform(world);
        Torso.Draw(r, Rgba.White);
        r.PopTransform();
        r.PushTransform(Matrix3x2.CreateScale(1, lift, Shoulder) * world);
        Near.Draw(r, Rgba.White);
        r.PopTransform();
    }

    private static PolygonSet BuildBody()
    {
        var set = new PolygonSet();
        set.Add(new[] { new Vector2(26, -4), new Vector2(62, -22), new Vector2(66, -8), new Vector2(60, 8), new Vector2(28, 10) }, BodyShade);
        set.Add(Shapes.Ellipse(new Vector2(4, 4), new Vector2(38, 28)), BodyShade);
        set.Add(Shapes.Ellipse(new Vector2(0, 0), new Vector2(36, 26)), Body);
        set.Add(Shapes.Ellipse(new Vector2(-6, 10), new Vector2(24, 14)), Belly);
        set.Add(Shapes.Circle(new Vector2(-26, -16), 20), Body);
        set.Add(new[] { new Vector2(-40, -22), new Vector2(-62, -12), new Vector2(-40, -10) }, Beak);
        set.Add(new[] { new Vector2(-40, -14), new Vector2(-62, -12), new Vector2(-42, -6) }, BeakShade);
        set.Add(Shapes.Circle(new Vector2(-30, -22), 6.5f, 14), Rgba.White);
        set.Add(Shapes.Circle(new Vector2(-31.5f, -22), 4f, 12), Eye);
        set.Add(Shapes.Circle(new Vector2(-33, -24), 1.6f, 8), Rgba.White);
        return set;
    }

    private static PolygonSet BuildWing(Rgba light, Rgba shade)
    {
        var set = new PolygonSet();
        var wing = new[] { Shoulder, new Vector2(-8, -12), new Vector2(-2, -52), new Vector2(18, -66), new Vector2(34, -40), new Vector2(26, -8) };
        set.Add(Shapes.Offset(wing, new Vector2(2, 3)), shade);
        set.Add(wing, light);
        set.Add(new[] { new Vector2(12, -14), new Vector2(20, -60), new Vector2(32, -40), new Vector2(24, -12) }, shade.WithAlpha(0.6f));
        return set;
    }
}
