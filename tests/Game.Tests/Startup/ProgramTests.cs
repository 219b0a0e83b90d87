/*
 * Calls Program.Main as the operating system would and judges the run by its exit code, its log
 * file and, with a window, its screenshot. Each test works in its own temporary folder. Main
 * leaves process-wide state pointing at that folder, so the field initializers save the old values
 * before the run and Dispose puts them back.
 */
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Game;
using TapTree.Game.Art;
using TapTree.Game.Scenes;

namespace TapTree.Game.Tests.Startup;

/// <summary>
/// Main replaces static preferences, paths and the log, so these tests must not run beside others
/// that read them.
/// </summary>
[CollectionDefinition("Program", DisableParallelization = true)]
public sealed class ProgramCollection : ICollectionFixture<TapTree.Engine.Tests.Window.DisplayLock>;

/// <summary>Runs the executable's entry point in this process; it sets the process-wide log, preferences and facts.</summary>
[Collection("Program")]
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-program-").FullName;
    private readonly Preferences _savedPreferences = Preferences.Shared;
    private readonly string _savedDataPath = AppInfo.PersistentDataPath;
    private readonly RuntimePlatform _savedPlatform = AppInfo.Platform;

    [Fact]
    public void AHeadlessRunExitsCleanlyAndLogsToTheDataFolder()
    {
        var data = Path.Combine(_dir, "data");
        // A screenshot request without a window is logged and skipped; it does not change the exit
        // code.
        Assert.Equal(0, Program.Main(new[] { "--headless", "--exit-after", "0.3", "--data-dir", data, "--screenshot", Path.Combine(_dir, "no.png") }));
        var log = File.ReadAllText(Path.Combine(data, "TapTree.log"));
        Assert.Contains("TapTree stopped", log);
        Assert.Contains("--screenshot needs a window", log);
        Assert.False(File.Exists(Path.Combine(_dir, "no.png")));
        Assert.Equal(Path.Combine(data, "preferences.json"), Preferences.Shared.FilePath);
        Assert.Equal(data, AppInfo.PersistentDataPath);
    }

    [Fact]
    public void BadOptionsExitWithUsage() => Assert.Equal(2, Program.Main(new[] { "--exit-after", "never" }));

    [Fact]
    public void ARunAskedToStopAtTheMainSceneLogsHowLongTheStartTookAndStops()
    {
        var data = Path.Combine(_dir, "data");
        // The 60 seconds are only a backstop. If the main scene were not reached by then, the
        // stopwatch line would be missing and Single would throw.
        Assert.Equal(0, Program.Main(new[] { "--headless", "--exit-at-main", "--exit-after", "60", "--data-dir", data }));
        var log = File.ReadAllText(Path.Combine(data, "TapTree.log"));
        var line = log.Split('\n').Single(l => l.Contains(StartupStopwatch.LogPrefix));
        var ms = double.Parse(System.Text.RegularExpressions.Regex.Match(line, @"after (\d+) ms").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Counted from the process's start, which in a test run is the test runner's.
        Assert.InRange(ms, 1, (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        Assert.Contains("Account sequence ended: userId=", log);
        Assert.Contains("Embedded back end stopped", log);
    }

    [SkippableFact]
    public void AWindowedRunWritesAScreenshotOfTheGame()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux();
        // With CI set to "true" the test is not skipped, so a missing display there shows up as a
        // failure.
        Skip.If(!hasDisplay && Environment.GetEnvironmentVariable("CI") != "true",
            "No display to open a window on (DISPLAY is not set); run the tests under xvfb-run to include this one");
        var shot = Path.Combine(_dir, "game.png");
        Assert.Equal(0, Program.Main(new[] { "--exit-after", "1.5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") }));
        var image = ImageCodec.Load(shot);
        Assert.NotNull(image);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Pixels take four bytes. The first three are packed into one number, so (1, 2, 3) becomes
        // 66051, and alpha is left out.
        for (var i = 0; i < image.Pixels.Length; i += 4) colours.Add(image.Pixels[i] << 16 | image.Pixels[i + 1] << 8 | image.Pixels[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the screenshot looks blank");
        // Pixel 20 of the first row. Its red and blue must each lie within 15 of the palette's sky
        // colour.
        var top = new Rgba(image.Pixels[4 * 20], image.Pixels[4 * 20 + 1], image.Pixels[4 * 20 + 2]);
        Assert.True(Math.Abs(top.R - GamePalette.SkyTop.R) < 16 && Math.Abs(top.B - GamePalette.SkyTop.B) < 16, $"sky at the top, found {top}");
    }

    public void Dispose()
    {
        // The log file lies inside the folder deleted below, and an open file can block that
        // deletion on Windows, so it is closed first.
        Log.CloseFile();
        Preferences.Shared = _savedPreferences;
        AppInfo.PersistentDataPath = _savedDataPath;
        AppInfo.Platform = _savedPlatform;
        Directory.Delete(_dir, recursive: true);
    }
}
