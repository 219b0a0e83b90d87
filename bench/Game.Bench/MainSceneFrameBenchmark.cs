using BenchmarkDotNet.Attributes;
using TapTree.Engine.Hosting;

namespace TapTree.Game.Bench;

/// <summary>
/// One headless frame (input, update, draw) of the main scene while money rain falls and the tree taps
/// itself, with 20 floating money numbers and 12 coins in flight. Each iteration starts a fresh set of
/// numbers and coins and measures 40 frames (0.67 s of game time), short enough that all of them are
/// still moving. Targets: at most 0.25 ms and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBenchmark
{
    private const int FramesPerIteration = 40;

    private MainSceneRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new MainSceneRig(new HeadlessBackend());
        // Fill the pools and the rain's particles to their steady size.
        for (var i = 0; i < 10; i++)
        {
            _rig.Spawn(20, 12);
            for (var f = 0; f < 60; f++) _rig.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [IterationSetup]
    public void SpawnEffects() => _rig.Spawn(20, 12);

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(FramesPerIteration)]
    public void Frame() => _rig.Step(1f / 60f);
}
