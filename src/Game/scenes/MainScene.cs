using TapTree.Engine.Core;

namespace TapTree.Game.Scenes;

/// <summary>The main scene: sky, tree, effects and the main screen's controls.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(Stage stage) => DemoScene.Build(stage);
}
