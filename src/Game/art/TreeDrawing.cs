/*
 * Turns the measures of a TreePlan into polygon and sprite sets that a renderer can place on a
 * skeleton. The constructor fixes three anchor points first, then runs the build steps, which read
 * those anchors and fill the sets. Y grows downwards, so heights are negative, and within a set
 * the later shapes cover the earlier ones, which is why outlines go in before fills. The plan's
 * Potted and Clustered flags pick between a sapling in a pot, a young tree with separate leaf
 * clusters and a tree with one full crown. Bounds joins the finished sets into one box in the
 * tree's space.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>
/// The tree's pictures for one <see cref="TreePlan"/>, one polygon set per skeleton slot, each in its bone's space.
/// Light comes from the upper left: every form gets one darker shade on its lower-right side.
/// </summary>
public sealed class TreeDrawing
{
    private static readonly Rgba TrunkShade = Rgba.Hex("#70461F");
    private static readonly Rgba TrunkLight = Rgba.Hex("#A8733F");
    private static readonly Rgba Pot = Rgba.Hex("#C8693A");
    private static readonly Rgba PotShade = Rgba.Hex("#A04E2A");
    private static readonly Rgba PotEdge = Rgba.Hex("#7A3A1E");
    private static readonly Rgba PotRim = Rgba.Hex("#DB8450");
    private static readonly Rgba Soil = Rgba.Hex("#4A2E17");
    private static readonly Rgba SoilDark = Rgba.Hex("#33200F");
    private static readonly Rgba GroundShadow = new(24, 70, 20, 80);
    private static readonly Rgba Glint = new(255, 255, 255, 190);
    private static readonly Rgba SparkleCore = Rgba.Hex("#FFFBE6");
    private static readonly Rgba SparkleHalo = new(255, 228, 120, 150);

    /// <summary>A fruit of radius 1 painted once; its picture spans <see cref="FruitArea"/> (the stem leaf reaches above).</summary>
    private static readonly RectF FruitArea = new(-1.4f, -1.7f, 2.8f, 2.8f);

    /// <summary>
    /// Static fields are set in the order they are written, and FruitShape reads Glint while the
    /// painting reads FruitArea, so this field has to stay below both.
    /// </summary>
    private static readonly Sprite FruitSprite = Sprite.Whole(PolygonRaster.Paint(FruitShape(), FruitArea, 80, 80, "fruit"));

    /// <summary>Normalised spots for the sparkles around the crown, spread evenly (a sunflower spiral).</summary>
    private static readonly Vector2[] Spots = SpiralSpots(48);

    /// <summary>
    /// The anchors come before the build calls because trunk, crown, fruit, threads and sparkles
    /// are placed from CrownOrigin or CrownCenter; built earlier, they would gather around zero.
    /// </summary>
    public TreeDrawing(TreePlan plan)
    {
        Plan = plan;
        // A potted stem starts 10 below the pot's top line, inside the soil. At status 1 the pot
        // is 110 high, so the stem starts at -100, while the dark soil spans -118 to -98.
        TrunkOrigin = new Vector2(0, plan.Potted ? -plan.PotHeight + 10 : 0);
        CrownOrigin = new Vector2(0, -plan.TrunkHeight);
        // A full crown is lifted by 0.55 of its half height, so its lower 0.45 hangs down over the
        // trunk's top. Clusters and sprout leaves are laid out around the crown's origin itself.
        CrownCenter = new Vector2(0, plan.Clustered || plan.Potted ? 0 : -plan.CrownHalfHeight * 0.55f);
        BuildGround();
        BuildTrunk();
        BuildCrown();
        BuildFruit();
        BuildHanging();
        BuildSparkles();
    }

    public TreePlan Plan { get; }

    /// <summary>Where the trunk (or stem) starts, in the tree's space.</summary>
    public Vector2 TrunkOrigin { get; }

    /// <summary>Where the crown sits, in the trunk's space.</summary>
    public Vector2 CrownOrigin { get; }

    /// <summary>The middle of the crown, in the crown's space.</summary>
    public Vector2 CrownCenter { get; }

    /// <summary>
    /// Ground is built in the tree's space and Trunk in the trunk's space; the other sets are built
    /// in the crown's space. Bounds relies on this when it picks an offset for each.
    /// </summary>
    public PolygonSet Ground { get; } = new();
    public PolygonSet Trunk { get; } = new();
    public PolygonSet Crown { get; } = new();
    public SpriteSet Fruit { get; } = new();
    public PolygonSet Threads { get; } = new();
    public SpriteSet Hanging { get; } = new();
    public PolygonSet SparklesA { get; } = new();
    public PolygonSet SparklesB { get; } = new();

    /// <summary>Everything drawn, in the tree's space (the rest pose).</summary>
    public RectF Bounds()
    {
        var crown = TrunkOrigin + CrownOrigin;
        // Ground comes first and needs no width test, because both branches of BuildGround put
        // shapes into it. The others may be empty, such as Fruit below status 6, and a box without
        // width is left out of the union.
        var rects = new[]
        {
            Ground.Bounds(), Trunk.Bounds().Offset(TrunkOrigin), Crown.Bounds().Offset(crown),
            Fruit.Bounds().Offset(crown), Threads.Bounds().Offset(crown), Hanging.Bounds().Offset(crown),
        };
        var box = rects[0];
        foreach (var r in rects.Skip(1).Where(r => r.Width > 0)) box = Union(box, r);
        return box;
    }

    private void BuildGround()
    {
        var p = Plan;
        if (p.Potted)
        {
            BuildPot();
            return;
        }
        Ground.Add(Shapes.Ellipse(new Vector2(p.CrownHalfWidth * 0.05f, 4), new Vector2(p.CrownHalfWidth * 0.75f, 16 + p.Status * 1.2f)), GroundShadow);
        Ground.Add(Shapes.Ellipse(new Vector2(0, 2), new Vector2(p.TrunkBase * 1.3f, 10 + p.Status * 0.5f)), SoilDark.WithAlpha(0.5f));
        // Roots is 0 up to status 10, so younger trees stand on the two ellipses alone.
        for (var i = 0; i < p.Roots; i++) AddRoot(i);
    }

    private void BuildPot()
    {
        var p = Plan;
        var h = p.PotHeight;
        var top = p.PotWidth / 2;
        var bottom = top * 0.74f;
        Ground.Add(Shapes.Ellipse(new Vector2(6, 2), new Vector2(top * 1.1f, 14)), GroundShadow);
        // The edge is the pot's body grown by 3 at the sides and 2 at top and bottom. At status 1
        // the body is 70 to each side at the top and 51.8 at the foot. The rim added below reaches
        // down to -h + 26 and so covers the body's upper edge.
        Ground.Add(new[] { new Vector2(-top - 3, -h + 16), new Vector2(top + 3, -h + 16), new Vector2(bottom + 3, 2), new Vector2(-bottom - 3, 2) }, PotEdge);
        Ground.Add(new[] { new Vector2(-top, -h + 18), new Vector2(top, -h + 18), new Vector2(bottom, 0), new Vector2(-bottom, 0) }, Pot);
        Ground.Add(new[] { new Vector2(top * 0.35f, -h + 18), new Vector2(top, -h + 18), new Vector2(bottom, 0), new Vector2(bottom * 0.3f, 0) }, PotShade);
        Ground.Add(Shapes.RoundedRect(-top - 12, -h - 4, 2 * top + 24, 30, 10), PotEdge);
        Ground.Add(Shapes.RoundedRect(-top - 9, -h - 1, 2 * top + 18, 24, 8), PotRim);
        Ground.Add(Shapes.RoundedRect(top * 0.3f, -h + 11, top * 0.7f + 9, 12, 6), PotShade);
        Ground.Add(Shapes.Ellipse(new Vector2(0, -h + 2), new Vector2(top - 2, 10)), SoilDark);
        Ground.Add(Shapes.Ellipse(new Vector2(-6, -h + 1), new Vector2(top - 14, 7)), Soil);
        Ground.Add(Shapes.Ellipse(new Vector2(-top * 0.5f, -h + h * 0.45f), new Vector2(6, h * 0.22f), 12), PotRim.WithAlpha(0.7f));
    }

    /// <summary>
    /// Roots alternate left and right, starting on the left, and i / 2 is a whole-number division
    /// that numbers the pairs. Each further pair reaches farther, ends lower and is thinner. At
    /// status 20 the trunk base is 118, so root 4 goes left with a reach of 230.4, ends at (-289.4,
    /// 14) and is 44.84 wide.
    /// </summary>
    private void AddRoot(int i)
    {
        var p = Plan;
        var side = i % 2 == 0 ? -1 : 1;
        var reach = p.TrunkBase * (1.1f + 0.35f * (i / 2)) + 18;
        var from = new Vector2(side * p.TrunkBase * 0.2f, -p.TrunkBase * 0.45f);
        var to = new Vector2(side * (p.TrunkBase * 0.5f + reach), 8 + 3 * (i / 2));
        var width = p.TrunkBase * (0.5f - 0.06f * (i / 2));
        Ground.Add(Shapes.Taper(from, to, width + 6, 8), GamePalette.TrunkEdge);
        Ground.Add(Shapes.Taper(from, to, width, 4), GamePalette.Trunk);
        Ground.Add(Shapes.Taper(from + new Vector2(0, width * 0.2f), to + new Vector2(0, 1), width * 0.5f, 2), TrunkShade);
    }

    private void BuildTrunk()
    {
        var p = Plan;
        var b = p.TrunkBase / 2;
        var t = p.TrunkTop / 2;
        // Under a full crown the trunk runs on past the crown's origin so that its cut end is
        // hidden by leaves. At status 6 that is 291 + 48, so top is about -339, while the crown's
        // lower edge is near -219.
        var top = -p.TrunkHeight - (p.Potted || p.Clustered ? 0 : p.CrownHalfHeight * 0.3f);
        // Both outlines, shaft and flare, go in before either fill. Adding the flare's outline
        // after the shaft's fill would draw a dark line across the trunk.
        Trunk.Add(new[] { new Vector2(-b - 3, 1), new Vector2(-t - 3, top), new Vector2(t + 3, top), new Vector2(b + 3, 1) }, GamePalette.TrunkEdge);
        if (!p.Potted)
            Trunk.Add(new[] { new Vector2(-b * 1.7f - 3, 2), new Vector2(-b - 2, -b * 1.6f), new Vector2(b + 2, -b * 1.6f), new Vector2(b * 1.7f + 3, 2) }, GamePalette.TrunkEdge);
        Trunk.Add(new[] { new Vector2(-b, 0), new Vector2(-t, top), new Vector2(t, top), new Vector2(b, 0) }, GamePalette.Trunk);
        if (!p.Potted)
            Trunk.Add(new[] { new Vector2(-b * 1.7f, 0), new Vector2(-b, -b * 1.6f), new Vector2(b, -b * 1.6f), new Vector2(b * 1.7f, 0) }, GamePalette.Trunk);
        // The shade follows the trunk's right edge down to the flare; it fans out from its first point.
        Trunk.Add(p.Potted
            ? new[] { new Vector2(b * 0.25f, 0), new Vector2(t * 0.25f, top), new Vector2(t, top), new Vector2(b, 0) }
            : new[] { new Vector2(b * 0.25f, 0), new Vector2(t * 0.25f, top), new Vector2(t, top), new Vector2(b, -b * 1.6f), new Vector2(b * 1.7f, 0) }, TrunkShade);
        if (p.Status >= 3)
            Trunk.Add(Shapes.Taper(new Vector2(-b * 0.55f, -p.TrunkBase * 0.4f), new Vector2(-t * 0.55f, top * 0.85f), b * 0.28f, t * 0.2f), TrunkLight);
        if (p.Status >= 8) AddBark(top);
        // Cluster 0 sits straight above the trunk and needs no branch, so the loop starts at 1.
        // Adding CrownOrigin moves a spot from the crown's space to the trunk's. For a full crown
        // the 0.55 downwards cancels the 0.55 in CrownCenter, so both branches end level with the
        // crown's origin.
        if (p.Clustered)
            for (var i = 1; i < p.LeafClusters; i++) AddBranch(ClusterSpot(i) + CrownOrigin, p.TrunkTop * 0.75f);
        else if (!p.Potted)
            foreach (var side in new[] { -1f, 1f })
                AddBranch(CrownOrigin + CrownCenter + new Vector2(side * p.CrownHalfWidth * 0.5f, p.CrownHalfHeight * 0.55f), p.TrunkTop * 0.7f);
    }

    private void AddBark(float top)
    {
        var p = Plan;
        // The count steps up with the whole-number division: 3 marks at status 8, 5 at status 18.
        // The break keeps marks out of the top tenth; at status 20 the fifth starts at about -518,
        // below the limit of -591.
        for (var i = 0; i < 2 + p.Status / 6; i++)
        {
            var y = -p.TrunkHeight * (0.18f + 0.2f * i);
            if (y < top * 0.9f) break;
            var x = (i % 2 == 0 ? -0.12f : 0.18f) * p.TrunkBase;
            Trunk.Add(Shapes.Taper(new Vector2(x, y), new Vector2(x + 2, y - p.TrunkBase * 0.7f), 5, 2), GamePalette.TrunkEdge.WithAlpha(0.7f));
        }
    }

    /// <summary>A branch from the trunk out to <paramref name="tip"/> (trunk space), starting lower than it ends.</summary>
    private void AddBranch(Vector2 tip, float width)
    {
        var from = new Vector2(0, tip.Y + MathF.Abs(tip.X) * 0.55f + width);
        // Min picks the higher of the two points, so a branch leaves the trunk no lower than 35%
        // of its height. At status 3, cluster 1 has its tip at (-66.3, -246.8) and starts at about
        // -198, well above the limit of -84.
        from.Y = MathF.Min(from.Y, -Plan.TrunkHeight * 0.35f);
        Trunk.Add(Shapes.Taper(from, tip, width + 5, width * 0.4f + 4), GamePalette.TrunkEdge);
        Trunk.Add(Shapes.Taper(from, tip, width, width * 0.4f), GamePalette.Trunk);
    }

    private void BuildCrown()
    {
        var p = Plan;
        if (p.Potted) BuildSprout();
        else if (p.Clustered)
            for (var i = 0; i < p.LeafClusters; i++) AddCluster(ClusterSpot(i), 40 + (p.Status - 3) * 6f);
        else BuildFullCrown();
    }

    private void BuildSprout()
    {
        var p = Plan;
        var length = 64 + 18 * (p.Status - 1);
        AddLeaf(new Vector2(0, 2), new Vector2(-length, -length * 0.55f), length * 0.5f);
        AddLeaf(new Vector2(0, 2), new Vector2(length, -length * 0.5f), length * 0.5f);
        if (p.Status >= 2)
            AddLeaf(new Vector2(0, 0), new Vector2(length * 0.1f, -length * 1.05f), length * 0.48f);
        // Added last to cover the point where the leaves meet.
        Crown.Add(Shapes.Circle(new Vector2(0, 0), p.TrunkTop * 0.7f + 2), GamePalette.LeafDark);
    }

    /// <summary>A young leaf, lighter than the crown's, with a dark rim so it reads against the hills.</summary>
    private void AddLeaf(Vector2 from, Vector2 to, float width)
    {
        var shift = new Vector2(3, 4);
        var leaf = Shapes.Leaf(from, to, width);
        // The rim is the same leaf moved by (3, 4) and enlarged by a tenth around its own middle,
        // so it shows widest on the lower right, the side away from the light.
        Crown.Add(Shapes.Scale(Shapes.Leaf(from + shift, to + shift, width), Vector2.Lerp(from, to, 0.5f) + shift, 1.1f), GamePalette.LeafDark);
        Crown.Add(leaf, GamePalette.Leaf);
        Crown.Add(Shapes.Leaf(from, Vector2.Lerp(from, to, 0.92f), width * 0.62f), GamePalette.LeafHighlight);
        Crown.Add(Shapes.Taper(from, Vector2.Lerp(from, to, 0.85f), 3, 1), GamePalette.LeafDark);
    }

    /// <summary>Where the young tree's cluster <paramref name="i"/> sits, in the crown's space.</summary>
    private Vector2 ClusterSpot(int i)
    {
        // There are five spots, so i must stay below 5; LeafClusters reaches 5 at most, at status
        // 5.
        ReadOnlySpan<Vector2> spots = stackalloc Vector2[] { new(0, -0.55f), new(-0.78f, -0.08f), new(0.8f, -0.22f), new(-0.6f, 0.42f), new(0.68f, 0.3f) };
        // The margin taken off the half width is the radius BuildCrown gives a cluster plus 5, so
        // the two formulas must change together. The scale is 85 at status 3 and 123 at status 5.
        return spots[i] * (Plan.CrownHalfWidth - 45 - (Plan.Status - 3) * 6f);
    }

    private void AddCluster(Vector2 center, float radius)
    {
        var puffs = new List<(Vector2, float)>
        {
            (center + new Vector2(-radius * 0.55f, radius * 0.15f), radius * 0.8f),
            (center + new Vector2(radius * 0.6f, radius * 0.2f), radius * 0.75f),
            (center + new Vector2(0, -radius * 0.35f), radius),
            (center + new Vector2(0, radius * 0.3f), radius * 0.8f),
        };
        AddPuffs(puffs);
    }

    private void BuildFullCrown()
    {
        var p = Plan;
        var rx = p.CrownHalfWidth;
        var ry = p.CrownHalfHeight;
        var puff = rx * 0.34f;
        // The fixed seed gives a status the same crown each time it is built. Another draw inside
        // the loop would change the sizes of the puffs after it.
        var random = new Random(p.Status * 7919);
        var puffs = new List<(Vector2 At, float Radius)>();
        for (var i = 0; i < p.CrownPuffs; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.Tau / p.CrownPuffs;
            var size = puff * (0.9f + 0.2f * random.NextSingle());
            // Taking the puff's own size off the half axes puts its centre inwards, so bigger
            // puffs do not stick out farther than small ones. The angle starts at the crown's top.
            var at = new Vector2(MathF.Cos(a) * (rx - size), MathF.Sin(a) * (ry - size));
            puffs.Add((CrownCenter + at, size));
        }
        // The ring leaves a hole in the middle, which these three larger puffs fill.
        puffs.Add((CrownCenter + new Vector2(-rx * 0.2f, -ry * 0.1f), puff * 1.45f));
        puffs.Add((CrownCenter + new Vector2(rx * 0.25f, ry * 0.05f), puff * 1.35f));
        puffs.Add((CrownCenter + new Vector2(0, ry * 0.35f), puff * 1.2f));
        AddPuffs(puffs);
    }

    /// <summary>Leaf puffs from the back (top) to the front (bottom), each with its shadow side and its light.</summary>
    private void AddPuffs(List<(Vector2 At, float Radius)> puffs)
    {
        foreach (var (at, radius) in puffs.OrderBy(x => x.At.Y))
        {
            // Few points suffice: at 1080 px wide a 36-point puff strays from its circle by under a pixel.
            var points = Math.Clamp((int)(radius / 6) + 12, 18, 36);
            // The shadow reaches about 1.11 radii to the lower right but only 0.79 to the upper
            // left, where the leaf circle of 0.9 hides it.
            Crown.Add(Shapes.Circle(at + new Vector2(radius * 0.1f, radius * 0.13f), radius * 0.95f, points), GamePalette.LeafDark);
            Crown.Add(Shapes.Circle(at, radius * 0.9f, points), GamePalette.Leaf);
            Crown.Add(Shapes.Circle(at + new Vector2(-radius * 0.3f, -radius * 0.34f), radius * 0.34f, 16), GamePalette.LeafHighlight.WithAlpha(0.7f));
        }
    }

    private void BuildFruit()
    {
        var p = Plan;
        // Fruit and coins share one spiral sized to their number, so they spread over the whole crown.
        var spots = SpiralSpots(p.Fruit + p.CrownCoins);
        var radii = new Vector2(p.CrownHalfWidth * 0.74f, p.CrownHalfHeight * 0.72f);
        // Coins mixed evenly among the fruit; all fruit is drawn before all coins, so the texture changes once.
        bool IsCoin(int i) => (i + 1) * p.CrownCoins / spots.Length > i * p.CrownCoins / spots.Length;
        // IsCoin is true where the rounded-down share of coins steps up, which happens exactly
        // CrownCoins times. With 10 fruit and 5 coins the coins take spots 2, 5, 8, 11 and 14.
        for (var i = 0; i < spots.Length; i++)
            if (!IsCoin(i)) AddFruit(CrownCenter + spots[i] * radii, p.FruitRadius);
        for (var i = 0; i < spots.Length; i++)
            if (IsCoin(i)) CoinArt.AddTo(Fruit, CrownCenter + spots[i] * radii, p.CoinRadius);
    }

    /// <summary>
    /// The picture's centre is 0.3 radii above the fruit's, because of the leaf. Shifting by it
    /// puts the round body, not the picture, on the given point: a radius of 30 gives an 84-unit
    /// square centred 9 higher.
    /// </summary>
    private void AddFruit(Vector2 at, float radius) =>
        Fruit.Add(FruitSprite, at + FruitArea.Center * radius, FruitArea.Size * radius);

    private static PolygonSet FruitShape()
    {
        var set = new PolygonSet();
        set.Add(Shapes.Circle(Vector2.Zero, 1f, 28), GamePalette.GoldEdge);
        set.Add(Shapes.Circle(new Vector2(-0.1f, -0.12f), 0.84f, 28), GamePalette.Gold);
        set.Add(Shapes.Ellipse(new Vector2(-0.38f, -0.4f), new Vector2(0.24f, 0.15f), 12), Glint);
        set.Add(Shapes.Leaf(new Vector2(0, -0.85f), new Vector2(0.8f, -1.35f), 0.42f), GamePalette.LeafDark);
        return set;
    }

    private void BuildHanging()
    {
        var p = Plan;
        for (var i = 0; i < p.HangingCoins; i++)
        {
            var t = (i + 0.5f) / p.HangingCoins;
            // Angles run from 0.12 to 0.88 of a half turn, along the crown's lower edge from right
            // to left. The half step in t keeps coins off both ends; two coins hang at 0.31 and
            // 0.69.
            var a = MathF.PI * (0.12f + 0.76f * t);
            var edge = CrownCenter + new Vector2(MathF.Cos(a) * p.CrownHalfWidth * 0.86f, MathF.Sin(a) * p.CrownHalfHeight * 0.8f);
            var drop = 40 + 28 * (i % 3);
            var coin = edge + new Vector2(0, drop);
            // The thread starts 20 above the edge point so that its upper end lies among the
            // leaves.
            Threads.Add(Shapes.Taper(edge - new Vector2(0, 20), coin, 4, 3), GamePalette.TrunkEdge);
            CoinArt.AddTo(Hanging, coin + new Vector2(0, p.CoinRadius * 0.8f), p.CoinRadius);
        }
    }

    private void BuildSparkles()
    {
        var p = Plan;
        for (var i = 0; i < p.Sparkles; i++)
        {
            // 7 and 48 share no factor, so spots repeat only after 48 sparkles. The first ones
            // take spots 3, 10, 17 and 24, which jump between the middle and the rim.
            var at = CrownCenter + Spots[(i * 7 + 3) % Spots.Length] * new Vector2(p.CrownHalfWidth * 1.02f, p.CrownHalfHeight * 1.05f);
            var size = 22 + 10 * (i % 3);
            var set = i % 2 == 0 ? SparklesA : SparklesB;
            set.Add(Shapes.Star(at, size * 1.4f, size * 0.3f, 4, 45), SparkleHalo);
            set.Add(Shapes.Star(at, size, size * 0.18f, 4), SparkleCore);
        }
    }

    private static Vector2[] SpiralSpots(int count)
    {
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        var spots = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            // The square root gives equal areas equal numbers of spots; a plain ratio would crowd
            // the middle. With 18 spots the radius runs from 0.18 to 0.99, so no spot lies on the
            // centre or outside the unit circle.
            var radius = MathF.Sqrt((i + 0.6f) / count);
            var a = i * golden + 0.9f;
            spots[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return spots;
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }
}
