/*
 * Tests how ButtonTracker turns raw press and release events, which may happen outside the window,
 * into the pointer changes queued on an InputState. A table of event sequences covers which of
 * them count. A separate test covers a release that never arrives, where the tracker has to fall
 * back on the sampled button state given to it on frames without events.
 */
using System.Numerics;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Tests.Hosting;

/// <summary>Global button events become the window's presses and releases.</summary>
public class ButtonTrackerTests
{
    /// <summary>
    /// What counts depends on whether a press is being held. One outside the window starts no hold,
    /// so a later release has nothing to end; one inside does, so its release counts wherever it
    /// happens, and a repeated press adds nothing.
    /// </summary>
    public static TheoryData<string, string[], string> Events => new()
    {
        // Each event: "press" or "release", "+out" when the pointer is outside the window. Expected: the changes queued.
        { "a quick click", ["press", "release"], "Press Release" },
        { "two quick clicks", ["press", "release", "press", "release"], "Press Release Press Release" },
        { "a click outside the window", ["press out", "release out"], "" },
        { "pressed outside, released over the window", ["press out", "release"], "" },
        { "pressed over the window, released outside", ["press", "release out"], "Press Release" },
        { "a second press while held", ["press", "press", "release"], "Press Release" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void OnlyPressesOverTheWindowCountAndOnlyTheirReleasesEndThem(string why, string[] events, string expected)
    {
        // A new tracker for each row, so a press left held by one sequence can't affect another.
        var tracker = new ButtonTracker();
        var input = new InputState();
        // The first word picks the phase, and a trailing "out" turns into overWindow being false.
        foreach (var e in events)
            tracker.Event(input, e.StartsWith("press") ? PointerPhase.Press : PointerPhase.Release, Vector2.Zero, !e.EndsWith("out"));
        Assert.True(expected == string.Join(" ", input.PointerChanges.Select(c => c.Phase)), $"{why}: {string.Join(" ", input.PointerChanges.Select(c => c.Phase))}");
    }

    [Fact]
    public void ALostReleaseIsSettledByTheSampleAfterSomeQuietFramesNotAtOnce()
    {
        var tracker = new ButtonTracker();
        var input = new InputState();
        tracker.Event(input, PointerPhase.Press, Vector2.Zero, overWindow: true);
        // The sample lags the events: a frame or two of "up" is only the lag.
        for (var i = 0; i < 3; i++) tracker.QuietFrame(input, Vector2.Zero, sampledDown: false);
        // A single "down" sample starts the count of quiet frames over. Without that, the three
        // frames above would add to those below and release the button too early.
        tracker.QuietFrame(input, Vector2.Zero, sampledDown: true);
        // Counting from 1 runs one frame fewer than FramesToSettle, so the button must still be
        // held.
        for (var i = 1; i < ButtonTracker.FramesToSettle; i++) tracker.QuietFrame(input, Vector2.Zero, sampledDown: false);
        Assert.True(tracker.Down);
        Assert.Single(input.PointerChanges);

        // This frame completes the count. The release takes the pointer position passed here,
        // which differs from the press position so that the two can't be confused.
        tracker.QuietFrame(input, new Vector2(5, 6), sampledDown: false);
        Assert.False(tracker.Down);
        Assert.Equal(new PointerChange(PointerPhase.Release, new Vector2(5, 6)), input.PointerChanges[^1]);
    }
}
