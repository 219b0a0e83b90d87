using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

/// <summary>Asks the running application to end.</summary>
public static class AppControl
{
    /// <summary>Ends the frame loop after the current frame; the quitting hooks run, then the process exits.</summary>
    public static void Quit()
    {
        if (Host.Current is not { } host)
        {
            Log.Warning("Quit asked for, but no host is running");
            return;
        }
        Log.Info("Quit requested");
        host.Quit();
    }
}
