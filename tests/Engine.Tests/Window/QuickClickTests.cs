using System.Diagnostics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Ui;
using static TapTree.Engine.Tests.Window.DesktopTool;

namespace TapTree.Engine.Tests.Window;

/// <summary>
/// Clicks sent through the X server with xdotool, whose click is a press and release back to back:
/// each one must reach the button, however many fall into one frame.
/// </summary>
[Collection("Window")]
public sealed class QuickClickTests
{
    private const string Title = "Quick clicks";

    [SkippableFact]
    public void EveryQuickClickOverTheWindowClicksTheButtonAndNoneOutsideIt()
    {
        WindowTests.RequireDisplay();
        Skip.If(!OperatingSystem.IsLinux() || Run("xdotool", "version") == null, "xdotool is not installed");
        using var host = new Host(new WindowBackend(new WindowOptions { Title = Title }));
        Assert.True(((WindowBackend)host.Backend).CountsEveryPress, "the window reads every press from the X server");
        var clicks = 0;
        var canvas = Canvas.Create(stage: host.Stage).Owner;
        Widgets.Button(canvas, "Tap", "Tap", onClick: () => clicks++, width: 900, height: 1600);
        for (var i = 0; i < 10; i++) host.Step();
        var (x, y, width, height) = Geometry();

        Click(host, x + width / 2, y + height / 2, 60, () => clicks >= 60);
        Assert.Equal(60, clicks);

        // Nothing is awaited here, so the host steps on for half a second before the count is read.
        Click(host, x + width + 100, y + height / 2, 5, () => false, TimeSpan.FromSeconds(0.5));
        Assert.Equal(60, clicks);
    }

    /// <summary>
    /// Sends <paramref name="count"/> clicks a few milliseconds apart, several to a frame, while the host
    /// keeps stepping, then steps on until <paramref name="seen"/> holds or <paramref name="patience"/>
    /// (ten seconds unless given) has passed: on a busy machine the X server may hand the last events over
    /// many frames after xdotool has sent them.
    /// </summary>
    private static void Click(Host host, int x, int y, int count, Func<bool> seen, TimeSpan? patience = null)
    {
        Assert.NotNull(Run("xdotool", $"mousemove {x} {y}"));
        for (var i = 0; i < 5; i++) host.Step();
        using var clicking = Process.Start(new ProcessStartInfo("xdotool", $"click --repeat {count} --delay 4 1") { UseShellExecute = false })!;
        while (!clicking.HasExited) host.Step();
        Assert.Equal(0, clicking.ExitCode);
        var clock = Stopwatch.StartNew();
        while (!seen() && clock.Elapsed < (patience ?? TimeSpan.FromSeconds(10))) host.Step();
        for (var i = 0; i < 5; i++) host.Step();
    }

    private static (int X, int Y, int Width, int Height) Geometry()
    {
        var shell = Run("xdotool", $"search --sync --onlyvisible --name \"{Title}\" getwindowgeometry --shell");
        Assert.NotNull(shell);
        var values = shell.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }
}
