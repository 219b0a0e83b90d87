using TapTree.Engine.Hosting;

namespace TapTree.Game.Bench;

/// <summary>
/// Bytes allocated by each headless frame of the main scene during money rain, after a warm-up of the
/// same pattern, with a fresh burst of numbers and coins every 40 frames: the total, and
/// how many frames allocated anything. Run: <c>--frame-allocations FRAMES</c>.
/// </summary>
public static class FrameAllocations
{
    public static int Run(int frames)
    {
        using var rig = new MainSceneRig(new HeadlessBackend());
        // Warmed up the way it is measured, so the pools have grown to what a burst every 40 frames needs.
        for (var i = 0; i < 20; i++)
        {
            rig.Spawn(20, 12);
            for (var f = 0; f < 40; f++) rig.Step(1f / 60f);
        }
        var total = 0L;
        var allocating = 0;
        var largest = 0L;
        for (var f = 0; f < frames; f++)
        {
            if (f % 40 == 0) rig.Spawn(20, 12);
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Step(1f / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes <= 0) continue;
            allocating++;
            Console.WriteLine($"frame {f}: {bytes} B");
            largest = Math.Max(largest, bytes);
        }
        Console.WriteLine($"{frames} frames: {total} B in all, {(double)total / frames:0.0} B per frame; {allocating} frames allocated, the largest {largest} B");
        return 0;
    }
}
