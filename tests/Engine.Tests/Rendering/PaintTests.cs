/*
 * Checks the shapes built on top of the basic renderer calls: gradients, soft shadows, panels,
 * rings, stars, polylines and outlined text. The tests draw into fresh RecordingRenderers and read
 * back their triangles, texts or call kinds. Vertices flattens the triangle batches, and alpha
 * often splits them: solid vertices must lie in the shape, clear or fading ones a set distance
 * beyond it.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests.Rendering;

public class PaintTests
{
    private static readonly Rgba Red = new(255, 0, 0, 255);
    private static readonly Rgba Blue = new(0, 0, 255, 255);
    private static readonly Rgba Shade = new(0, 0, 0, 200);

    private static IEnumerable<(Vector2 P, Rgba C)> Vertices(RecordingRenderer r) =>
        r.Triangles.SelectMany(t => t.Vertices.Zip(t.Colors));

    private static bool Inside(RectF rect, Vector2 p, float slack = 0.01f) =>
        p.X >= rect.X - slack && p.X <= rect.Right + slack && p.Y >= rect.Y - slack && p.Y <= rect.Bottom + slack;

    /// <summary>How far a point lies outside a rounded rectangle (negative inside).</summary>
    private static float Outside(RectF rect, float radius, Vector2 p)
    {
        // Folds the point into one quadrant, measures to the rectangle shrunk by the radius, then
        // takes the radius off again. With rect (100, 200, 400, 100) and radius 20, point (300,
        // 199) gives q = (-180, 21), so 21 + 0 - 20 = 1 outside.
        var half = new Vector2(rect.Width, rect.Height) / 2;
        var q = Vector2.Abs(p - rect.Center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static void Near(Rgba expected, Rgba actual)
    {
        // One step of slack per channel, for rounding when blended colours become bytes.
        Assert.True(Math.Abs(expected.R - actual.R) <= 1 && Math.Abs(expected.G - actual.G) <= 1
            && Math.Abs(expected.B - actual.B) <= 1 && Math.Abs(expected.A - actual.A) <= 1, $"{actual} is not {expected}");
    }

    [Fact]
    public void ARoundedGradientRunsTopToBottomAndFadesOnlyPastItsEdge()
    {
        var rect = new RectF(100, 200, 400, 100);
        var r = new RecordingRenderer();
        r.FillRoundedGradient(rect, 20, Red, Blue);
        var all = Vertices(r).ToList();
        foreach (var (p, c) in all)
        {
            if (c.A == 255)
            {
                Assert.True(Inside(rect, p), $"solid vertex {p} lies outside the rectangle");
                // The colour depends on height alone: at Y 250, halfway down, it is the even mix
                // of red and blue.
                Near(Rgba.Lerp(Red, Blue, (p.Y - rect.Y) / rect.Height), c);
            }
            else Assert.InRange(Outside(rect, 20, p), 0.99f, 1.01f);
        }
        Assert.Contains(all, v => MathF.Abs(v.P.Y - rect.Y) < 0.01f && v.C == Red);
        Assert.Contains(all, v => MathF.Abs(v.P.Y - rect.Bottom) < 0.01f && v.C == Blue);

        // Equal colours need no gradient, so the renderer's own rounded rect is used.
        var flat = new RecordingRenderer();
        flat.FillRoundedGradient(rect, 20, Red, Red);
        Assert.Equal(new[] { "rounded" }, flat.Calls);
    }

    [Fact]
    public void ASoftShadowIsSolidInsideAndClearHalfItsBlurOutside()
    {
        var rect = new RectF(100, 100, 200, 200);
        var r = new RecordingRenderer();
        r.SoftShadow(rect, 10, 20, Shade);
        var all = Vertices(r).ToList();
        foreach (var (p, c) in all)
        {
            // The fade straddles the edge by half the blur of 20: at the left side, X 100, it runs
            // from solid at 110 to clear at 90.
            if (c.A == Shade.A) Assert.True(Inside(rect.Inflate(-10), p), $"solid vertex {p} reaches into the fading band");
            else
            {
                Assert.Equal(0, c.A);
                Assert.InRange(Outside(rect, 10, p), 9.99f, 10.01f);
            }
        }
        Assert.Contains(all, v => MathF.Abs(v.P.X - 90) < 0.01f && v.C.A == 0);
        Assert.Contains(all, v => MathF.Abs(v.P.X - 110) < 0.01f && v.C.A == Shade.A);

        // A clear shadow makes no calls at all, and one without blur is a single rounded rect.
        var none = new RecordingRenderer();
        none.SoftShadow(rect, 10, 20, Shade.WithAlpha(0));
        Assert.Empty(none.Calls);
        var sharp = new RecordingRenderer();
        sharp.SoftShadow(rect, 10, 0, Shade);
        Assert.Equal(new[] { "rounded" }, sharp.Calls);
    }

    [Fact]
    public void APanelDrawsItsShadowFirstAtItsOffsetAndItsBorderLast()
    {
        var rect = new RectF(0, 0, 300, 120);
        var full = new RecordingRenderer();
        full.Panel(rect, new PanelStyle(Red, 16, FillBottom: Blue, Border: Rgba.White, BorderWidth: 4,
            Shadow: Shade, ShadowOffset: new Vector2(0, 8), ShadowBlur: 12, Highlight: Rgba.White));
        // The first batch starts at the shadow's centre, (150, 60) moved by the offset to (150,
        // 68), which shows that the shadow comes before the body.
        Assert.Equal(rect.Center + new Vector2(0, 8), full.Triangles[0].Vertices[0]);
        Assert.Equal(Shade, full.Triangles[0].Colors[0]);
        Assert.Equal("stroke", full.Calls[^1]);
        // shadow (middle, band), body (fill, edge), highlight (fill, edge), border
        Assert.Equal(7, full.Calls.Count);

        var plain = new RecordingRenderer();
        plain.Panel(rect, new PanelStyle(Red, 16, FillBottom: Blue));
        Assert.Equal(new[] { "triangles", "triangles" }, plain.Calls);
        // The allowance is the one-unit fading edge plus a little for rounding.
        Assert.All(Vertices(plain), v => Assert.True(Inside(rect.Inflate(1.01f), v.P)));
    }

    [Fact]
    public void CirclesRingsAndStarsPutTheirPointsAtTheirRadii()
    {
        var center = new Vector2(50, 60);
        var glow = new RecordingRenderer();
        glow.FillRadialGradient(center, 30, Rgba.White, Rgba.White.WithAlpha(0));
        Assert.All(Vertices(glow), v =>
        {
            var d = Vector2.Distance(v.P, center);
            if (d < 0.01f) Assert.Equal(Rgba.White, v.C);
            else { Assert.Equal(30f, d, 0.01f); Assert.Equal(0, v.C.A); }
        });

        var ring = new RecordingRenderer();
        ring.FillRing(center, 20, 30, Red);
        var ringPoints = Vertices(ring).ToList();
        Assert.All(ringPoints, v =>
        {
            var d = Vector2.Distance(v.P, center);
            // Both edges of the ring fade over one unit: outwards past 30 and into the hole below
            // 20.
            if (v.C.A == 255) Assert.InRange(d, 19.99f, 30.01f);
            else Assert.True(d is > 30f and < 31.01f or > 18.99f and < 20f, $"fading vertex at {d} is not just past an edge");
        });
        Assert.Contains(ringPoints, v => v.C.A < 255 && Vector2.Distance(v.P, center) < 20f);

        var star = new RecordingRenderer();
        star.FillStar(center, 40, 15, 5, Red);
        // Triangles share points, so the centre is dropped and the rest rounded and deduplicated:
        // 5 tips and 5 inner corners leave 10.
        var rim = Vertices(star).Select(v => v.P).Where(p => Vector2.Distance(p, center) > 0.01f)
            .Select(p => (MathF.Round(p.X, 2), MathF.Round(p.Y, 2))).Distinct().ToList();
        Assert.Equal(10, rim.Count);
        Assert.All(rim, p =>
        {
            var d = Vector2.Distance(new Vector2(p.Item1, p.Item2), center);
            Assert.True(MathF.Abs(d - 40) < 0.02f || MathF.Abs(d - 15) < 0.02f, $"star point at {d}");
        });
        // One tip points straight up, at Y 60 - 40 = 20.
        Assert.Equal(center.Y - 40, rim.Min(p => p.Item2), 0.01f);
    }

    [Theory]
    [InlineData(false, 6f, 2, 2)]
    [InlineData(true, 6f, 3, 3)]
    [InlineData(false, 2f, 2, 0)]
    public void APolylineDrawsOneLinePerSegmentAndRoundsThickJoints(bool closed, float thickness, int lines, int joints)
    {
        var r = new RecordingRenderer();
        // Circles go with the segments, not the bends: at thickness 6 the open path has one bend
        // but expects two circles, and the closed one three. At thickness 2 there are none.
        r.StrokePolyline(new Vector2[] { new(0, 0), new(10, 0), new(10, 10) }, thickness, Red, closed);
        Assert.Equal(lines, r.Calls.Count(c => c == "line"));
        Assert.Equal(joints, r.Calls.Count(c => c == "circle"));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2f, 8)]
    [InlineData(6f, 16)]
    public void OutlinedTextRingsTheTextWithCopiesAndDrawsItLast(float width, int copies)
    {
        var r = new RecordingRenderer();
        var at = new Vector2(100, 100);
        r.OutlinedText("Tap", at, 40, Rgba.White, Blue, width);
        // The count of shifted copies grows with the outline, 8 at width 2 and 16 at width 6, and
        // the text itself adds one; width 0 leaves just the text.
        Assert.Equal(copies + 1, r.Texts.Count);
        Assert.Equal(("Tap", at, 40f, Rgba.White), r.Texts[^1]);
        Assert.All(r.Texts.Take(copies), t =>
        {
            Assert.Equal(Blue, t.Color);
            Assert.Equal(width, Vector2.Distance(t.Position, at), 0.01f);
        });
    }
}
