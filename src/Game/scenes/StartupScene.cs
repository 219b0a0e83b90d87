using System.Numerics;
using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Screens;

namespace TapTree.Game.Scenes;

/// <summary>
/// The first scene: the sky and the logo, the progress bar with its percentage, the back-end client
/// with the settings of this run, and the start-up screen that drives them.
/// </summary>
public static class StartupScene
{
    public const string Name = "Loading";

    public const float BarWidth = 760;
    public const float BarHeight = 72;

    public static void Build(Stage stage)
    {
        var settings = GameSettings.Current;

        new SceneObject("Sky", stage) { DrawOrder = -10 }.AddFeature<Backdrop>();
        new SceneObject("Logo", stage) { LocalPosition = new Vector2(540, 700) }.AddFeature<Logo>();
        PlaceKor(stage, settings);

        var canvas = Canvas.Create("Canvas", sortOrder: 10, stage);
        var back = Widgets.Bar(canvas.Owner, "Progress", BarWidth, BarHeight, GamePalette.Gold, out var fill);
        back.Rect.Anchor(Anchors.Bottom).At(0, -330);
        back.BorderColor = GamePalette.PanelBorder;
        back.BorderWidth = GamePalette.PanelBorderWidth;
        back.Color = GamePalette.Panel.WithAlpha(0.85f);
        fill.GradientBottom = GamePalette.GoldEdge;
        var text = Widgets.Title(back.Owner, "ProgressText", "", 44);

        var view = new SceneObject(nameof(LoadingView), stage).AddFeature<LoadingView>();
        view._Progress = fill;
        view._ProgressText = text;
    }

    /// <summary>
    /// The client with this run's back end. It leaves the account sequence to the start-up screen,
    /// which waits on it: two sequences side by side would register a fresh device twice.
    /// </summary>
    private static void PlaceKor(Stage stage, GameSettings settings)
    {
        var kor = new SceneObject("KorSDK", stage).AddFeature<Kor>();
        kor.apiHost = (settings.ApiHost ?? Kor.DefaultApiHost).TrimEnd('/');
        kor.Init(settings.AppKey ?? "", settings.AppSecret ?? "");
        kor.autoLogin = false;
    }
}
