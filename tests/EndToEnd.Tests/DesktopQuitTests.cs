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

    /// <summary>The cause, then the quitting hooks, then the back end's stop.</summary>
    private static void AssertEndedInOrder(string output, string cause)
    {
        var at = output.IndexOf(cause, StringComparison.Ordinal);
        var hooks = output.IndexOf("Quitting hooks ran", StringComparison.Ordinal);
        var stopped = output.IndexOf("Embedded back end stopped", StringComparison.Ordinal);
        Assert.True(at >= 0 && hooks > at && stopped > hooks, $"cause {at}, hooks {hooks}, back end stopped {stopped} in:\n{output}");
    }
}
