using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;

namespace TapTree.Game;

/// <summary>What a copy of the game does when another one already runs on its data folder: says so and ends.</summary>
public static class SecondCopy
{
    /// <summary>The exit code of a copy that was refused.</summary>
    public const int ExitCode = 3;

    private const double WindowSeconds = 7;

    public static string Message(string dataDir) =>
        $"TapTree is already running on the data folder {dataDir}: close that game first, or start this one with another --data-dir";

    /// <summary>Prints the reason; in a window also shows it for a few seconds (or until closed). Returns the exit code.</summary>
    public static int Refuse(GameSettings settings)
    {
        var message = Message(settings.DataDir);
        Log.Error(message);
        if (settings.Headless) return ExitCode;
        try
        {
            using var host = new Host(new WindowBackend(new WindowOptions { Title = AppInfo.ProductName })) { ExitAfterSeconds = WindowSeconds };
            SystemToast.Show("TapTree is already running on this data folder.", ToastLength.Long);
            SystemToast.Show("Close it first: this copy ends now.", ToastLength.Long);
            host.Run();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
        }
        return ExitCode;
    }
}
