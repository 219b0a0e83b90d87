using TapTree.Engine.Core;
using TapTree.Game.Art;

namespace TapTree.Game.Scenes;

/// <summary>The main scene: sky, tree, effects and the main screen's controls.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(Stage stage) => new SceneObject("Sky", stage) { DrawOrder = -10 }.AddFeature<Backdrop>();
}
