/*
 * Checks how PolygonRaster.Paint turns polygons into RGBA pixels, four bytes each, row by row from
 * the top. One small painted texture serves the table of colour checks, and the other tests paint
 * their own. Probe points are chosen well inside or outside a shape, except in the edge test,
 * where partial cover is the point.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Game.Art;

namespace TapTree.Game.Tests.Art;

/// <summary>Pictures painted into textures: what lies inside, outside and on the edge, and how layers stack.</summary>
public sealed class PolygonRasterTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so Red and Blue must stay above
    /// Painted, which uses them.
    /// </summary>
    private static readonly Rgba Red = Rgba.Hex("#E03030");
    /// <summary>
    /// Alpha 128 is about half, so over Red it gives R 224 - 184 * 0.502 = 132, G 54 and B 134, the
    /// last row of Pixels.
    /// </summary>
    private static readonly Rgba Blue = new(40, 60, 220, 128);

    // A 10 x 10 texture of the box 0..10: a red square from 2 to 8, a half-transparent blue one over its right half.
    private static readonly Texture Painted = PolygonRaster.Paint(
        new PolygonSet()
            .Add(new[] { new Vector2(2, 2), new Vector2(8, 2), new Vector2(8, 8), new Vector2(2, 8) }, Red)
            .Add(new[] { new Vector2(5, 2.5f), new Vector2(8, 2.5f), new Vector2(8, 8), new Vector2(5, 8) }, Blue),
        new RectF(0, 0, 10, 10), 10, 10, "probe");

    public static TheoryData<int, int, byte, byte, byte, byte> Pixels => new()
    {
        // x, y, then the expected R, G, B, A
        { 3, 4, 0xE0, 0x30, 0x30, 255 },
        { 0, 0, 0xE0, 0x30, 0x30, 0 },
        { 9, 9, 0xE0, 0x30, 0x30, 0 },
        { 6, 5, 132, 54, 134, 255 },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void PixelsInsideOutsideAndUnderALayerHaveTheirColours(int x, int y, byte r, byte g, byte b, byte a)
    {
        var k = 4 * (y * Painted.Width + x);
        // Alpha must match exactly, while colours may be off by 2 for rounding. Transparent pixels
        // are checked for colour as well: they carry red, not black.
        Assert.Equal(a, Painted.Pixels[k + 3]);
        Assert.InRange(Painted.Pixels[k], r - 2, r + 2);
        Assert.InRange(Painted.Pixels[k + 1], g - 2, g + 2);
        Assert.InRange(Painted.Pixels[k + 2], b - 2, b + 2);
    }

    [Fact]
    public void AnEdgeThroughAPixelGivesItPartCover()
    {
        var texture = PolygonRaster.Paint(
            new PolygonSet().Add(new[] { new Vector2(0, 0), new Vector2(1.5f, 0), new Vector2(1.5f, 1), new Vector2(0, 1) }, Red),
            new RectF(0, 0, 2, 1), 2, 1, "edge");
        // Bytes 0 to 3 are the first pixel and 4 to 7 the second. The shape ends at 1.5, so the
        // second is half covered, with alpha near 128.
        Assert.Equal(255, texture.Pixels[3]);
        Assert.InRange(texture.Pixels[7], 120, 136);
        // Partial cover lowers alpha alone; the red stays at 224 and is not multiplied down to
        // about 112.
        Assert.Equal(Red.R, texture.Pixels[4]);
    }

    [Fact]
    public void AStarWithItsCentreFirstIsFilledBetweenItsTips()
    {
        var star = Shapes.Star(new Vector2(50, 50), 48, 20, 5);
        var texture = PolygonRaster.Paint(new PolygonSet().Add(star, Red), new RectF(0, 0, 100, 100), 100, 100, "star");
        int Alpha(int x, int y) => texture.Pixels[4 * (y * 100 + x) + 3];
        Assert.Equal(255, Alpha(50, 50));
        // The upper tip reaches y = 2, so y = 8 is inside it. Straight down lies a notch between
        // two tips, so y = 95 is clear.
        Assert.Equal(255, Alpha(50, 8));
        Assert.Equal(0, Alpha(50, 95));
        Assert.Equal(0, Alpha(4, 4));
    }

    [Fact]
    public void ALeafIsFilledOnBothSidesOfItsMidrib()
    {
        var leaf = Shapes.Leaf(new Vector2(10, 50), new Vector2(90, 50), 40);
        var texture = PolygonRaster.Paint(new PolygonSet().Add(leaf, Red), new RectF(0, 0, 100, 100), 100, 100, "leaf");
        int Alpha(int x, int y) => texture.Pixels[4 * (y * 100 + x) + 3];
        foreach (var x in new[] { 20, 50, 80 })
        {
            Assert.Equal(255, Alpha(x, 45));
            Assert.Equal(255, Alpha(x, 55));
        }
        // A width of 40 puts the leaf's edges at y = 30 and y = 70 in the middle, so 32 and 68 are
        // filled while 25 and 75 are clear.
        Assert.Equal(255, Alpha(50, 32));
        Assert.Equal(255, Alpha(50, 68));
        Assert.Equal(0, Alpha(50, 25));
        Assert.Equal(0, Alpha(50, 75));
    }
}
