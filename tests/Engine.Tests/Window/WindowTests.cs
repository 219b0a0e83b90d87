using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Window;

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>A real window: needs a display (xvfb-run provides one); skipped without one, except on CI.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-window-").FullName;

    internal static void RequireDisplay()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                         !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
                         !OperatingSystem.IsLinux();
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Skip.If(!hasDisplay && !onCi, "No display to open a window on (DISPLAY is not set); run the tests under xvfb-run to include this one");
    }

    [SkippableFact]
    public void AWindowDrawsTheControlsAndTakesAScreenshot()
    {
        RequireDisplay();
        var shot = Path.Combine(_dir, "controls.png");
        using (var host = new Host(new WindowBackend()))
        {
            var renderer = ((WindowBackend)host.Backend).RaylibRenderer;
            BuildControls(host);
            for (var i = 0; i < 20; i++) host.Step();
            Assert.Equal(new Vector2(540, 960), host.Backend.WindowSize);
            if (FontConfig.Match("sans-serif:bold") != null)
            {
                Assert.EndsWith(".ttf", renderer.FontFiles.Bold, StringComparison.OrdinalIgnoreCase);
                Assert.NotNull(renderer.FontFiles.Regular);
            }
            host.ScreenshotPath = shot;
            host.Shutdown();
        }
        var image = ImageCodec.Load(shot);
        Assert.NotNull(image);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 100, "the screenshot shows a drawn scene, not a blank window");
        AssertNear(Palette.SkyTop, Pixel(image, 20, 5));
        AssertNear(Palette.Panel, Pixel(image, 60, 400));
        AssertNear(Rgba.White, Pixel(image, 430, 520));
        AssertNear(Palette.PrimaryBottom, Pixel(image, 180, 690), tolerance: 40);
    }

    private static void BuildControls(Host host)
    {
        var canvas = Canvas.Create(stage: host.Stage).Owner;
        var sky = Widgets.Rect(canvas, "Sky").Stretch().Owner.AddFeature<Image>();
        sky.Color = Palette.SkyTop;
        sky.GradientBottom = Palette.SkyHorizon;
        var panel = Widgets.Panel(canvas, "Panel", 960, 1000).Owner;
        Widgets.Title(panel, "Title", "Controls <color=#FFC93C>42</color>").Rect.Anchor(Anchors.Top).Sized(900, 100).At(0, 30);
        var input = Widgets.TextInput(panel, "Name", "Your name");
        input.Rect.Anchor(Anchors.Top).At(0, 160);
        input.Text = "Typed text";
        input.Focus();
        var pick = Widgets.Dropdown(panel, "Pick", new[] { new DropdownOption("First"), new DropdownOption("Second，with a full-width comma") });
        pick.Rect.Anchor(Anchors.Top).At(0, 310);
        pick.Show();
        var bar = Widgets.Bar(panel, "Bar", 720, 50, Palette.Cash, out _, 0.6f);
        bar.Rect.Anchor(Anchors.Top).At(0, 460);
        Widgets.Button(panel, "Blue", "Secondary", ButtonLook.Secondary).Rect.Anchor(Anchors.Bottom).At(0, -250);
        Widgets.Button(panel, "Orange", "Primary").Rect.Anchor(Anchors.Bottom).At(0, -60);
    }

    private static Rgba Pixel(Texture t, int x, int y)
    {
        var i = 4 * (y * t.Width + x);
        return new Rgba(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    private static void AssertNear(Rgba expected, Rgba actual, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, found {actual}");

    private static int DistinctColours(Texture t)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < t.Pixels.Length; i += 4) seen.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
        return seen.Count;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
