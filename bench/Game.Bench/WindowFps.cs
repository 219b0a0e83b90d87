using System.Diagnostics;
using TapTree.Engine.Hosting;

namespace TapTree.Game.Bench;

/// <summary>
/// Frames per second of the main scene in a real window during money rain, with a burst of floating
/// numbers and coins every second. Run under Xvfb: <c>--window-fps SECONDS</c>; add <c>uncapped</c>
/// to lift the 60 frames per second limit and see how many frames the machine could draw.
/// </summary>
public static class WindowFps
{
    public static int Run(double seconds, bool uncapped = false)
    {
        var options = new WindowOptions { Title = "TapTree fps", TargetFps = uncapped ? 0 : 60 };
        using var rig = new MainSceneRig(new WindowBackend(options));
        var backend = rig.Host.Backend;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var lastSpawn = -1.0;
        var perSecond = new List<int>();
        var secondStart = 0.0;
        var inSecond = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !backend.CloseRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now - lastSpawn >= 1.0)
            {
                rig.Spawn(20, 12);
                lastSpawn = now;
            }
            rig.Step(backend.MeasureDelta() ?? 1f / 60f);
            frames++;
            inSecond++;
            if (now - secondStart < 1.0) continue;
            perSecond.Add(inSecond);
            inSecond = 0;
            secondStart = now;
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        perSecond.Sort();
        var median = perSecond.Count > 0 ? perSecond[perSecond.Count / 2] : 0;
        Console.WriteLine($"{frames} frames in {elapsed:0.00} s: {frames / elapsed:0.0} frames per second on average, median second {median}, slowest second {(perSecond.Count > 0 ? perSecond[0] : 0)}");
        return 0;
    }
}
