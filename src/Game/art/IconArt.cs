/*
 * Builds a polygon picture for each IconKind when the class is first used, then draws from that
 * cache. Build picks the Add method for a kind, which layers its shapes back to front in loose
 * coordinates around the origin, and Fit then centres and scales the result to the box. Draw looks
 * the set up through For and scales it again to the wanted size. The Add methods only append to
 * the set they are given, so they can also add to a larger picture, but then without the help of
 * Fit. Y grows downwards throughout.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>The icons as polygon sets in a box from -1 to 1, built once and scaled to wherever they are drawn.</summary>
public static class IconArt
{
    /// <summary>
    /// Static fields are set in the order they are written, and building Sets reads these colours.
    /// They must stay above it, or the icons would be built with default colours.
    /// </summary>
    private static readonly Rgba CashEdge = Rgba.Hex("#178A48");
    private static readonly Rgba CashShade = Rgba.Hex("#22A85C");
    private static readonly Rgba CloudShade = Rgba.Hex("#CFE4F5");
    private static readonly Rgba Drop = Rgba.Hex("#3DA5F4");
    private static readonly Rgba DropShade = Rgba.Hex("#1E78C8");
    private static readonly Rgba Sack = Rgba.Hex("#C28A50");
    private static readonly Rgba SackShade = Rgba.Hex("#9C6A38");
    private static readonly Rgba SackEdge = Rgba.Hex("#6E4520");
    private static readonly Rgba Granule = Rgba.Hex("#4A2E17");
    private static readonly Rgba Red = Rgba.Hex("#EE4B4B");
    private static readonly Rgba RedShade = Rgba.Hex("#C53434");
    private static readonly Rgba Screen = Rgba.Hex("#2B3A55");
    private static readonly Rgba Bezel = Rgba.Hex("#5B6B86");
    private static readonly Rgba Glint = new(255, 255, 255, 170);

    /// <summary>
    /// GetValues returns the kinds in ascending order, and IconKind counts up from 0 without gaps,
    /// so a kind's number is also its index here. Giving the enum explicit values with gaps would
    /// break the lookup in For.
    /// </summary>
    private static readonly PolygonSet[] Sets = Enum.GetValues<IconKind>().Select(Build).ToArray();

    /// <summary>
    /// Hands out the cached set itself, so a caller must not add to it: the change would show
    /// wherever that icon is drawn. Sets span 2 units, which is why Draw scales by half the size.
    /// </summary>
    public static PolygonSet For(IconKind kind) => Sets[(int)kind];

    /// <summary>Draws <paramref name="kind"/> centred on <paramref name="center"/>, <paramref name="size"/> across.</summary>
    public static void Draw(IRenderer r, IconKind kind, Vector2 center, float size, Rgba tint) =>
        For(kind).Draw(r, center, new Vector2(size / 2), tint);

    /// <summary>
    /// A new IconKind needs its own case here; without one, its set reaches Fit with no shapes in
    /// it.
    /// </summary>
    private static PolygonSet Build(IconKind kind)
    {
        var set = new PolygonSet();
        switch (kind)
        {
            case IconKind.Coin: CoinArt.AddTo(set, Vector2.Zero, 0.95f); break;
            case IconKind.Gem: AddGem(set, Vector2.Zero, 1f); break;
            case IconKind.Cash: AddCash(set); break;
            case IconKind.Rain: AddRain(set); break;
            case IconKind.Manure: AddSack(set, Vector2.Zero, 1f); break;
            case IconKind.Wheel: AddWheel(set); break;
            case IconKind.Gift: AddGift(set); break;
            case IconKind.Invite: AddInvite(set); break;
            case IconKind.Video: AddVideo(set); break;
            case IconKind.SoundOn: AddSpeaker(set, muted: false); break;
            case IconKind.SoundOff: AddSpeaker(set, muted: true); break;
        }
        return Fit(set);
    }

    /// <summary>The set centred and scaled so its longer side spans the box, whatever its drawing overshot.</summary>
    private static PolygonSet Fit(PolygonSet set)
    {
        // Needs a set with some extent, as the longer side is a divisor. The video icon, for
        // example, spans x -0.96 to 0.96 and y -0.72 to 0.9, so the scale is 2 / 1.92 = 1.042 and
        // the centre is (0, 0.09). Its left edge lands on -1 and its top on -0.81 * 1.042 = -0.84.
        // One scale for both axes keeps the proportions.
        var bounds = set.Bounds();
        var scale = 2f / MathF.Max(bounds.Width, bounds.Height);
        var center = bounds.Center;
        var fitted = new PolygonSet();
        foreach (var (points, color) in set.Parts) fitted.Add(points.Select(p => (p - center) * scale).ToArray(), color);
        return fitted;
    }

    /// <summary>A cut gem: a table, a crown of facets and a pointed pavilion, lit from the upper left.</summary>
    public static void AddGem(PolygonSet set, Vector2 c, float s)
    {
        // Maps design coordinates to the gem placed at c. Lengths that do not pass through P, such
        // as the star's radii, have to be multiplied by s separately.
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s;
        set.Add(new[] { P(-0.62f, -0.7f), P(0.62f, -0.7f), P(1f, -0.2f), P(0f, 0.95f), P(-1f, -0.2f) }, CashEdge);
        // Slightly smaller than the dark outline beneath, which stays visible as a border. The
        // facets that follow share the line y = -0.2, where crown and pavilion meet, so moving one
        // corner means moving its neighbours.
        set.Add(new[] { P(-0.55f, -0.6f), P(0.55f, -0.6f), P(0.88f, -0.2f), P(0f, 0.8f), P(-0.88f, -0.2f) }, GamePalette.Cash);
        set.Add(new[] { P(0f, -0.2f), P(0.88f, -0.2f), P(0f, 0.8f) }, CashShade);
        set.Add(new[] { P(-0.55f, -0.6f), P(0f, -0.6f), P(-0.3f, -0.2f), P(-0.88f, -0.2f) }, GamePalette.CashFacet);
        set.Add(new[] { P(-0.3f, -0.2f), P(0f, -0.6f), P(0.3f, -0.2f) }, GamePalette.CashFacet.WithAlpha(0.6f));
        set.Add(new[] { P(-0.88f, -0.2f), P(-0.3f, -0.2f), P(0f, 0.8f) }, GamePalette.CashFacet.WithAlpha(0.45f));
        set.Add(Shapes.Star(P(-0.5f, -0.42f), 0.2f * s, 0.05f * s, 4), Glint);
    }

    /// <summary>A green banknote, tilted, another one behind it.</summary>
    public static void AddCash(PolygonSet set)
    {
        // The first note lies behind the second. Each shape is laid out upright around its note's
        // centre and then turned about that same point, so the layers of a note stay aligned.
        foreach (var (at, turn) in new[] { (new Vector2(0.12f, -0.16f), -18f), (new Vector2(-0.06f, 0.14f), -8f) })
        {
            set.Add(Shapes.Rotate(Shapes.RoundedRect(at.X - 0.95f, at.Y - 0.55f, 1.9f, 1.1f, 0.14f), at, turn), CashEdge);
            set.Add(Shapes.Rotate(Shapes.RoundedRect(at.X - 0.86f, at.Y - 0.46f, 1.72f, 0.92f, 0.1f), at, turn), GamePalette.Cash);
            // Shades the right part of the face: it starts at -0.1 and is 0.96 wide, so it ends at
            // 0.86, exactly where the face does (-0.86 + 1.72).
            set.Add(Shapes.Rotate(Shapes.RoundedRect(at.X - 0.1f, at.Y - 0.46f, 0.96f, 0.92f, 0.1f), at, turn), CashShade);
            set.Add(Shapes.Rotate(Shapes.Ellipse(at, new Vector2(0.3f, 0.3f), 20), at, turn), GamePalette.CashFacet);
            set.Add(Shapes.Rotate(Shapes.Ellipse(at + new Vector2(0.02f, 0.02f), new Vector2(0.16f, 0.16f), 16), at, turn), CashEdge);
            foreach (var side in new[] { -0.62f, 0.62f })
                set.Add(Shapes.Rotate(Shapes.Circle(at + new Vector2(side, 0), 0.09f, 12), at, turn), GamePalette.CashFacet.WithAlpha(0.8f));
        }
    }

    /// <summary>A rain cloud with three drops under it.</summary>
    public static void AddRain(PolygonSet set)
    {
        foreach (var x in new[] { -0.5f, 0f, 0.5f })
        {
            var top = new Vector2(x - 0.05f, 0.3f);
            // The shade is a little larger and shifted right and down, so it shows past the
            // lighter drop on those sides only.
            set.Add(Drops(top + new Vector2(0.04f, 0.04f), 0.2f), DropShade);
            set.Add(Drops(top, 0.18f), Drop);
        }
        // Added last to lie over the middle drop's tip: the cloud's underside reaches y = 0.02 +
        // 0.3 = 0.32, while the tip is at 0.3.
        AddCloud(set, new Vector2(0, -0.2f), 1f);
    }

    /// <summary>
    /// Returns the outline of a single drop: the tip, then 13 points along an arc from -20 to 200
    /// degrees that passes the lowest point at 90 (i = 6). The outline closes from the last point
    /// back to the tip. With the centre 2.4 radii below the tip, the straight sides meet the arc
    /// almost as tangents, so a change to either number can put a kink there.
    /// </summary>
    private static Vector2[] Drops(Vector2 top, float radius)
    {
        var round = top + new Vector2(0, radius * 2.4f);
        var pts = new List<Vector2> { top };
        for (var i = 0; i <= 12; i++)
        {
            var a = (-20f + 220f * i / 12) * MathF.PI / 180f;
            pts.Add(round + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return pts.ToArray();
    }

    /// <summary>A soft cloud: three white puffs on a flat base, the underside a shade of blue.</summary>
    public static void AddCloud(PolygonSet set, Vector2 c, float s)
    {
        // Goes first and hangs lower than the white base, 0.22 + 0.3 = 0.52 against 0.14 + 0.24 =
        // 0.38, which leaves the blue underside showing.
        set.Add(Shapes.Ellipse(c + new Vector2(0.05f, 0.22f) * s, new Vector2(0.9f, 0.3f) * s, 36), CloudShade);
        set.Add(Shapes.Circle(c + new Vector2(-0.5f, 0.02f) * s, 0.36f * s, 32), GamePalette.Cloud);
        set.Add(Shapes.Circle(c + new Vector2(0.05f, -0.2f) * s, 0.5f * s, 36), GamePalette.Cloud);
        set.Add(Shapes.Circle(c + new Vector2(0.52f, 0.02f) * s, 0.38f * s, 32), GamePalette.Cloud);
        set.Add(Shapes.Ellipse(c + new Vector2(0, 0.14f) * s, new Vector2(0.86f, 0.24f) * s, 36), GamePalette.Cloud);
    }

    /// <summary>A tied sack of manure with a leaf on its front and, for the icon, a little heap beside it.</summary>
    public static void AddSack(PolygonSet set, Vector2 c, float s, bool heap = true)
    {
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s;
        set.Add(Shapes.Ellipse(P(0.05f, 0.5f), new Vector2(0.78f, 0.42f) * s, 36), SackEdge);
        set.Add(Shapes.Ellipse(P(0f, 0.46f), new Vector2(0.72f, 0.38f) * s, 36), Sack);
        set.Add(new[] { P(-0.66f, 0.4f), P(-0.34f, -0.5f), P(0.34f, -0.5f), P(0.66f, 0.4f) }, Sack);
        set.Add(new[] { P(0.08f, 0.4f), P(0.1f, -0.5f), P(0.34f, -0.5f), P(0.7f, 0.42f), P(0.5f, 0.74f) }, SackShade);
        set.Add(new[] { P(0f, -0.56f), P(-0.38f, -0.52f), P(-0.5f, -0.86f), P(0f, -0.7f), P(0.5f, -0.86f), P(0.38f, -0.52f) }, Sack);
        // The tie hides the seam between body and gathered top: it covers y -0.62 to -0.46, and
        // the two meet near -0.5. RoundedRect takes plain numbers, so c and s are applied by hand.
        set.Add(Shapes.RoundedRect(c.X - 0.42f * s, c.Y - 0.62f * s, 0.84f * s, 0.16f * s, 0.08f * s), SackEdge);
        set.Add(Shapes.Leaf(P(-0.2f, 0.42f), P(0.26f, -0.1f), 0.3f * s), GamePalette.Leaf);
        set.Add(Shapes.Taper(P(-0.2f, 0.42f), P(0.16f, 0f), 0.04f * s, 0.02f * s), GamePalette.LeafDark);
        // The heap reaches x = -0.99, farther left than the sack, so it also shifts the centre
        // that Fit finds.
        if (!heap) return;
        foreach (var (x, y, r) in new[] { (-0.86f, 0.8f, 0.13f), (-0.66f, 0.84f, 0.11f), (-0.76f, 0.68f, 0.1f) })
            set.Add(Shapes.Circle(P(x, y), r * s, 12), Granule);
    }

    /// <summary>The lucky wheel: eight coloured slices in a golden rim with studs, a hub and the pointer on top.</summary>
    public static void AddWheel(PolygonSet set)
    {
        ReadOnlySpan<Rgba> slices = stackalloc Rgba[] { GamePalette.PrimaryBottom, GamePalette.Gold, GamePalette.SecondaryBottom, GamePalette.Cash };
        set.Add(Shapes.Circle(new Vector2(0.04f, 0.06f), 0.96f, 40), GamePalette.GoldEdge);
        set.Add(Shapes.Circle(Vector2.Zero, 0.94f, 40), GamePalette.Gold);
        // Slice 0 starts at the top (-90 degrees) and each covers 45. Four colours over eight
        // slices give opposite slices the same colour.
        for (var i = 0; i < 8; i++)
            set.Add(Shapes.Wedge(Vector2.Zero, 0.78f, -90 + i * 45, -45 + i * 45), slices[i % 4]);
        // Darkens the lower half, since 0 to 180 degrees lies below the centre.
        set.Add(Shapes.Wedge(Vector2.Zero, 0.78f, 0, 180, 16), new Rgba(0, 0, 0, 40));
        for (var i = 0; i < 8; i++)
        {
            // -67.5 is the middle of slice 0, so each stud sits at mid-slice. The radius 0.86 is
            // halfway across the rim, between 0.78 and 0.94.
            var a = (-67.5f + i * 45) * MathF.PI / 180f;
            set.Add(Shapes.Circle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.86f, 0.05f, 10), Rgba.White);
        }
        set.Add(Shapes.Circle(Vector2.Zero, 0.2f, 20), GamePalette.GoldEdge);
        set.Add(Shapes.Circle(new Vector2(-0.02f, -0.02f), 0.15f, 20), GamePalette.Gold);
        set.Add(new[] { new Vector2(-0.18f, -1f), new Vector2(0.18f, -1f), new Vector2(0, -0.66f) }, GamePalette.TextOutline);
        set.Add(new[] { new Vector2(-0.12f, -0.96f), new Vector2(0.12f, -0.96f), new Vector2(0, -0.72f) }, Red);
    }

    /// <summary>A red present with a golden ribbon and bow.</summary>
    public static void AddGift(PolygonSet set)
    {
        set.Add(Shapes.RoundedRect(-0.8f, -0.22f, 1.6f, 1.12f, 0.1f), RedShade);
        // Narrower than the shade beneath, leaving the right 0.4 of the box dark; the lid is done
        // the same way.
        set.Add(Shapes.RoundedRect(-0.8f, -0.22f, 1.2f, 1.12f, 0.1f), Red);
        set.Add(Shapes.RoundedRect(-0.92f, -0.46f, 1.84f, 0.36f, 0.1f), RedShade);
        set.Add(Shapes.RoundedRect(-0.92f, -0.46f, 1.4f, 0.3f, 0.1f), Red);
        set.Add(new[] { new Vector2(-0.14f, -0.46f), new Vector2(0.14f, -0.46f), new Vector2(0.14f, 0.9f), new Vector2(-0.14f, 0.9f) }, GamePalette.Gold);
        set.Add(new[] { new Vector2(0.04f, -0.46f), new Vector2(0.14f, -0.46f), new Vector2(0.14f, 0.9f), new Vector2(0.04f, 0.9f) }, GamePalette.GoldEdge);
        foreach (var side in new[] { -1f, 1f })
        {
            // Multiplying both position and angle by side makes the loops mirror images. They
            // touch at x = 0, where the knot added afterwards covers the join.
            set.Add(Shapes.Rotate(Shapes.Ellipse(new Vector2(side * 0.3f, -0.62f), new Vector2(0.3f, 0.17f), 20), new Vector2(side * 0.3f, -0.62f), side * -25), GamePalette.GoldEdge);
            set.Add(Shapes.Rotate(Shapes.Ellipse(new Vector2(side * 0.3f, -0.64f), new Vector2(0.18f, 0.08f), 16), new Vector2(side * 0.3f, -0.64f), side * -25), RedShade);
        }
        set.Add(Shapes.Circle(new Vector2(0, -0.5f), 0.13f, 14), GamePalette.Gold);
    }

    /// <summary>Two friends side by side, the nearer one in front.</summary>
    public static void AddInvite(PolygonSet set)
    {
        AddFigure(set, new Vector2(0.36f, -0.08f), 0.8f, GamePalette.SecondaryTop, GamePalette.SecondaryBottom);
        AddFigure(set, new Vector2(-0.24f, 0.06f), 1f, GamePalette.PrimaryTop, GamePalette.PrimaryBottom);
        set.Add(Shapes.Circle(new Vector2(0.66f, -0.66f), 0.26f, 18), GamePalette.Cash);
        // Both bars are centred on the badge at (0.66, -0.66), forming a plus; move all three
        // together.
        set.Add(Shapes.RoundedRect(0.54f, -0.7f, 0.24f, 0.08f, 0.03f), Rgba.White);
        set.Add(Shapes.RoundedRect(0.62f, -0.78f, 0.08f, 0.24f, 0.03f), Rgba.White);
    }

    private static void AddFigure(PolygonSet set, Vector2 c, float s, Rgba light, Rgba shade)
    {
        // Dropping the ellipse's lower points cuts the figure off flat, because the outline closes
        // straight across the gap. With c.Y = 0.06 and s = 1, points below y = 0.92 go.
        var shoulders = Shapes.Ellipse(c + new Vector2(0, 0.72f) * s, new Vector2(0.56f, 0.5f) * s, 36).Where(p => p.Y <= c.Y + 0.86f * s).ToArray();
        set.Add(shoulders, shade);
        // Shrinks towards the middle of the cut, so the lit part stays at the base while shade
        // shows around the shoulders.
        set.Add(Shapes.Offset(Shapes.Scale(shoulders, c + new Vector2(0, 0.86f) * s, 0.88f), new Vector2(-0.04f, 0) * s), light);
        set.Add(Shapes.Circle(c + new Vector2(0.02f, -0.22f) * s, 0.34f * s, 24), shade);
        set.Add(Shapes.Circle(c + new Vector2(-0.02f, -0.25f) * s, 0.3f * s, 24), Rgba.Hex("#FFD9B0"));
        set.Add(Shapes.Circle(c + new Vector2(-0.12f, -0.34f) * s, 0.08f * s, 10), new Rgba(255, 255, 255, 150));
    }

    /// <summary>A screen with a play button.</summary>
    public static void AddVideo(PolygonSet set)
    {
        set.Add(Shapes.RoundedRect(-0.96f, -0.72f, 1.92f, 1.36f, 0.18f), Bezel);
        set.Add(Shapes.RoundedRect(-0.84f, -0.6f, 1.68f, 1.12f, 0.1f), Screen);
        set.Add(new[] { new Vector2(-0.84f, -0.3f), new Vector2(-0.84f, -0.6f), new Vector2(0.2f, -0.6f) }, new Rgba(255, 255, 255, 40));
        set.Add(new[] { new Vector2(-0.3f, 0.72f), new Vector2(0.3f, 0.72f), new Vector2(0.4f, 0.9f), new Vector2(-0.4f, 0.9f) }, Bezel);
        set.Add(Shapes.Circle(new Vector2(0.03f, -0.01f), 0.42f, 28), GamePalette.PrimaryBottom);
        set.Add(Shapes.Circle(new Vector2(0, -0.04f), 0.4f, 28), GamePalette.PrimaryTop);
        // The corners average to (0, -0.04), the centre of the button's lighter disc, so the
        // triangle looks balanced.
        set.Add(new[] { new Vector2(-0.12f, -0.26f), new Vector2(0.24f, -0.04f), new Vector2(-0.12f, 0.18f) }, Rgba.White);
    }

    /// <summary>
    /// A white speaker; sounding, two waves come out of it; muted, a red cross stands where they were.
    /// Both keep the same frame, so the speaker does not move when the icon changes.
    /// </summary>
    public static void AddSpeaker(PolygonSet set, bool muted)
    {
        // An invisible 2 by 2 square that fixes the bounds, so Fit leaves both states at scale 1
        // and unshifted. Anything added below must stay within -1 to 1 to keep that true.
        set.Add(Shapes.RoundedRect(-1f, -1f, 2f, 2f, 0f), Rgba.Transparent);
        var body = new[] { new Vector2(-0.92f, -0.3f), new Vector2(-0.5f, -0.3f), new Vector2(-0.5f, 0.3f), new Vector2(-0.92f, 0.3f) };
        var cone = new[] { new Vector2(-0.56f, -0.3f), new Vector2(0f, -0.78f), new Vector2(0f, 0.78f), new Vector2(-0.56f, 0.3f) };
        set.Add(Shapes.Offset(body, new Vector2(0.04f, 0.05f)), SackEdge.WithAlpha(0.35f));
        set.Add(Shapes.Offset(cone, new Vector2(0.04f, 0.05f)), SackEdge.WithAlpha(0.35f));
        set.Add(body, Rgba.White);
        set.Add(cone, Rgba.White);
        // The lower half in shade, lit from above as the other icons are.
        set.Add(new[] { new Vector2(-0.92f, 0.05f), new Vector2(-0.5f, 0.05f), new Vector2(-0.5f, 0.3f), new Vector2(-0.92f, 0.3f) }, CloudShade);
        set.Add(new[] { new Vector2(-0.56f, 0.05f), new Vector2(0f, 0.05f), new Vector2(0f, 0.78f), new Vector2(-0.56f, 0.3f) }, CloudShade);
        if (muted)
        {
            var c = new Vector2(0.56f, 0f);
            set.Add(Shapes.Taper(c + new Vector2(-0.3f, -0.3f), c + new Vector2(0.3f, 0.3f), 0.2f, 0.2f), Red);
            set.Add(Shapes.Taper(c + new Vector2(-0.3f, 0.3f), c + new Vector2(0.3f, -0.3f), 0.2f, 0.2f), Red);
            return;
        }
        // Each wave is an arc from -50 to 50 degrees around (0.08, 0), made of six straight
        // strokes. One stroke's end angle is the next one's start, so they join; the first runs
        // from -50 to about -33.3.
        foreach (var radius in new[] { 0.38f, 0.72f })
        {
            const int Steps = 6;
            for (var i = 0; i < Steps; i++)
            {
                var a = (-50f + 100f * i / Steps) * MathF.PI / 180f;
                var b = (-50f + 100f * (i + 1) / Steps) * MathF.PI / 180f;
                var from = new Vector2(0.08f + radius * MathF.Cos(a), radius * MathF.Sin(a));
                var to = new Vector2(0.08f + radius * MathF.Cos(b), radius * MathF.Sin(b));
                set.Add(Shapes.Taper(from, to, 0.14f, 0.14f), Rgba.White);
            }
        }
    }
}
