/*
 * Ends real game processes in several ways and checks what they leave behind: the exit code, the
 * order of the log lines and the preferences on disk. The signal, display and sound tests drive a
 * windowed game through DesktopSession, whose data folder lasts until the session is disposed, so
 * state can be read after the game has gone. The refused login runs headless through GameProcess
 * against the fixture's server, and the case without a display starts its process directly. Tests
 * that need a desktop skip themselves when its tools are absent.
 */
namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The windowed game with its embedded back end, ended the ways a desktop ends a program: each way
/// runs the quitting hooks, keeps every tap, and stops the back end after the game.
/// </summary>
[Collection("Desktop")]
public sealed class DesktopQuitTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>
{
    private const int Taps = 12;

    /// <summary>"display" stops the X server under the game; any other ending is a signal's name.</summary>
    [SkippableTheory]
    [InlineData("INT", 0, "SIGINT received")]
    [InlineData("TERM", 0, "SIGTERM received")]
    [InlineData("HUP", 0, "SIGHUP received")]
    [InlineData("display", 4, "The display went away")]
    public void EachEndingQuitsWithinTwoSecondsAndKeepsEveryTap(string ending, int exitCode, string cause)
    {
        var missing = DesktopSession.Missing();
        Skip.If(missing != null, missing);
        Skip.If(ending == "INT" && DesktopSession.IgnoresInterrupts(),
            "This test process ignores SIGINT (it was started from a background shell), and the game inherits that; run the tests in the foreground to include this case");
        using var session = new DesktopSession();
        session.WaitForMain();
        session.Click(270, 640, Taps);
        // The click call returns once the clicks are sent, not once the game has counted them, so
        // the game gets a moment to handle them before it is ended.
        Thread.Sleep(300);

        // Both calls return the time until the process was gone and throw after 20 seconds, so a
        // hang fails here and a merely slow ending fails at the next check.
        var took = ending == "display" ? session.StopDisplay() : session.Signal(ending);

        Assert.True(took < TimeSpan.FromSeconds(2), $"ending by {ending} took {took.TotalSeconds:0.00} s");
        Assert.Equal(exitCode, session.Game.ExitCode);
        // Read from the file after the process has ended: a tap held only in memory would leave
        // the count below 12.
        Assert.Equal(Taps, session.Archived("TouchCount"));
        AssertEndedInOrder(session.Output, cause);
    }

    [SkippableFact]
    public void TheSoundButtonsChoiceOutlivesARestartAndItsIconShowsIt()
    {
        var missing = DesktopSession.Missing();
        Skip.If(missing != null, missing);
        using var session = new DesktopSession();
        session.WaitForMain();
        // A point on the sound button, in window coordinates; one click turns the setting over.
        session.Click(50, 128, 1);
        Thread.Sleep(300);
        session.Signal("TERM");
        Assert.Equal(1, session.Preference("sound_muted"));

        session.Restart();
        session.WaitForMain();
        Thread.Sleep(500);
        // The screenshot is written as the game ends, so the game has to be gone before the
        // picture is loaded.
        session.Signal("TERM");
        // The red cross of the muted speaker, on the button under the coin counter.
        var shot = TapTree.Engine.Rendering.ImageCodec.Load(session.Screenshot);
        Assert.NotNull(shot);
        // Byte offset of the pixel at x 60, y 128, with four bytes a pixel: in a shot 540 wide, 4
        // * (128 * 540 + 60) = 276720.
        var at = 4 * (128 * shot.Width + 60);
        var (r, g) = (shot.Pixels[at], shot.Pixels[at + 1]);
        Assert.True(r > 180 && g < 120, $"no red cross at the speaker: ({r}, {g})");
        Assert.Equal(1, session.Preference("sound_muted"));

        session.Restart();
        session.WaitForMain();
        // This click must start from the stored 1 to end at 0; a run that ignored the stored
        // choice would save 1 again.
        session.Click(50, 128, 1);
        Thread.Sleep(300);
        session.Signal("TERM");
        Assert.Equal(0, session.Preference("sound_muted"));
    }

    [Fact]
    public void AStartTheBackEndRefusesShowsItsMessageThenExitsWithCodeThreeAndTheReasonLogged()
    {
        var dataDir = Directory.CreateTempSubdirectory("taptree-refused-").FullName;
        try
        {
            // Address and key are right and only the secret is wrong, so the login itself is
            // refused. The game's own time limit is 60 seconds; finishing within 30 shows that the
            // refusal ended it, not the limit.
            var outcome = GameProcess.Run(dataDir, 60, fixture.Server.BaseAddress, fixture.Server.AppKey, "not-the-secret");
            Assert.Equal(TapTree.Game.Screens.LoadingView.TurnedAwayExitCode, outcome.ExitCode);
            Assert.True(outcome.Took < TimeSpan.FromSeconds(30), $"took {outcome.Took}");
            var log = File.ReadAllText(Path.Combine(dataDir, "TapTree.log"));
            Assert.Contains($"exit code 3: turned away at start-up: {TapTree.Game.Screens.LoadingView.LoginFailedText}", log);
            Assert.Contains("Quitting hooks ran", log);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [SkippableFact]
    public void WithoutADisplayTheGameSaysSoInOneLineAndStartsNothing()
    {
        Skip.If(!OperatingSystem.IsLinux(), "a display is DISPLAY on Linux only");
        // Only a name is made up here, and the folder is not created, so its existence at the end
        // would show that the game made it.
        var dataDir = Path.Combine(Path.GetTempPath(), "taptree-nodisplay-" + Guid.NewGuid().ToString("N"));
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "TapTree.dll"), "--data-dir", dataDir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The child would otherwise inherit the test's own display and could open a window on it.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = System.Diagnostics.Process.Start(start)!;
        // Read in the background while the error stream is read below; taking the two in turn
        // could block the game on a full pipe.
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
        // IndexOf gives -1 for a missing line, which the comparisons also reject: cause 40, hooks
        // 90, stop -1 fails because -1 is not above 90.
        Assert.True(at >= 0 && hooks > at && stopped > hooks, $"cause {at}, hooks {hooks}, back end stopped {stopped} in:\n{output}");
    }
}
