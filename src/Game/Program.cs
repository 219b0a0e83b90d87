using System.Reflection;
using AdMeld.Common;
using KorSDK;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Game.Art;
using TapTree.Game.Scenes;
using TapTree.Sdks.Referrer;

namespace TapTree.Game;

/// <summary>The game executable: reads the command line, sets up the platform, runs the host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Identify();
        GameSettings settings;
        try
        {
            settings = GameSettings.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameSettings.Usage);
            return 2;
        }
        if (settings.ShowHelp)
        {
            Console.WriteLine(GameSettings.Usage);
            return 0;
        }
        return Run(settings);
    }

    /// <summary>Runs the game with <paramref name="settings"/> until it quits; the exit code.</summary>
    public static int Run(GameSettings settings)
    {
        Identify();
        // Checked before anything starts: without a display there is nothing to start for.
        if (!settings.Headless && WindowBackend.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine($"TapTree: {noDisplay}");
            return 1;
        }
        GameSettings.Current = settings;
        // Before the preferences are read: a second copy must not touch the first one's files.
        PrivateFiles.RestrictNewFiles();
        using var instance = InstanceLock.TryAcquire(settings.DataDir);
        if (instance == null) return SecondCopy.Refuse(settings);
        StartPlatform(settings);
        StandIns(settings);
        GameSkin.Apply();
        using var signals = QuitSignals.Listen();
        try
        {
            // The server starts (database, migrations) while the window opens: both take a while.
            var backEndStart = EmbeddedBackEnd.StartIfNeeded(settings);
            IHostBackend? backend = OpenBackend(settings);
            using var embedded = backEndStart.GetAwaiter().GetResult();
            if (backend == null) return 1;
            GameSettings.Current = EmbeddedBackEnd.Connect(settings, embedded);
            using var host = new Host(backend) { ExitAfterSeconds = settings.ExitAfterSeconds };
            signals.Attach(host);
            host.Abandoning += () =>
            {
                embedded?.Dispose();
                Log.CloseFile();
            };
            if (settings.ScreenshotPath != null)
            {
                if (settings.Headless) Log.Warning("--screenshot needs a window; ignored with --headless");
                else host.ScreenshotPath = settings.ScreenshotPath;
            }
            ImageCodec.RegisterLoader(host.Stage.Resources);
            GameScenes.Register(host.Stage);
            StartupStopwatch.Start(host.Stage, settings.ExitAtMain);
            host.Stage.LoadScene(GameScenes.First);
            host.Run();
            Log.Info($"TapTree stopped (exit code {host.ExitCode})");
            return host.ExitCode;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>
    /// The phone's services as this run's stand-ins play them: the ad networks stand in for the phone's,
    /// so off a phone the configured Android units are the ones to ask for; the install referrer is
    /// the one the command line gave.
    /// </summary>
    public static void StandIns(GameSettings settings)
    {
        if (AppInfo.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhone)) IAds.AdUnitPlatform = RuntimePlatform.Android;
        InstallReferrerClient.Settings.Referrer = settings.Referrer;
    }

    /// <summary>The names the platform layer knows the game by: product, store identifier, log file.</summary>
    public static void Identify()
    {
        AppInfo.ProductName = "TapTree";
        AppInfo.Identifier = "com.taptree.game";
        DataFolder.LogFile = "TapTree.log";
    }

    private static IHostBackend? OpenBackend(GameSettings settings)
    {
        try
        {
            return settings.Headless ? new HeadlessBackend() : new WindowBackend(new WindowOptions
            {
                Title = AppInfo.ProductName, PlacementFile = Path.Combine(settings.DataDir, "window.json"),
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private static void StartPlatform(GameSettings settings)
    {
        Directory.CreateDirectory(settings.DataDir);
        AppInfo.PersistentDataPath = settings.DataDir;
        if (settings.Headless) AppInfo.Platform = RuntimePlatform.Headless;
        AppInfo.IsDevelopmentBuild = typeof(Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Debug";
        Log.OpenFile(settings.LogPath);
        foreach (var path in PrivateFiles.Narrow(settings.DataDir)) Log.Warning($"{path} could be read by others than its owner; it is now the owner's alone");
        Preferences.Shared = new Preferences(settings.PreferencesPath);
        Log.Info($"TapTree {AppInfo.Version} starting: {settings}");
    }
}
