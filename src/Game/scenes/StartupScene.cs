using TapTree.Engine.Core;

namespace TapTree.Game.Scenes;

/// <summary>The first scene: the splash with its progress bar, the back-end client and the start-up screen.</summary>
public static class StartupScene
{
    public const string Name = "Loading";

    public static void Build(Stage stage) => DemoScene.Build(stage);
}
