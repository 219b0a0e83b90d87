using System.Diagnostics;
using System.Globalization;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Scenes;

/// <summary>
/// Measures the start: on the first frame of the main scene it logs the time since the process
/// started and, when asked, ends the run there (the frame is still drawn).
/// </summary>
public sealed class StartupStopwatch : Feature
{
    public const string LogPrefix = "First frame of Main after ";

    private bool _done;

    public bool QuitAtMain { get; set; }

    /// <summary>Places the stopwatch on an object that outlives the first scene.</summary>
    public static StartupStopwatch Start(Stage stage, bool quitAtMain)
    {
        var holder = new SceneObject(nameof(StartupStopwatch), stage);
        holder.KeepAcrossScenes();
        var watch = holder.AddFeature<StartupStopwatch>();
        watch.QuitAtMain = quitAtMain;
        return watch;
    }

    protected override void OnFrame()
    {
        if (_done || Stage.ActiveScene.Name != MainScene.Name) return;
        _done = true;
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info(LogPrefix + elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms");
        if (QuitAtMain) AppControl.Quit();
    }
}
