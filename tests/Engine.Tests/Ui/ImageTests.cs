/*
 * Checks what Image and Picture send to a renderer, without a window or pixels. A test places a
 * box through UiHarness, sets the fill or texture properties, calls Draw with a RecordingRenderer,
 * and then reads the recorded textures, clips, rounded shapes, sectors or triangles. The recorder
 * accumulates calls, so a test that draws twice relies on the first draw having recorded nothing.
 * Images built with a sprite exercise the texture paths, and those without one exercise the plain
 * shape paths.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tests.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

public class ImageTests
{
    // A 400 x 200 image whose top-left corner is at (100, 100); its sprite is the 40 x 20 region at (10, 10) of a 64 x 64 texture.
    private static readonly Texture Sheet = new(64, 64, new byte[64 * 64 * 4], "sheet");

    /// <summary>
    /// With sprite false the Sprite property stays unset, which is what sends Draw down the
    /// rounded-shape and sector paths instead of the textured ones.
    /// </summary>
    private static (Image Image, RecordingRenderer Renderer) Make(UiHarness h, bool sprite)
    {
        var image = h.Box("Image", new(100, 100), new(400, 200)).Owner.AddFeature<Image>();
        if (sprite) image.Sprite = new Sprite(Sheet, new RectF(10, 10, 40, 20));
        return (image, new RecordingRenderer());
    }

    /// <summary>
    /// Source and destination shrink by the same fraction, so the sprite is cut rather than
    /// squeezed. At 0.4 the 400 wide box shows 160 and the 40 wide region shows 16. An End origin
    /// keeps the far edge fixed: x is 100 + 400 - 160 = 340 on screen and 10 + 40 - 16 = 34 in the
    /// texture.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 100, 100, 160, 200, 10, 10, 16, 20)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 340, 100, 160, 200, 34, 10, 16, 20)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 100, 100, 400, 80, 10, 10, 40, 8)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 100, 220, 400, 80, 10, 22, 40, 8)]
    public void BarFillsShowTheMatchingPartOfTheSprite(FillMethod method, FillOrigin origin,
        float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        using var h = new UiHarness();
        var (image, r) = Make(h, sprite: true);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.4f;
        image.Draw(r);
        var drawn = Assert.Single(r.Textures);
        AssertRect(new RectF(sx, sy, sw, sh), drawn.Source);
        AssertRect(new RectF(dx, dy, dw, dh), drawn.Destination);
    }

    /// <summary>
    /// The shape is never shorter than two corner radii, here 40, since its rounded ends would not
    /// fit. At 0.05 the shown length is 400 * 0.05 = 20, so a 40 long shape is drawn and the clip
    /// cuts it to 20. With an End origin both stay against the far edge at 500, giving a clip from
    /// 480 and a shape from 460.
    /// </summary>
    [Theory]
    // Method, origin, amount: the clip and the rounded shape drawn in it (a 400 x 200 image at (100, 100), corners of 20).
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0.25f, 100, 100, 100, 200, 100, 100, 100, 200)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0.05f, 100, 100, 20, 200, 100, 100, 40, 200)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 0.25f, 400, 100, 100, 200, 400, 100, 100, 200)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 0.05f, 480, 100, 20, 200, 460, 100, 40, 200)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0.1f, 100, 100, 400, 20, 100, 100, 400, 40)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 0.5f, 100, 200, 400, 100, 100, 200, 400, 100)]
    public void ABarFillThatKeepsItsShapeIsTheRoundedShapeAtTheShownLength(FillMethod method, FillOrigin origin, float amount,
        float cx, float cy, float cw, float ch, float sx, float sy, float sw, float sh)
    {
        using var h = new UiHarness();
        var (image, r) = Make(h, sprite: false);
        image.CornerRadius = 20;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.FillKeepsShape = true;
        image.Draw(r);
        AssertRect(new RectF(cx, cy, cw, ch), Assert.Single(r.Clips));
        AssertRect(new RectF(sx, sy, sw, sh), Assert.Single(r.RoundedRects).Rect);
    }

    /// <summary>
    /// FillKeepsShape is left unset here, so the fill edge is a straight cut made by the clip, 400
    /// * 0.25 = 100 wide.
    /// </summary>
    [Fact]
    public void ABarFillOfAShapeClipsTheShape()
    {
        using var h = new UiHarness();
        var (image, r) = Make(h, sprite: false);
        image.CornerRadius = 20;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        image.Draw(r);
        AssertRect(new RectF(100, 100, 100, 200), Assert.Single(r.Clips));
        // The order matters: the clip has to be set before the shape is drawn, and removed
        // afterwards so that it does not cut whatever is drawn next.
        Assert.Equal(new[] { "clip", "rounded", "unclip" }, r.Calls);
    }

    /// <summary>
    /// Angles are in degrees, with -90 pointing up and positive angles running clockwise on screen.
    /// The sweep is 360 * amount: 0.25 clockwise from the top gives -90 to 0, while
    /// counterclockwise gives -180 to -90, still listed from low to high. An End origin starts at
    /// the bottom, at 90.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, FillOrigin.Start, -90, 0)]
    [InlineData(0.25f, false, FillOrigin.Start, -180, -90)]
    [InlineData(0.5f, true, FillOrigin.End, 90, 270)]
    [InlineData(1f, true, FillOrigin.Start, -90, 270)]
    public void RadialFillsSweepFromTheirOrigin(float amount, bool clockwise, FillOrigin origin, float start, float end)
    {
        using var h = new UiHarness();
        var (image, r) = Make(h, sprite: false);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;
        image.FillOrigin = origin;
        image.Draw(r);
        var sector = Assert.Single(r.Sectors);
        Assert.Equal(new Vector2(300, 200), sector.Center);
        Assert.Equal((start, end), (sector.Start, sector.End));
    }

    /// <summary>
    /// A quarter clockwise from the top covers the top-right quarter of the box, from the centre
    /// (300, 200) to the corner (500, 100).
    /// </summary>
    [Fact]
    public void ARadialSpriteFillMapsTheSpriteOntoTheSweptPart()
    {
        using var h = new UiHarness();
        var (image, r) = Make(h, sprite: true);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        image.Draw(r);
        var (vertices, uvs) = Assert.Single(r.TexturedTriangles);
        Assert.Equal(0, vertices.Length % 3);
        for (var i = 0; i < vertices.Length; i++)
        {
            // The top-right quarter of the rect, and the matching part of the sprite's region.
            Assert.InRange(vertices[i].X, 300 - 0.01f, 500.01f);
            Assert.InRange(vertices[i].Y, 100 - 0.01f, 200.01f);
            // Maps the vertex back to a texel of the sprite's region; dividing by the texture size
            // of 64 then gives the expected uv. The corner (500, 100) gives u = 50 and v = 10, so
            // uv (0.78125, 0.15625).
            var u = (vertices[i].X - 100) / 400 * 40 + 10;
            var v = (vertices[i].Y - 100) / 200 * 20 + 10;
            Assert.Equal(u / 64, uvs[i].X, 4);
            Assert.Equal(v / 64, uvs[i].Y, 4);
        }
        // The range checks would also accept a fan that stops short of the corner, so this
        // requires the sweep to fill the rectangle and not just a circle inside it.
        Assert.Contains(vertices, p => Vector2.Distance(p, new Vector2(500, 100)) < 0.01f);
    }

    [Fact]
    public void AnEmptyFillDrawsNothingAndPreserveAspectCentresTheSprite()
    {
        using var h = new UiHarness();
        var (image, r) = Make(h, sprite: true);
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0;
        image.Draw(r);
        Assert.Empty(r.Calls);
        // FillAmount is still 0, but without a fill method it has no effect and the whole sprite
        // is drawn.
        image.FillMethod = FillMethod.None;
        image.PreserveAspect = true;
        image.Owner.GetFeature<UiRect>()!.Size = new Vector2(400, 400);
        image.Draw(r);
        // The 40 x 20 region is twice as wide as high, so in a 400 x 400 box it becomes 400 x 200,
        // moved down by (400 - 200) / 2 = 100.
        AssertRect(new RectF(100, 200, 400, 200), Assert.Single(r.Textures).Destination);
    }

    [Fact]
    public void APictureShowsItsUvRectOfTheTexture()
    {
        using var h = new UiHarness();
        var picture = h.Box("Picture", new(100, 100), new(400, 200)).Owner.AddFeature<Picture>();
        var r = new RecordingRenderer();
        picture.Draw(r);
        Assert.Empty(r.Calls);
        picture.Texture = Sheet;
        // UvRect is in fractions of the texture: 0.5 * 64 = 32 and 0.25 * 64 = 16 give the source
        // rectangle in texels. The destination remains the full box, whatever the shape of the
        // source.
        picture.UvRect = new RectF(0.5f, 0.25f, 0.5f, 0.5f);
        picture.Draw(r);
        var drawn = Assert.Single(r.Textures);
        AssertRect(new RectF(32, 16, 32, 32), drawn.Source);
        AssertRect(new RectF(100, 100, 400, 200), drawn.Destination);
    }

    /// <summary>
    /// Compares to three decimals, because fractions such as 0.4f are not exact in floating point.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
