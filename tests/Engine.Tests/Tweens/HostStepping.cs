using TapTree.Engine.Hosting;

namespace TapTree.Engine.Tests;

internal static class HostStepping
{
    /// <summary>Steps frames of 1/16 s, which add up exactly, so times land where a test says.</summary>
    public static void Run(this Host host, float seconds, float step = 0.0625f)
    {
        var frames = (int)MathF.Round(seconds / step);
        for (var i = 0; i < frames; i++) host.Step(step);
    }
}
