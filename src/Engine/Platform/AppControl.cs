using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

/// <summary>Asks the running application to end.</summary>
public static class AppControl
{
    /// <summary>Ends the frame loop after the current frame; the quitting hooks run, then the process exits.</summary>
    public static void Quit() => Quit(0, null);

    /// <summary>
    /// Ends the run the same way, but as a failure: the process exits with <paramref name="exitCode"/>
    /// and the log says why (a script starting the game sees that it was turned away).
    /// </summary>
    public static void Quit(int exitCode, string? reason)
    {
        if (Host.Current is not { } host)
        {
            Log.Warning("Quit asked for, but no host is running");
            return;
        }
        if (reason == null) Log.Info("Quit requested");
        else Log.Warning($"Quitting with exit code {exitCode}: {reason}");
        host.Quit(exitCode);
    }
}
