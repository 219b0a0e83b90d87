using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Platform;

public sealed class SystemToastTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly Host _host;

    public SystemToastTests() => _host = new Host(_backend);

    public void Dispose() => _host.Dispose();

    /// <summary>Steps 0.1 s frames until <paramref name="seconds"/> of real time have passed; what showed at each.</summary>
    private List<string?> Watch(double seconds)
    {
        var seen = new List<string?>();
        var frames = (int)Math.Round(seconds / 0.1);
        for (var i = 0; i < frames; i++)
        {
            _host.Step(0.1f);
            seen.Add(SystemToast.Showing);
        }
        return seen;
    }

    [Fact]
    public void ToastsQueueAndEachStaysForItsLength()
    {
        SystemToast.Show("first");
        SystemToast.Show("second", ToastLength.Long);
        Assert.Equal(1, SystemToast.Waiting);
        var seen = Watch(6);
        // Frames at 0.1 s: 2 s short, then 3.5 s long, then nothing (edges left out of the count).
        Assert.All(seen[..18], s => Assert.Equal("first", s));
        Assert.All(seen[21..53], s => Assert.Equal("second", s));
        Assert.All(seen[56..], Assert.Null);
        Assert.Equal(0, SystemToast.Waiting);
    }

    [Fact]
    public void ToastsKeepRealTimeWhenTheGameIsPaused()
    {
        _host.Stage.Time.Scale = 0;
        SystemToast.Show("paused game");
        var seen = Watch(2.5);
        Assert.Equal("paused game", seen[5]);
        Assert.Null(seen[^1]);
    }

    [Fact]
    public void AToastIsAPillWithOneTextPerLineOverTheStage()
    {
        SystemToast.Show("Login failed!", ToastLength.Long);
        _host.Step(0.1f);
        Assert.Equal(2, _backend.NullRenderer.DrawCalls);
        // Past its 3.5 s; the clock takes at most a third of a second per frame.
        for (var i = 0; i < 12; i++) _host.Step(0.34f);
        Assert.Null(SystemToast.Showing);
        Assert.Equal(0, _backend.NullRenderer.DrawCalls);

        SystemToast.Show("Warning: please play normally!\nsecond line");
        _host.Step(0.1f);
        Assert.Equal(1 + 2, _backend.NullRenderer.DrawCalls);
        for (var i = 0; i < 7; i++) _host.Step(0.34f);
        Assert.Null(SystemToast.Showing);

        // The headless renderer measures 22 px a character at this size: 13 "ab" words fit a line.
        SystemToast.Show(string.Join(' ', Enumerable.Repeat("ab", 60)));
        _host.Step(0.1f);
        Assert.Equal(1 + 5, _backend.NullRenderer.DrawCalls);
    }

    [Fact]
    public void WithoutAHostTheToastIsOnlyLogged()
    {
        _host.Dispose();
        var lines = new List<string>();
        using var _ = Log.Listen((_, text) => lines.Add(text));
        SystemToast.Show("nobody sees this");
        Assert.Contains(lines, l => l.Contains("nobody sees this", StringComparison.Ordinal));
        Assert.Null(SystemToast.Showing);
    }
}
