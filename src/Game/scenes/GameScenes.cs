using TapTree.Engine.Core;

namespace TapTree.Game.Scenes;

/// <summary>The game's scenes by name, and the one it opens with.</summary>
public static class GameScenes
{
    /// <summary>Until the game screens exist the game opens on the demo of the engine layer.</summary>
    public const string First = DemoScene.Name;

    public static void Register(Stage stage) => stage.Scenes.Register(DemoScene.Name, DemoScene.Build);
}
