using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Routines;

namespace TapTree.Sdks.Shared;

/// <summary>Hands work to the main loop, for SDKs whose callbacks the platform delivers there (store, referrer).</summary>
internal static class MainLoop
{
    /// <summary>The running main loop's context: the caller's own when it is on the loop, else the current host's.</summary>
    public static MainLoopContext? Context =>
        SynchronizationContext.Current as MainLoopContext ?? Host.Current?.Stage.Context ?? Stage.Current?.Context;

    /// <summary>Runs <paramref name="work"/> on the main loop after <paramref name="delay"/>; at once when no loop runs.</summary>
    public static void Post(Action work, TimeSpan delay = default)
    {
        var context = Context;
        if (context == null)
        {
            work();
            return;
        }
        if (delay <= TimeSpan.Zero)
        {
            context.Post(_ => work(), null);
            return;
        }
        _ = Task.Delay(delay).ContinueWith(_ => context.Post(_ => work(), null), TaskScheduler.Default);
    }
}
