namespace Loom;

/// <summary>
/// One-shot and repeating callbacks in scaled ticker seconds. A timer fires at most once per tick;
/// time beyond its expiry is dropped. Timers started by a callback first count down on the next tick;
/// a timer stopped by a callback does not fire again.
/// </summary>
public sealed partial class TimerService : ISingleton<TimerService>, ITicker
{
    // A set by identity: each timer knows its slot, so membership and removal need no hashing.
    private readonly List<Timer> _TimerList = new();
    private Timer[] _walk = new Timer[64];
    private readonly List<Timer> _finished = new();

    protected override void Initialize()
    {
        foreach (var timer in _TimerList) timer.Service = null;
        _TimerList.Clear();
        TickerService.Instance?.Register(this);
    }

    /// <summary>Fires every <paramref name="seconds"/> without end.</summary>
    public Timer StartTimer(float seconds, Action callback) => Add(new Timer(seconds, -1, callback));

    public Timer StartTimeout(float timeout, Action callback) => Add(new Timer(timeout, 1, callback));

    /// <summary>Fires once on the next tick, whatever its delta.</summary>
    public Timer StartNextFrame(Action callback) => Add(new Timer(0f, 1, callback));

    /// <summary>Removes the timer; one that is not running (or none) is ignored.</summary>
    public void StopTimer(Timer? timer)
    {
        if (timer == null || timer.Service != this) return;
        var last = _TimerList[^1];
        _TimerList[timer.Slot] = last;
        last.Slot = timer.Slot;
        _TimerList.RemoveAt(_TimerList.Count - 1);
        timer.Service = null;
    }

    public void OnTick(float delta)
    {
        var count = _TimerList.Count;
        if (_walk.Length < count) _walk = new Timer[Math.Max(count, _walk.Length * 2)];
        _TimerList.CopyTo(_walk);
        for (var i = 0; i < count; i++)
        {
            var timer = _walk[i];
            if (timer.Service == this) Advance(timer, delta);
        }
        Array.Clear(_walk, 0, count);
        foreach (var timer in _finished) StopTimer(timer);
        _finished.Clear();
    }

    public void OnFixedTick(float delta)
    {
    }

    public void OnLateTick()
    {
    }

    private void Advance(Timer timer, float delta)
    {
        timer.timeRemain -= delta;
        if (timer.timeRemain > 0f) return;
        try
        {
            timer.callback();
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
        if (timer.times > 0) timer.times--;
        if (timer.times != 0) timer.timeRemain = timer.interval;
        else _finished.Add(timer);
    }

    private Timer Add(Timer timer)
    {
        timer.Service = this;
        timer.Slot = _TimerList.Count;
        _TimerList.Add(timer);
        return timer;
    }
}
