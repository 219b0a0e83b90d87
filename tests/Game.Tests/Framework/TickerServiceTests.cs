/*
 * Specifies how TickerService delivers its fixed, tick and late passes. RecordingTicker logs each
 * call and can run a callback in the middle of a pass, which lets tests pause, throw, register or
 * unregister from inside one. Registrations and removals are requests that a later pass applies,
 * so their effect is visible only after a step. The tests also cover the time scale and the pause,
 * which holds the timers as well.
 */
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

/// <summary>
/// The optional callback receives the ticker and the pass name, so one instance can react to a
/// single kind of pass.
/// </summary>
public sealed class RecordingTicker(Action<RecordingTicker, string>? onCall = null) : ITicker
{
    public readonly List<string> Calls = new();
    public readonly List<float> Deltas = new();

    public void OnTick(float delta) => Record("tick", delta);

    public void OnFixedTick(float delta) => Record("fixed", delta);

    public void OnLateTick() => Record("late", 0f);

    private void Record(string call, float delta)
    {
        Calls.Add(call);
        // Only tick deltas are kept, so a test can expect a single value after one step even if a
        // fixed pass ran too.
        if (call == "tick") Deltas.Add(delta);
        // Runs after the call is recorded, so a callback that throws still leaves its trace in
        // Calls.
        onCall?.Invoke(this, call);
    }
}

public sealed class TickerServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();
    private readonly TickerService _ticker = TickerService.Instance!;
    private readonly TimerService _timers = TimerService.Instance!;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ATickerRegisteredTwiceIsTickedOncePerPass()
    {
        var t = new RecordingTicker();
        _ticker.Register(t);
        _ticker.Register(t);
        _rig.Step(0.02f);
        Assert.Equal(["fixed", "tick", "late"], t.Calls);
    }

    [Fact]
    public void UnregisterThenRegisterBeforeTheNextPassStillRemoves()
    {
        var t = new RecordingTicker();
        _ticker.Register(t);
        _ticker.Unregister(t);
        // Registering does not withdraw the pending removal, so the ticker is gone when the first
        // pass starts.
        _ticker.Register(t);
        _rig.Step(0.02f, 3);
        Assert.Empty(t.Calls);
    }

    /// <summary>
    /// Zero, negative values and NaN are all replaced by 1. NaN needs its own row because every
    /// ordered comparison with it is false, so a test for values at or below zero would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "1")]
    [InlineData(-2f, 1f, "1")]
    [InlineData(float.NaN, 1f, "1")]
    [InlineData(0.5f, 0.5f, "0.5")]
    [InlineData(2f, 2f, "2")]
    public void TimeScaleKeepsOnlyPositiveValuesAndLogsTheStoredOne(float set, float stored, string text)
    {
        _ticker.TimeScale = set;
        Assert.Equal(stored, _ticker.TimeScale);
        Assert.Equal(["设置时间缩放：" + text], _rig.Logged(LogLevel.Info).Where(l => l.StartsWith("设置时间缩放")));
    }

    [Fact]
    public void TimeScaleMultipliesTheFrameDelta()
    {
        var t = new RecordingTicker();
        _ticker.Register(t);
        _ticker.TimeScale = 2f;
        _rig.Step(0.016f);
        // Compared to five decimals, because the product 0.016 x 2 is a float.
        Assert.Equal(0.032f, t.Deltas.Single(), 5);
    }

    [Fact]
    public void PauseStopsEveryCallAndTheTimersButStillAppliesRemovals()
    {
        var kept = new RecordingTicker();
        var removed = new RecordingTicker();
        _ticker.Register(kept);
        _ticker.Register(removed);
        var fired = 0;
        TimerService.Instance!.StartTimer(0.01f, () => fired++);
        _ticker.Pause = true;
        // Requested during the pause and applied by the paused passes, so this ticker stays silent
        // after the pause ends too.
        _ticker.Unregister(removed);
        _rig.Step(0.02f, 3);
        Assert.Empty(kept.Calls);
        Assert.Equal(0, fired);

        _ticker.SetPause(false);
        _rig.Step(0.02f);
        Assert.Equal(["fixed", "tick", "late"], kept.Calls);
        Assert.Empty(removed.Calls);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void PauseSetByATickerStopsTheRestOfThatPass()
    {
        // The callback acts on the tick call only, so the pause begins in the middle of that pass.
        // The later ticker then misses the tick, and both miss the late pass.
        var pauser = new RecordingTicker((_, call) => { if (call == "tick") _ticker.Pause = true; });
        var later = new RecordingTicker();
        _ticker.Register(pauser);
        _ticker.Register(later);
        // A step of 0.01 is too short for a fixed pass, so tick is the first call.
        _rig.Step(0.01f);
        Assert.Equal(["tick"], pauser.Calls);
        Assert.Empty(later.Calls);
    }

    [Fact]
    public void AFailingTickerIsLoggedAndTheOthersStillRun()
    {
        var failing = new RecordingTicker((_, _) => throw new InvalidOperationException("tick broke"));
        var after = new RecordingTicker();
        _ticker.Register(failing);
        _ticker.Register(after);
        _rig.Step(0.02f);
        Assert.Equal(["fixed", "tick", "late"], after.Calls);
        // The failing ticker throws in the fixed, tick and late passes, and it stays registered,
        // which gives three errors.
        Assert.Equal(3, _rig.Logged(LogLevel.Error).Count(l => l.Contains("tick broke")));
    }

    [Fact]
    public void TickersAddedOrRemovedDuringAPassDoNotDisturbIt()
    {
        var added = new RecordingTicker();
        // Declared before the first ticker so that its callback can capture it. It is assigned
        // before the step that runs the callback.
        RecordingTicker? second = null;
        var first = new RecordingTicker((_, call) =>
        {
            if (call != "tick") return;
            _ticker.Register(added);
            _ticker.Unregister(second!);
        });
        second = new RecordingTicker();
        _ticker.Register(first);
        _ticker.Register(second);
        _rig.Step(0.01f);
        // The removal waits for the start of the next pass (the late one); the addition joins it.
        Assert.Equal(["tick"], second.Calls);
        Assert.Equal(["late"], added.Calls);
    }

    [Fact]
    public void ATickerRegisteredTwiceHearsEachPassOnce()
    {
        var t = new CallLog();
        _ticker.Register(t);
        _ticker.Register(t);
        _rig.Step(0.02f);
        // The order inside one step is fixed, tick, late, and the double registration adds no
        // second entry.
        Assert.Equal(["fixed", "tick 0.02", "late"], t.Calls);
    }

    [Fact]
    public void RegisteringAgainBeforeThePassDoesNotCancelTheRemoval()
    {
        var t = new CallLog();
        _ticker.Register(t);
        _ticker.Unregister(t);
        _ticker.Register(t);
        // Two steps show that the ignored registration does not come into force on a later pass
        // either.
        _rig.Step(0.02f, 2);
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void AZeroTimeScaleBecomesOneAndIsLogged()
    {
        _ticker.TimeScale = 0f;
        Assert.Equal(1f, _ticker.TimeScale);
        Assert.Equal(["设置时间缩放：1"], _rig.Logged(LogLevel.Info).Where(l => l.StartsWith("设置时间缩放")));
    }

    [Fact]
    public void TheTimeScaleMultipliesTheFrameDelta()
    {
        var t = new CallLog();
        _ticker.Register(t);
        _ticker.TimeScale = 2f;
        _rig.Step(0.016f);
        // The step of 0.016 is doubled by the scale to 0.032.
        Assert.Contains("tick 0.032", t.Calls);
    }

    [Fact]
    public void WhilePausedNothingIsTickedNoTimerMovesAndRemovalsStillApply()
    {
        var t = new CallLog();
        var fired = 0;
        _ticker.Register(t);
        var timer = _timers.StartTimeout(0.5f, () => fired++);
        _ticker.Pause = true;
        _ticker.Unregister(t);
        _rig.Step(1f, 3);
        Assert.Empty(t.Calls);
        Assert.Equal(0, fired);
        // The remaining time is read after three paused steps of one second and must still be the
        // full 0.5.
        Assert.Equal(0.5f, timer.timeRemain);

        // The paused passes took the ticker off the list, so registering it now is a fresh start.
        _ticker.Register(t);
        _ticker.SetPause(false);
        // One second covers the remaining 0.5, so the timeout fires on the first step after the
        // pause.
        _rig.Step(1f);
        Assert.Contains("tick 1", t.Calls);
        Assert.Equal(1, fired);
    }
}
