using BenchmarkDotNet.Attributes;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Bench;

/// <summary>
/// The framework's per-frame and per-change paths: an emission to five handlers and a timer tick over
/// 1,000 timers must not allocate; saving a 40-member archive must stay under 50 microseconds.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private sealed class Tapped : EventCenter.IEvent;

    private readonly EventCenter _center = new();
    private readonly Tapped _event = new();
    private TimerService _idleTimers = null!;
    private TimerService _firingTimers = null!;
    private ArchiveService _archive = null!;
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 5; i++) _center.On<Tapped>(_ => _calls++);
        Log.ConsoleLevel = LogLevel.Error;
        Preferences.Shared = new Preferences(null);

        // Each service instance belongs to the stage current when it is first asked for.
        _ = new Stage();
        _idleTimers = TimerService.Instance!;
        for (var i = 0; i < 1000; i++) _idleTimers.StartTimer(1e9f, () => _calls++);

        // Its own stage: the archive's autosave timer must not join the timers measured above.
        _ = new Stage();
        _archive = ArchiveService.Instance!;
        FillArchive(_archive);

        _ = new Stage();
        _firingTimers = TimerService.Instance!;
        for (var i = 0; i < 1000; i++) _firingTimers.StartTimer(0f, () => _calls++);
    }

    private static void FillArchive(ArchiveService archive)
    {
        for (var i = 0; i < 14; i++) archive.SetInt("Count" + i, i * 37);
        for (var i = 0; i < 13; i++) archive.SetFloat("Money" + i, 1500.25f * i);
        for (var i = 0; i < 13; i++) archive.SetString("Text" + i, "638000000000000000 奖励 " + i);
    }

    [Benchmark]
    public void EmitToFiveHandlers() => _center.Emit(_event);

    [Benchmark]
    public void TickThousandWaitingTimers() => _idleTimers.OnTick(0.016f);

    [Benchmark]
    public void TickThousandFiringTimers() => _firingTimers.OnTick(0.016f);

    [Benchmark]
    public void SaveFortyMemberArchive() => _archive.Save();
}
