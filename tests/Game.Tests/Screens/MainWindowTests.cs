/*
 * Renders the main scene through a real window backend at three tree levels, saves a screenshot
 * and samples two rows of it for the expected background colours. The constructor points the
 * shared preferences and data path at a temporary folder before a host exists, and Dispose puts
 * them back before deleting that folder. Row and Pixel read the raw image bytes for the colour
 * checks.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Game.Art;
using TapTree.Game.Scenes;
using TapTree.Game.Screens;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Screens;

/// <summary>The main scene in a real window: its screenshots go to the test output folder to be looked at.</summary>
public sealed class MainWindowTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so saved progress from one case can't
    /// reach the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "main-window-" + Guid.NewGuid().ToString("N"));
    private readonly Preferences _savedPreferences = Preferences.Shared;
    private readonly string _savedDataPath = AppInfo.PersistentDataPath;

    public MainWindowTests()
    {
        Directory.CreateDirectory(_dir);
        Preferences.Shared = new Preferences(Path.Combine(_dir, "preferences.json"));
        AppInfo.PersistentDataPath = _dir;
        Log.ConsoleLevel = LogLevel.Error;
    }

    public void Dispose()
    {
        Preferences.Shared = _savedPreferences;
        AppInfo.PersistentDataPath = _savedDataPath;
        Directory.Delete(_dir, recursive: true);
    }

    [SkippableTheory]
    [InlineData(1, 0f, false)]
    [InlineData(13, 1234.5f, true)]
    [InlineData(300, 98765f, true)]
    public void TheMainSceneDrawsInAWindow(int treeLevel, float money, bool raining)
    {
        // Without a display on Linux the case is reported as skipped, not failed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux(),
            "No display to open a window on (DISPLAY is not set); run the tests under xvfb-run to include this one");
        // Written beside the test binaries, outside the temporary folder, so the picture outlives
        // Dispose.
        var shot = Path.Combine(AppContext.BaseDirectory, $"main-level{treeLevel}.png");
        using (var host = new Host(new WindowBackend(new WindowOptions { Title = "TapTree main test" }), new Stage()))
        {
            GameScenes.Register(host.Stage);
            host.Stage.LoadScene(MainScene.Name);
            // A first frame runs on the loaded scene before its models are changed.
            host.Step();
            ModelService.Instance!.GetModel<TreeModel>().TreeLevel = treeLevel;
            ModelService.Instance!.GetModel<MoneyModel>().Money = money;
            ModelService.Instance!.GetModel<TouchModel>().TouchCount = 150;
            if (raining)
            {
                ModelService.Instance!.GetModel<MaterialModel>().RainCount = 3;
                ViewService.Instance!.OrderView<TapTree.Game.Screens.MenuView>(nameof(TapTree.Game.Screens.MenuView.GetRain), []);
            }
            // Ninety frames let the new values and the rain show before the picture is taken.
            for (var i = 0; i < 90; i++) host.Step();
            Assert.True(host.Backend.SaveScreenshot(shot));
        }

        var image = ImageCodec.Load(shot);
        Assert.NotNull(image);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Coins of the money rain may cover any one pixel: most of a row must show what lies behind them.
        var sky = Row(image, 2).Count(p => Math.Abs(p.R - GamePalette.SkyTop.R) < 24 && Math.Abs(p.B - GamePalette.SkyTop.B) < 24);
        // Six of 11 is a bare majority, which tolerates up to five covered samples.
        Assert.True(sky >= 6, $"sky at the top in {sky} of 11 places");
        var panel = Row(image, 940).Count(p => Math.Abs(p.R - GamePalette.Panel.R) < 16 && Math.Abs(p.G - GamePalette.Panel.G) < 16);
        Assert.True(panel >= 6, $"the controls' panel at the bottom in {panel} of 11 places");
    }

    /// <summary>
    /// Samples x = 20, 70, and so on to 520, which stays inside the 540-pixel width.
    /// </summary>
    private static IEnumerable<Rgba> Row(Texture image, int y) => Enumerable.Range(0, 11).Select(i => Pixel(image, 20 + i * 50, y));

    private static Rgba Pixel(Texture image, int x, int y)
    {
        // Pixels are stored row by row, four bytes each, so (70, 2) in a 540-wide image starts at
        // 4 * (2 * 540 + 70) = 4600. The fourth byte is not read.
        var i = 4 * (y * image.Width + x);
        return new Rgba(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }
}
