/*
 * Checks how a Viewport fits the reference canvas of 1080 by 1920 into a window, and that pointer
 * input goes through the same mapping. The first test works on Viewport alone with a table of
 * window sizes, and the second drives a Host over a headless backend.
 */
using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests.Rendering;

public class ViewportTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the leftover is split
    /// evenly. For 1080 by 1080 that is 0.5625, so the canvas is 607.5 wide and each bar is (1080 -
    /// 607.5) / 2 = 236.25.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window width, height; scale; canvas offset x, y
        { 540, 960, 0.5f, 0, 0 },
        { 1080, 1080, 0.5625f, 236.25f, 0 },
        { 1080, 2400, 1f, 0, 240 },
        { 300, 2000, 300f / 1080, 0, (2000 - 1920 * 300f / 1080) / 2 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheCanvasFitsWholeCentredWithBarsOnTheLeftoverSides(float width, float height, float scale, float x, float y)
    {
        var v = new Viewport(Viewport.DefaultReference, new Vector2(width, height));
        Assert.Equal(scale, v.Scale, 4);
        Near(new Vector2(x, y), v.Offset);
        var canvas = v.CanvasInWindow;
        Near(new Vector2(x, y), canvas.Position);
        Near(new Vector2(width - x, height - y), new Vector2(canvas.Right, canvas.Bottom));
        Near(new Vector2(x, y), v.ToWindow(Vector2.Zero));
        Near(new Vector2(1080, 1920), v.ToReference(new Vector2(width - x, height - y)));
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{actual} is not {expected}");

    [Fact]
    public void PointerInputFollowsAResizedWindowsBars()
    {
        var backend = new HeadlessBackend();
        using var host = new Host(backend);
        var seen = new List<Vector2>();
        host.InputReady += input => seen.Add(input.Pointer);
        // Resized after the host exists, so the mapping has to follow the current window size.
        backend.WindowSize = new Vector2(1080, 1080);
        backend.Script.Press(new Vector2(236.25f, 0)); // the canvas's top-left corner, right of the bar
        host.Step();
        backend.Script.MoveTo(new Vector2(540, 540));
        host.Step();
        Assert.Equal(Vector2.Zero, seen[0]);
        // Undoes the offset, then the scale: (540 - 236.25) / 0.5625 = 540 and 540 / 0.5625 = 960.
        Assert.Equal(new Vector2(540, 960), seen[1]);
    }
}
