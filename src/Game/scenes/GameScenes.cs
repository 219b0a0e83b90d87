using TapTree.Engine.Core;
using TapTree.Game.Art;

namespace TapTree.Game.Scenes;

/// <summary>The game's scenes by name, the one it opens with, and every template and sound it loads by path.</summary>
public static class GameScenes
{
    public const string First = StartupScene.Name;

    public static void Register(Stage stage)
    {
        stage.Scenes.Register(StartupScene.Name, StartupScene.Build);
        stage.Scenes.Register(MainScene.Name, (Func<Stage, IEnumerable<float>>)MainScene.Build);
        EffectPools.Register(stage.Resources);
        CorePanels.Register(stage.Resources);
        CashOutPanels.Register(stage.Resources);
        Sounds.Register(stage.Resources);
    }
}
