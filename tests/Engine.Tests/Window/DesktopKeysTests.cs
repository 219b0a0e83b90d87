using System.Diagnostics;
using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Ui;
using static TapTree.Engine.Tests.Window.DesktopTool;

namespace TapTree.Engine.Tests.Window;

/// <summary>
/// Keys sent through the X server with xdotool, whose key is a press and release back to back, and
/// the window's own keys (full screen), and its place kept between two openings. A window manager
/// (openbox) is started on the display where one is installed, as a desktop has one.
/// </summary>
[Collection("Window")]
public sealed class DesktopKeysTests : IDisposable
{
    private const string Title = "Desktop keys";
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-keys-").FullName;
    private Process? _windowManager;

    public void Dispose()
    {
        // Gone before the next test starts its own: a second one would find the display taken and quit.
        if (_windowManager is { HasExited: false })
        {
            _windowManager.Kill();
            _windowManager.WaitForExit(10_000);
        }
        _windowManager?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void RequireDesktop(bool windowManager)
    {
        WindowTests.RequireDisplay();
        Skip.If(!OperatingSystem.IsLinux() || Run("xdotool", "version") == null, "xdotool is not installed");
        if (!windowManager) return;
        Skip.If(Run("wmctrl", "-m") == null && !StartWindowManager(), "openbox and wmctrl are not installed");
    }

    private bool StartWindowManager()
    {
        try
        {
            _windowManager = Process.Start(new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        for (var i = 0; i < 150; i++)
        {
            if (Run("wmctrl", "-m") != null) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    [SkippableFact]
    public void EveryShortEscapeAndEnterCountsAndReachesTheFieldOrTheBackKey()
    {
        RequireDesktop(windowManager: true);
        using var host = new Host(new WindowBackend(new WindowOptions { Title = Title }));
        var canvas = Canvas.Create(stage: host.Stage).Owner;
        var field = Widgets.TextInput(canvas, "Field", "", 800, 140);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        var backs = 0;
        UiSystem.For(host.Stage).BackPressed += () => backs++;
        Settle(host);
        Run("xdotool", $"search --sync --onlyvisible --name \"{Title}\" windowactivate --sync");
        Settle(host);

        Keys(host, "Escape Escape Escape", () => backs == 3);
        Assert.Equal(3, backs);

        field.Focus();
        Keys(host, "--delay 5 c o d e Return", () => submitted.Count > 0);
        Assert.Equal(["code"], submitted);
        Assert.False(field.IsFocused);
        field.Focus();
        Keys(host, "Escape", () => !field.IsFocused);
        Assert.False(field.IsFocused);
        Assert.Equal(3, backs);
    }

    [SkippableFact]
    public void F11AndAltEnterToggleFullScreenAndTheWindowOpensWhereItWasLeft()
    {
        RequireDesktop(windowManager: true);
        var placement = Path.Combine(_dir, "window.json");
        var options = new WindowOptions { Title = Title, PlacementFile = placement };
        using (var host = new Host(new WindowBackend(options)))
        {
            var window = (WindowBackend)host.Backend;
            Settle(host);
            Run("xdotool", $"search --sync --onlyvisible --name \"{Title}\" windowactivate --sync");
            foreach (var (keys, full) in new[] { ("F11", true), ("F11", false), ("alt+Return", true), ("alt+Return", false) })
            {
                Keys(host, keys, () => window.IsFullScreen == full);
                Assert.Equal(full, window.IsFullScreen);
                StepUntil(host, () => host.Backend.WindowSize == new Vector2(1280, 1024) == full);
                Assert.Equal(full, host.Backend.WindowSize == new Vector2(1280, 1024));
            }
            Assert.NotNull(Run("wmctrl", $"-r \"{Title}\" -e 0,200,60,450,800"));
            StepUntil(host, () => host.Backend.WindowSize == new Vector2(450, 800));
            Assert.Equal(new Vector2(450, 800), host.Backend.WindowSize);
        }
        var kept = WindowPlacement.Load(placement);
        Assert.NotNull(kept);
        Assert.Equal((450, 800, false), (kept.Value.Width, kept.Value.Height, kept.Value.FullScreen));

        using (var host = new Host(new WindowBackend(options)))
        {
            Settle(host);
            Assert.Equal(new Vector2(450, 800), host.Backend.WindowSize);
            var at = Raylib_cs.Raylib.GetWindowPosition();
            Assert.Equal((kept.Value.X, kept.Value.Y), ((int)at.X, (int)at.Y));
        }
    }

    /// <summary>
    /// Sends the keys while the host keeps stepping, then steps on until <paramref name="seen"/> holds:
    /// on a busy machine the X server may hand the events over many frames after xdotool has sent them.
    /// </summary>
    private static void Keys(Host host, string keys, Func<bool> seen)
    {
        using var typing = Process.Start(new ProcessStartInfo("xdotool", $"key {keys}") { UseShellExecute = false })!;
        while (!typing.HasExited) host.Step();
        Assert.Equal(0, typing.ExitCode);
        StepUntil(host, seen);
        Settle(host);
    }

    /// <summary>Steps until the condition holds or ten seconds have passed; the caller asserts it.</summary>
    private static void StepUntil(Host host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10)) host.Step();
    }

    private static void Settle(Host host, int frames = 15)
    {
        for (var i = 0; i < frames; i++) host.Step();
    }
}
