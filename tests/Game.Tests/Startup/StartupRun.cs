using KorSDK;
using TapTree.Engine.Core;
using TapTree.Game.Scenes;
using TapTree.Game.Screens;
using TapTree.Game.Tests.Backend;

namespace TapTree.Game.Tests.Startup;

/// <summary>
/// The game's first scene started on a headless rig with the given settings, as the program starts
/// it: the game's scenes and resources registered, "Loading" loaded at once.
/// </summary>
public sealed class StartupRun
{
    public StartupRun(BackendRig rig, GameSettings settings, Func<Stage, IEnumerable<float>>? main = null)
    {
        Rig = rig;
        // The game's names, as the program gives them at start: analytics reports the product's.
        Program.Identify();
        GameSettings.Current = settings;
        Program.StandIns(settings);
        GameScenes.Register(rig.Stage);
        // A main scene built across frames lets a test watch the bar fill.
        if (main != null) rig.Stage.Scenes.Register(MainScene.Name, main);
        rig.Stage.LoadScene(GameScenes.First);
        View = rig.Stage.FindFeature<LoadingView>() ?? throw new InvalidOperationException("The first scene has no start-up screen");
    }

    public BackendRig Rig { get; }

    public LoadingView View { get; }

    public Kor Kor => Rig.Stage.FindFeature<Kor>()!;

    public bool InMain => Rig.Stage.ActiveScene.Name == MainScene.Name;

    public bool QuitRequested => !Rig.Host.IsRunning;

    /// <summary>Steps until the main scene is live or the game asked to quit.</summary>
    public StartupRun StepToEnd(double seconds = 15)
    {
        Rig.StepUntil(() => InMain || QuitRequested, seconds, "the main scene or a quit");
        return this;
    }

    /// <summary>The system toasts shown so far, in order.</summary>
    public List<string> Toasts() => Rig.Logged().Where(l => l.StartsWith("Toast: ")).Select(l => l["Toast: ".Length..]).ToList();
}
