/*
 * Describes the rules of TimerService: when timers fire, how often, and what callbacks may do to
 * them. Calling OnTick directly gives a test exact control over the elapsed time, while stepping
 * the rig sends the time through TickerService and its scale. A timer fires at most once per tick,
 * its remaining time is reset rather than carried over, and a count of -1 marks one that repeats.
 * Callbacks may throw, stop timers or start new ones without upsetting the rest of the tick.
 */
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

public sealed class TimerServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();
    private readonly TimerService _timers = TimerService.Instance!;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TimeoutFiresOnceOnTheTickItExpires()
    {
        var ticks = new List<int>();
        var tick = 0;
        _timers.StartTimeout(3f, () => ticks.Add(tick));
        // The loop reuses the captured variable, so the list holds the number of the tick on which
        // the callback ran. Three ticks of 1 use up the 3 seconds.
        for (tick = 1; tick <= 6; tick++) _timers.OnTick(1f);
        Assert.Equal([3], ticks);
    }

    [Fact]
    public void ARepeatingTimerFiresAtMostOncePerTickAndDropsTheExcess()
    {
        var fired = 0;
        var timer = _timers.StartTimer(1f, () => fired++);
        Assert.Equal((1f, 1f, -1), (timer.interval, timer.timeRemain, timer.times));
        // A long tick fires once and restarts the interval.
        _timers.OnTick(2.5f);
        Assert.Equal(1, fired);
        Assert.Equal(1f, timer.timeRemain);
        // The count of a repeating timer is not used up by firing.
        Assert.Equal(-1, timer.times);
        _timers.OnTick(0.5f);
        Assert.Equal(1, fired);
        // The two halves add up to the interval that restarted at the long tick, so the second
        // firing comes 1 second after it and owes nothing to the dropped 1.5.
        _timers.OnTick(0.5f);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void NextFrameFiresOnTheNextTickEvenWithZeroDelta()
    {
        var fired = 0;
        var timer = _timers.StartNextFrame(() => fired++);
        // Zero time remaining and a count of one make the timer due at once, yet it waits for a
        // tick to fire.
        Assert.Equal((0f, 0f, 1), (timer.interval, timer.timeRemain, timer.times));
        _timers.OnTick(0f);
        _timers.OnTick(0f);
        Assert.Equal(1, fired);
        _timers.OnTick(1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndItsOneShotTimerStillEnds()
    {
        var calls = 0;
        var others = 0;
        _timers.StartTimeout(1f, () => { calls++; throw new InvalidOperationException("callback broke"); });
        _timers.StartTimeout(1f, () => others++);
        _timers.OnTick(1f);
        // A one-shot timer that survived its exception would raise calls to 2 and log a second
        // error here.
        _timers.OnTick(1f);
        Assert.Equal((1, 1), (calls, others));
        Assert.Single(_rig.Logged(LogLevel.Error), l => l.Contains("callback broke"));
    }

    [Fact]
    public void CallbacksMayStopTheirOwnAndOtherTimersAndStartNewOnes()
    {
        var log = new List<string>();
        TimerService.Timer? self = null;
        TimerService.Timer? victim = null;
        // The callback stops its own timer and the victim while the service is still working
        // through that tick. The next-frame timer it starts fires on a later tick, and only once.
        self = _timers.StartTimer(1f, () =>
        {
            log.Add("self");
            _timers.StopTimer(self!);
            _timers.StopTimer(victim!);
            _timers.StartNextFrame(() => log.Add("started"));
        });
        victim = _timers.StartTimer(1f, () => log.Add("victim"));
        _timers.OnTick(1f);
        _timers.OnTick(1f);
        _timers.OnTick(1f);
        // The set's order is not fixed: the victim may have fired before self stopped it.
        Assert.Contains(log, l => l == "self");
        // The victim's entries are left out because their place is not fixed. What remains must be
        // one self followed by one started.
        Assert.Equal(["self", "started"], log.Where(l => l != "victim"));
        Assert.True(log.Count(l => l == "victim") <= 1);
    }

    [Fact]
    public void StoppingATimerThatIsNotRunningDoesNothing()
    {
        var fired = 0;
        var done = _timers.StartTimeout(1f, () => fired++);
        _timers.OnTick(1f);
        _timers.StopTimer(done);
        // This timer was built by hand and never started by the service, so stopping it has
        // nothing to remove.
        _timers.StopTimer(new TimerService.Timer(1f, 1, () => { }));
        _timers.OnTick(5f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void TimersRunOnTheTickersScaledTime()
    {
        var fired = 0;
        _timers.StartTimeout(1f, () => fired++);
        // Each step of 0.25 counts as 0.5 on the timers, so the one second timeout needs two
        // steps.
        TickerService.Instance!.TimeScale = 2f;
        _rig.Step(0.25f);
        Assert.Equal(0, fired);
        _rig.Step(0.25f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void AThrowingTimeoutIsLoggedAndStillRemovedWhileOthersRun()
    {
        var fired = 0;
        _timers.StartTimeout(1f, () => throw new InvalidOperationException("timer broke"));
        _timers.StartTimeout(1f, () => fired++);
        _rig.Step(1f);
        // The second step checks both timers at once: fired stays at 1 and the error is not logged
        // again.
        _rig.Step(1f);
        Assert.Equal(1, fired);
        Assert.Single(_rig.Logged(LogLevel.Error), l => l.Contains("timer broke"));
    }

    [Fact]
    public void AnExpiryExactlyOnATickFiresOnThatTick()
    {
        var fired = 0;
        _timers.StartTimeout(0.5f, () => fired++);
        // Half of the time is used up here without firing. The second quarter brings the rest to
        // exactly zero, which already counts as expired.
        _timers.OnTick(0.25f);
        Assert.Equal(0, fired);
        _timers.OnTick(0.25f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ACallbackStoppingItsOwnTimerEndsIt()
    {
        var fired = 0;
        TimerService.Timer? timer = null;
        // A repeating timer would fire on all three ticks below, so a count of 1 shows that the
        // stop made inside the callback holds.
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
}
