/*
 * Pins down the timing rules of the ticker service, the timer service and the main thread queue.
 * Stepping the rig drives the whole chain, with fixed, tick and late passes and the timers behind
 * them, while calling OnTick on the timer service feeds it an exact delta without the ticker's
 * scale or pause. CallLog records the passes as text in the order they arrive. The services are
 * singletons tied to the rig's stage, so the rig has to exist before they are requested.
 */
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework.Review;

public sealed class CallLog : ITicker
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.02 reads "tick 0.02" under any locale.
    /// </summary>
    public void OnTick(float delta) => Calls.Add("tick " + delta.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnFixedTick(float delta) => Calls.Add("fixed");

    public void OnLateTick() => Calls.Add("late");
}

[Collection(LoomCollection.Name)]
public sealed class ReviewTimeTests : IDisposable
{
    private readonly LoomRig _rig = new();
    /// <summary>
    /// Field initializers run in declaration order, so the rig above is already built when the
    /// service is requested.
    /// </summary>
    private readonly TickerService _ticker = TickerService.Instance!;
    private readonly TimerService _timers = TimerService.Instance!;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ATickerRegisteredTwiceHearsEachPassOnce()
    {
        var t = new CallLog();
        _ticker.Register(t);
        _ticker.Register(t);
        _rig.Step(0.02f);
        Assert.Equal(["fixed", "tick 0.02", "late"], t.Calls);
    }

    [Fact]
    public void RegisteringAgainBeforeThePassDoesNotCancelTheRemoval()
    {
        var t = new CallLog();
        _ticker.Register(t);
        _ticker.Unregister(t);
        // The removal is still pending at this point and wins over the second registration, so
        // neither step reaches the ticker.
        _ticker.Register(t);
        _rig.Step(0.02f, 2);
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void AZeroTimeScaleBecomesOneAndIsLogged()
    {
        _ticker.TimeScale = 0f;
        Assert.Equal(1f, _ticker.TimeScale);
        // The line shows the stored 1, not the 0 that was assigned, and it appears just once.
        Assert.Equal(["设置时间缩放：1"], _rig.Logged(LogLevel.Info).Where(l => l.StartsWith("设置时间缩放")));
    }

    [Fact]
    public void TheTimeScaleMultipliesTheFrameDelta()
    {
        var t = new CallLog();
        _ticker.Register(t);
        _ticker.TimeScale = 2f;
        _rig.Step(0.016f);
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
        // Unregistering while paused shows that the paused passes still process pending removals.
        _ticker.Unregister(t);
        _rig.Step(1f, 3);
        Assert.Empty(t.Calls);
        Assert.Equal(0, fired);
        // Three paused seconds would have used up the 0.5 several times over, so an unchanged
        // value proves the timer stood still.
        Assert.Equal(0.5f, timer.timeRemain);

        // The paused passes took the ticker off the list, so registering it now is a fresh start.
        _ticker.Register(t);
        _ticker.SetPause(false);
        _rig.Step(1f);
        Assert.Contains("tick 1", t.Calls);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ATimeoutOfThreeSecondsFiresOnTheThirdOneSecondTickOnly()
    {
        var ticks = new List<int>();
        var tick = 0;
        _timers.StartTimeout(3f, () => ticks.Add(tick));
        // The callback reads the shared loop variable when it fires. The remaining time goes 3, 2,
        // 1, 0, so it records 3, and the ticks up to 6 show that it does not fire again.
        for (tick = 1; tick <= 6; tick++) _timers.OnTick(1f);
        Assert.Equal([3], ticks);
    }

    [Fact]
    public void ALongTickFiresARepeatingTimerOnceAndRestartsItsInterval()
    {
        var fired = 0;
        var timer = _timers.StartTimer(1f, () => fired++);
        Assert.Equal((1f, 1f, -1), (timer.interval, timer.timeRemain, timer.times));
        // The tick overshoots the interval by 1.5. That excess is dropped, so the timer starts
        // again from a full 1 and the next 0.5 is not enough to fire it.
        _timers.OnTick(2.5f);
        Assert.Equal(1, fired);
        Assert.Equal(1f, timer.timeRemain);
        _timers.OnTick(0.5f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ANextFrameTimerFiresOnTheNextTickEvenWithoutTime()
    {
        var fired = 0;
        var timer = _timers.StartNextFrame(() => fired++);
        Assert.Equal((0f, 0f, 1), (timer.interval, timer.timeRemain, timer.times));
        _timers.OnTick(0f);
        _timers.OnTick(0f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void AThrowingTimeoutIsLoggedAndStillRemovedWhileOthersRun()
    {
        var fired = 0;
        _timers.StartTimeout(1f, () => throw new InvalidOperationException("timer broke"));
        _timers.StartTimeout(1f, () => fired++);
        _rig.Step(1f);
        // A second step would log the error again if the throwing timer had stayed registered.
        _rig.Step(1f);
        Assert.Equal(1, fired);
        Assert.Single(_rig.Logged(LogLevel.Error), l => l.Contains("timer broke"));
    }

    [Fact]
    public void AnExpiryExactlyOnATickFiresOnThatTick()
    {
        var fired = 0;
        _timers.StartTimeout(0.5f, () => fired++);
        // 0.25 and 0.5 are exact in binary, so the remaining time reaches exactly zero on the
        // second tick.
        _timers.OnTick(0.25f);
        Assert.Equal(0, fired);
        _timers.OnTick(0.25f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ACallbackStoppingItsOwnTimerEndsIt()
    {
        var fired = 0;
        // Declared before the lambda so that the callback can capture it. It is assigned before
        // the first tick runs the callback.
        TimerService.Timer? timer = null;
        timer = _timers.StartTimer(1f, () =>
        {
            fired++;
            _timers.StopTimer(timer!);
        });
        for (var i = 0; i < 3; i++) _timers.OnTick(1f);
        Assert.Equal(1, fired);
        // Stopping a finished timer, or none at all, does nothing.
        _timers.StopTimer(timer);
        _timers.StopTimer(null);
    }

    [Fact]
    public async Task WorkFromAWorkerRunsInTheNextDrainOnTheMainThread()
    {
        var queue = MainThread.Instance;
        var ranOn = -1;
        // The outer action stores the thread id and the inner one negates it, so a final value of
        // minus the main id proves that both ran, in that order, on the main thread.
        await Task.Run(() => queue.Execute(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            queue.Execute(() => ranOn = -ranOn);
        }));
        // The worker has finished, but it only queued the action, so the start value is untouched.
        Assert.Equal(-1, ranOn);
        // The main loop is the thread that steps the host.
        var main = Environment.CurrentManagedThreadId;
        _rig.Step();
        // The second action, queued during the drain, ran in the same drain.
        Assert.Equal(-main, ranOn);
    }

    [Fact]
    public void ADelayedActionWaitsItsGameTime()
    {
        var ran = 0;
        MainThread.Instance.Execute(() => ran++, 1f);
        _rig.Step(0.5f);
        Assert.Equal(0, ran);
        // The waited time goes from 0.5 to 1.1 and passes the 1 second delay. The step after it
        // checks that the action does not run twice.
        _rig.Step(0.6f);
        _rig.Step(0.1f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ThePauseCallbackIsRelayedBothWays()
    {
        var seen = new List<bool>();
        MainThread.Instance.OnApplicationPauseEvent += seen.Add;
        _rig.Stage.NotifyPaused(true);
        _rig.Stage.NotifyPaused(false);
        Assert.Equal([true, false], seen);
    }
}
