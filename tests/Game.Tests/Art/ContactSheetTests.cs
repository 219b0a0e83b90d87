using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Game.Art;

namespace TapTree.Game.Tests.Art;

[CollectionDefinition("ArtWindow", DisableParallelization = true)]
public sealed class ArtWindowCollection;

/// <summary>
/// Review sheets drawn in a real window (xvfb-run provides one; skipped without a display): the twenty
/// trees to one scale, and every picture of the game fitted to its own cell. The PNGs land in
/// the test output folder under "art".
/// </summary>
[Collection("ArtWindow")]
public sealed class ContactSheetTests
{
    private const float Cell = 1150;
    private const float Row = 1260;
    private static readonly Rgba Paper = Rgba.Hex("#F4F1E8");

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "art");

    [SkippableFact]
    public void TheTwentyTreesToOneScaleGrowFromStatusToStatus()
    {
        RequireDisplay();
        var sheet = new Vector2(5 * Cell, 4 * Row);
        var file = Path.Combine(Folder, "trees-to-scale.png");
        Shoot(file, sheet, new Vector2(1150, 1008), _ =>
        {
            for (var s = 1; s <= TreeArt.Statuses; s++)
                Tree(s, CellFoot(s), 1f);
        });
        var image = ImageCodec.Load(file)!;
        var scale = image.Width / sheet.X;
        var covered = Enumerable.Range(1, TreeArt.Statuses).Select(s => CoveredPixels(image, s, scale)).ToArray();
        for (var s = 1; s < TreeArt.Statuses; s++)
            Assert.True(covered[s] > covered[s - 1], $"status {s + 1} covers {covered[s]} pixels, no more than status {s}'s {covered[s - 1]}");
    }

    private static Vector2 CellFoot(int status)
    {
        var i = status - 1;
        return new Vector2((i % 5 + 0.5f) * Cell, (i / 5 + 1) * Row - 70);
    }

    private static void Tree(int status, Vector2 foot, float scale)
    {
        var obj = new SceneObject($"Tree{status}") { LocalPosition = foot, LocalScale = new Vector2(scale) };
        obj.AddFeature<SkeletonView>().Model = TreeArt.Build(status);
    }

    /// <summary>Pixels in the tree's cell that differ from the paper.</summary>
    private static int CoveredPixels(Texture image, int status, float scale)
    {
        var i = status - 1;
        int x0 = (int)(i % 5 * Cell * scale), y0 = (int)(i / 5 * Row * scale);
        int x1 = (int)((i % 5 + 1) * Cell * scale), y1 = (int)((i / 5 + 1) * Row * scale) - 12;
        var count = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var k = 4 * (y * image.Width + x);
                var d = Math.Abs(image.Pixels[k] - Paper.R) + Math.Abs(image.Pixels[k + 1] - Paper.G) + Math.Abs(image.Pixels[k + 2] - Paper.B);
                if (d > 30) count++;
            }
        return count;
    }

    internal static void Shoot(string file, Vector2 sheet, Vector2 window, Action<Host> build)
    {
        using var host = new Host(new WindowBackend(new WindowOptions { Width = (int)window.X, Height = (int)window.Y, Title = "Art sheet" }));
        host.ReferenceSize = sheet;
        new SceneObject("Paper") { DrawOrder = -100 }.AddFeature<PaperFill>().Size = sheet;
        build(host);
        for (var i = 0; i < 6; i++) host.Step(1f / 60);
        host.ScreenshotPath = file;
        host.Shutdown();
        Assert.True(File.Exists(file), $"{file} was written");
    }

    internal static void RequireDisplay()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux();
        Skip.If(!hasDisplay, "No display to open a window on (DISPLAY is not set); run the tests under xvfb-run to draw the sheets");
    }

    private sealed class PaperFill : Feature, IDrawable
    {
        public Vector2 Size { get; set; }

        public void Draw(IRenderer r) => r.FillRect(new RectF(0, 0, Size.X, Size.Y), Paper);
    }
}
