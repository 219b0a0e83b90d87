using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Particles;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using TapTree.Game.Screens;

namespace TapTree.Game.Scenes;

/// <summary>
/// The main scene: the sky, the twenty tree pictures, the tree's effects with the money rain, the
/// bird, the main screen's controls and the flying icons. Built over several frames so the start-up
/// screen's bar shows how far it has come.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    /// <summary>The centre of the canvas: the origin of the playing field's views.</summary>
    public static readonly Vector2 FieldCentre = new(540, 960);

    /// <summary>Where a tree stands, from the field's centre (y down): on the front hill.</summary>
    public static readonly Vector2 TreeFoot = new(0, 416);

    private const int TreesPerStep = 4;

    public static IEnumerable<float> Build(Stage stage)
    {
        new SceneObject("Sky", stage) { DrawOrder = -10 }.AddFeature<Backdrop>();
        yield return 0.05f;

        var field = new SceneObject("GameView", stage) { LocalPosition = FieldCentre };
        field.SetActive(false);
        var trees = new SceneObject[TreeArt.Statuses];
        for (var status = 1; status <= TreeArt.Statuses; status++)
        {
            var tree = Tree.Build(field, status).Owner;
            tree.LocalPosition = TreeFoot;
            tree.SetActive(false);
            trees[status - 1] = tree;
            // A step is a frame of the start-up screen: four trees a frame keep the bar moving without idle frames.
            if (status % TreesPerStep == 0) yield return 0.05f + 0.6f * status / TreeArt.Statuses;
        }

        var fx = new SceneObject("TreeFxView", stage) { LocalPosition = FieldCentre, DrawOrder = 20 };
        var rain = new SceneObject("MoneyRain", fx) { LocalPosition = new Vector2(0, -FieldCentre.Y - 40) };
        var emitter = rain.AddFeature<ParticleEmitter>();
        EffectArt.MoneyRain(emitter);
        fx.AddFeature<TreeFxView>().MoneyRain = emitter;
        // The field's view shows the current tree as it signs on, so it goes live with its pictures in place.
        field.AddFeature<GameView>()._TreeList = trees;
        field.SetActive(true);
        yield return 0.7f;

        Bird(stage);
        yield return 0.75f;

        var menu = MainSceneMenu.Build(stage);
        PromotionPlacements.Build(stage);
        yield return 0.9f;

        Icons(stage, menu);
        ToastManager.Place(stage);
        yield return 1f;
    }

    private static void Bird(Stage stage)
    {
        var start = new SceneObject("BirdStart", stage) { LocalPosition = new Vector2(-120, 580) };
        var end = new SceneObject("BirdEnd", stage) { LocalPosition = new Vector2(1200, 580) };
        var bird = new SceneObject("Bird", stage) { LocalPosition = new Vector2(190, 580), DrawOrder = 2 };
        bird.SetActive(false);
        bird.AddFeature<BirdView>();
        var birdie = bird.AddFeature<Birdie>();
        birdie._Start = start;
        birdie._End = end;
        bird.SetActive(true);
    }

    /// <summary>The flying coins and gems over everything, panels included, with their templates and the counters' icons as targets.</summary>
    private static void Icons(Stage stage, MainSceneMenu.Targets targets)
    {
        var root = new SceneObject("Fx", stage) { LocalPosition = FieldCentre, DrawOrder = 150 };
        root.SetActive(false);
        var fx = root.AddFeature<Fx>();
        fx.CoinItem = Template(root, "CoinItem", IconKind.Coin);
        fx.GemItem = Template(root, "GemItem", IconKind.Gem);
        fx.CoinTarget = targets.Coin;
        fx.GemTarget = targets.Cash;
        root.SetActive(true);
    }

    private static SceneObject Template(SceneObject parent, string name, IconKind kind)
    {
        var item = IconView.Add(parent, name, kind, 96).Owner;
        item.SetActive(false);
        return item;
    }
}
