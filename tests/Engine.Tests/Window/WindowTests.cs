/*
 * Opens real windows through WindowBackend and checks what reaches the screen, mostly by reading
 * pixels back from a screenshot. A drawing test builds a scene, steps the host, sets
 * ScreenshotPath, shuts the host down and only then loads the PNG. Other tests cover a face in a
 * font collection and the graphics driver staying mapped between windows. RequireDisplay comes
 * first in each test, and screenshots go to a temporary directory that Dispose removes.
 */
using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Window;

/// <summary>
/// The fixture takes the DisplayLock once, before the first test of the collection, and gives it
/// back after the last. Test classes that open windows must join this collection by name, or they
/// could run beside another window and without the lock.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayLock>;

/// <summary>A real window: needs a display (xvfb-run provides one); skipped without one, except on CI.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Shared by BuildControls and the pixel check, so the two cannot drift apart.
    /// </summary>
    private static readonly Rgba SkyTop = Rgba.Hex("#7CCBFF");
    /// <summary>
    /// xUnit creates a new instance for each test, so tests do not see each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-window-").FullName;

    /// <summary>
    /// Throws a skip, so callers need SkippableFact. With CI set to "true" it does not skip: a
    /// missing display then shows up as a failing test instead of going unnoticed.
    /// </summary>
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
        // The block closes the window before the screenshot is read.
        using (var host = new Host(new WindowBackend()))
        {
            var renderer = ((WindowBackend)host.Backend).RaylibRenderer;
            BuildControls(host);
            for (var i = 0; i < 20; i++) host.Step();
            Assert.Equal(new Vector2(540, 960), host.Backend.WindowSize);
            // The fonts depend on the machine, so they are checked only where fontconfig finds
            // one.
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
        // A blank window would give a single colour.
        Assert.True(DistinctColours(image) > 100, "the screenshot shows a drawn scene, not a blank window");
        // Window pixels are half the canvas units: (20, 5) is canvas (40, 10), where the sky
        // gradient has barely left its top colour.
        AssertNear(SkyTop, Pixel(image, 20, 5));
        AssertNear(UiSkin.Current.Panel, Pixel(image, 60, 400));
        AssertNear(Rgba.White, Pixel(image, 430, 520));
        AssertNear(UiSkin.Current.PrimaryBottom, Pixel(image, 180, 690), tolerance: 40);
    }

    [SkippableFact]
    public void TheCanvasIsLetterboxedAndTransformsAndClipsLandOnTheRightPixels()
    {
        RequireDisplay();
        var shot = Path.Combine(_dir, "letterbox.png");
        using (var host = new Host(new WindowBackend()))
        {
            new TapTree.Engine.Core.SceneObject("Probe", host.Stage).AddFeature<Probe>();
            // Only the width grows, so the scale stays one half and the spare 800 - 540 = 260
            // pixels become two bars of 130.
            Raylib_cs.Raylib.SetWindowSize(800, 960);
            for (var i = 0; i < 10; i++) host.Step();
            Assert.Equal(new Vector2(800, 960), host.Backend.WindowSize);
            host.ScreenshotPath = shot;
            host.Shutdown();
        }
        var image = ImageCodec.Load(shot)!;
        Assert.Equal((800, 960), (image.Width, image.Height));
        // The canvas is 540 wide, centred: bars from 0 to 130 and from 670 to 800.
        AssertNear(Rgba.Hex("#1B2735"), Pixel(image, 60, 480));
        AssertNear(Rgba.Hex("#1B2735"), Pixel(image, 740, 480));
        AssertNear(Probe.Red, Pixel(image, 140, 900));
        // Clipped to the canvas's top-left quarter.
        AssertNear(Probe.Green, Pixel(image, 140, 10));
        // The clip of 540 x 480 units is 270 x 240 pixels, so it ends at x = 130 + 270 = 400 and y
        // = 240. These points lie 10 pixels to either side of those edges.
        AssertNear(Probe.Green, Pixel(image, 390, 230));
        AssertNear(Probe.Red, Pixel(image, 410, 230));
        AssertNear(Probe.Red, Pixel(image, 390, 250));
        // A 200-wide square turned 45 degrees about the canvas centre (400, 480 in the window) reaches 70 px out along the axes.
        AssertNear(Probe.Blue, Pixel(image, 400 + 65, 480));
        AssertNear(Probe.Blue, Pixel(image, 400, 480 - 65));
        // An unturned square would reach 50 pixels each way and cover this point. Turned, it
        // covers points whose two offsets add up to about 141 / 2 = 70 at most, and 45 + 45 = 90
        // is outside.
        AssertNear(Probe.Red, Pixel(image, 400 + 45, 480 - 45));
    }

    [SkippableFact]
    public void AFaceInsideAFontCollectionLoads()
    {
        RequireDisplay();
        var regular = FontConfig.Match("sans-serif:regular");
        Skip.If(regular == null, "fontconfig finds no font on this machine");
        var font = File.ReadAllBytes(regular.Value.Path);
        var collection = Path.Combine(_dir, "pair.ttc");
        // The same font goes in twice, so index 1 below has a valid face to open that is not the
        // first.
        File.WriteAllBytes(collection, Rendering.TrueTypeCollectionTests.Collection(font, font));
        using var host = new Host(new WindowBackend());
        // Declared after the host, so it is disposed before the window closes.
        using var face = RaylibFontFace.Open(new FontFile(collection, 1), "Ab".Select(c => (int)c), 48);
        Assert.NotNull(face);
        Assert.True(face.HasGlyph('A'));
        Assert.True(face.Advance('b', 48) > 10);
    }

    // Unloaded at close, the driver left the next window's first texture upload calling into unmapped code.
    [SkippableFact]
    public void TheDriverAWindowLoadedStaysLoadedAfterItClosesAndTheNextWindowDraws()
    {
        RequireDisplay();
        string[] whileOpen;
        using (var host = new Host(new WindowBackend()))
        {
            host.Step();
            // The array fixes the list while the window is open, for comparison after it has
            // closed.
            whileOpen = DriverPin.MappedLibraries().ToArray();
            host.Shutdown();
        }
        // Without a graphics library in the list, the next check could pass without proving
        // anything about the driver.
        Assert.Contains(whileOpen, path => path.Contains("GL", StringComparison.Ordinal) || path.Contains("/dri/", StringComparison.Ordinal));
        Assert.Empty(whileOpen.Except(DriverPin.MappedLibraries()));

        var shot = Path.Combine(_dir, "second.png");
        using (var host = new Host(new WindowBackend()))
        {
            new TapTree.Engine.Core.SceneObject("Probe", host.Stage).AddFeature<Probe>();
            for (var i = 0; i < 3; i++) host.Step();
            host.ScreenshotPath = shot;
            host.Shutdown();
        }
        AssertNear(Probe.Green, Pixel(ImageCodec.Load(shot)!, 140, 10));
    }

    /// <summary>
    /// Draws in canvas units, later shapes over earlier ones, for tests that compare exact places
    /// on screen.
    /// </summary>
    private sealed class Probe : TapTree.Engine.Core.Feature, IDrawable
    {
        public static readonly Rgba Red = Rgba.Hex("#D03030");
        public static readonly Rgba Green = Rgba.Hex("#30C040");
        public static readonly Rgba Blue = Rgba.Hex("#3050E0");

        public void Draw(IRenderer r)
        {
            // Reaches well past the canvas on every side, so the letterbox bars keep their colour
            // only if drawing is confined to the canvas.
            r.FillRect(new RectF(-500, -500, 3000, 3000), Red);
            r.PushClip(new RectF(0, 0, 540, 480));
            // Asks for the whole canvas, which leaves the clip alone to limit the green.
            r.FillRect(new RectF(0, 0, 1080, 1920), Green);
            r.PopClip();
            // System.Numerics applies the left matrix first: the square turns about its own centre
            // and is then moved to the canvas centre. Swapped, the rotation would swing it round
            // the origin.
            r.PushTransform(Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(540, 960));
            r.FillRect(new RectF(-100, -100, 200, 200), Blue);
            r.PopTransform();
        }
    }

    private static void BuildControls(Host host)
    {
        var canvas = Canvas.Create(stage: host.Stage).Owner;
        var sky = Widgets.Rect(canvas, "Sky").Stretch().Owner.AddFeature<Image>();
        sky.Color = SkyTop;
        sky.GradientBottom = Rgba.Hex("#DDF4FF");
        var panel = Widgets.Panel(canvas, "Panel", 960, 1000).Owner;
        Widgets.Title(panel, "Title", "Controls <color=#FFC93C>42</color>").Rect.Anchor(Anchors.Top).Sized(900, 100).At(0, 30);
        var input = Widgets.TextInput(panel, "Name", "Your name");
        input.Rect.Anchor(Anchors.Top).At(0, 160);
        input.Text = "Typed text";
        input.Focus();
        var pick = Widgets.Dropdown(panel, "Pick", new[] { new DropdownOption("First"), new DropdownOption("Second，with a full-width comma") });
        pick.Rect.Anchor(Anchors.Top).At(0, 310);
        // Left open so that the screenshot includes the option list.
        pick.Show();
        var bar = Widgets.Bar(panel, "Bar", 720, 50, Rgba.Hex("#2ECC71"), out _, 0.6f);
        bar.Rect.Anchor(Anchors.Top).At(0, 460);
        // Offsets from the bottom anchor are negative to move up, as y grows downwards.
        Widgets.Button(panel, "Blue", "Secondary", ButtonLook.Secondary).Rect.Anchor(Anchors.Bottom).At(0, -250);
        Widgets.Button(panel, "Orange", "Primary").Rect.Anchor(Anchors.Bottom).At(0, -60);
    }

    /// <summary>
    /// Pixels are four bytes each, row by row: (20, 5) in a 540-wide image starts at 4 * (5 * 540 +
    /// 20) = 10,880. An x past the width would read from a later row.
    /// </summary>
    private static Rgba Pixel(Texture t, int x, int y)
    {
        var i = 4 * (y * t.Width + x);
        return new Rgba(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each colour channel by itself; alpha is not
    /// compared.
    /// </summary>
    private static void AssertNear(Rgba expected, Rgba actual, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, found {actual}");

    private static int DistinctColours(Texture t)
    {
        var seen = new HashSet<int>();
        // Packs red, green and blue into one int as the set's key, leaving alpha out.
        for (var i = 0; i < t.Pixels.Length; i += 4) seen.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
        return seen.Count;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
