/*
 * Checks the soft edge band that Fringe builds along an outline: full colour on the outline,
 * fading to one side. The caller sizes both buffers with VertexCount, Build fills them and returns
 * how many vertices it wrote, and the tests judge each position by its alpha.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests.Rendering;

public class FringeTests
{
    private static readonly Vector2[] Clockwise = { new(0, 0), new(10, 0), new(10, 10), new(0, 10) };

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheBandFadesOutsideTheShapeOrIntoItsHole(bool reversed, bool inward)
    {
        var outline = reversed ? Clockwise.Reverse().ToArray() : Clockwise;
        var tris = new Vector2[Fringe.VertexCount(4)];
        var colors = new Rgba[tris.Length];
        var n = Fringe.Build(outline, new[] { Rgba.White }, 1f, inward, tris, colors);
        // Four edges, each a quad of two triangles: 4 * 2 * 3 = 24 vertices.
        Assert.Equal(24, n);
        for (var i = 0; i < n; i++)
        {
            var onEdge = colors[i].A == 255;
            var p = tris[i];
            var inside = p.X is > 0.01f and < 9.99f && p.Y is > 0.01f and < 9.99f;
            var outside = p.X < -0.01f || p.X > 10.01f || p.Y < -0.01f || p.Y > 10.01f;
            if (onEdge) Assert.False(inside || outside, $"edge vertex {p} is on the outline");
            else if (inward) Assert.True(inside, $"{p} fades into the hole");
            else Assert.True(outside, $"{p} fades outwards");
        }
        // Corners are mitred: at (0, 0) a band 1 wide reaches one unit along both axes, to (-1,
        // -1) or (1, 1).
        Assert.Contains(tris, p => Vector2.Distance(p, inward ? new Vector2(1, 1) : new Vector2(-1, -1)) < 0.01f);
    }

    [Fact]
    public void RepeatedPointsAndFlatOutlinesAreHarmless()
    {
        var tris = new Vector2[Fringe.VertexCount(6)];
        var colors = new Rgba[tris.Length];
        var withRepeats = new Vector2[] { new(0, 0), new(0, 0), new(10, 0), new(10, 10), new(10, 10), new(0, 10) };
        // Repeated points still count as edges, 6 * 6 = 36 vertices, but a zero-length edge must
        // not yield NaN.
        Assert.Equal(36, Fringe.Build(withRepeats, new[] { Rgba.White }, 1f, false, tris, colors));
        Assert.All(tris, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        // Points on one line enclose no area, so nothing is built.
        Assert.Equal(0, Fringe.Build(new Vector2[] { new(0, 0), new(5, 0), new(10, 0) }, new[] { Rgba.White }, 1f, false, tris, colors));
    }
}
