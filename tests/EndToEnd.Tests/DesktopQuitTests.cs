namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The windowed game with its embedded back end, ended the ways a desktop ends a program: each way
/// runs the quitting hooks, keeps every tap, and stops the back end after the game.
/// </summary>
[Collection("Desktop")]
public sealed class DesktopQuitTests
{
    private const int Taps = 12;

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void ASignalQuitsWithinTwoSecondsAndKeepsEveryTap(string signal)
    {
        var missing = DesktopSession.Missing();
        Skip.If(missing != null, missing);
        using var session = new DesktopSession();
        session.WaitForMain();
        session.Click(270, 640, Taps);
        Thread.Sleep(300);

        var took = session.Signal(signal);

        Assert.True(took < TimeSpan.FromSeconds(2), $"SIG{signal} took {took.TotalSeconds:0.00} s to end the game");
        Assert.Equal(0, session.Game.ExitCode);
        Assert.Equal(Taps, session.Archived("TouchCount"));
        AssertEndedInOrder(session.Output, $"SIG{signal} received");
    }

    [SkippableFact]
    public void ALostDisplaySavesBeforeTheProcessEnds()
    {
        var missing = DesktopSession.Missing();
        Skip.If(missing != null, missing);
        using var session = new DesktopSession();
        session.WaitForMain();
        session.Click(270, 640, Taps);
        Thread.Sleep(300);

        var took = session.StopDisplay();

        Assert.True(took < TimeSpan.FromSeconds(2), $"the game took {took.TotalSeconds:0.00} s to end without its display");
        Assert.Equal(4, session.Game.ExitCode);
        Assert.Equal(Taps, session.Archived("TouchCount"));
        AssertEndedInOrder(session.Output, "The display went away");
    }

    [SkippableFact]
    public void WithoutADisplayTheGameSaysSoInOneLineAndStartsNothing()
    {
        Skip.If(!OperatingSystem.IsLinux(), "a display is DISPLAY on Linux only");
        var dataDir = Path.Combine(Path.GetTempPath(), "taptree-nodisplay-" + Guid.NewGuid().ToString("N"));
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "TapTree.dll"), "--data-dir", dataDir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = System.Diagnostics.Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(30_000));
        Assert.Equal(1, game.ExitCode);
        Assert.Equal("", output.Result);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
        Assert.False(Directory.Exists(dataDir), "the data folder (and a back end in it) was made before the display was checked");
    }

    /// <summary>The cause, then the quitting hooks, then the back end's stop.</summary>
    private static void AssertEndedInOrder(string output, string cause)
    {
        var at = output.IndexOf(cause, StringComparison.Ordinal);
        var hooks = output.IndexOf("Quitting hooks ran", StringComparison.Ordinal);
        var stopped = output.IndexOf("Embedded back end stopped", StringComparison.Ordinal);
        Assert.True(at >= 0 && hooks > at && stopped > hooks, $"cause {at}, hooks {hooks}, back end stopped {stopped} in:\n{output}");
    }
}
