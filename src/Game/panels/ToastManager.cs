using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Sdks.Presentation;

namespace TapTree.Game.Panels;

/// <summary>
/// The game's one short message line, reached through <see cref="Instance"/>; callers show nothing when
/// there is none. The newest manager wins: it destroys the object of the one before and survives scene
/// changes itself.
/// </summary>
public sealed class ToastManager : Feature
{
    /// <summary>Over the screens and the panels.</summary>
    public const int SortOrder = 300;

    /// <summary>Where the pill sits: in the lower third, below the panels' cards.</summary>
    public const float HeightFraction = 0.85f;

    private const float PillHeight = 120f;
    private const float MinPill = 360f;

    public Toast? toast;

    // A message given while an ad screen covers the game, or on screen when one came up: shown once it is gone.
    private string? _waiting;

    /// <summary>The live manager of the running stage, or none.</summary>
    public static ToastManager? Instance =>
        Stage.Current?.Local<Placed>().Manager is { IsDestroyed: false } live ? live : null;

    /// <summary>Puts the toast on the stage; it survives scene changes.</summary>
    public static ToastManager Place(Stage stage)
    {
        var root = new SceneObject("ToastManager", stage);
        var rect = root.AddFeature<UiRect>().Anchor(Vector2.Zero, Vector2.One);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        root.AddFeature<Canvas>().SortOrder = SortOrder;
        var manager = root.AddFeature<ToastManager>();
        manager.toast = BuildToast(root);
        return manager;
    }

    /// <summary>Shows the message; while an ad screen covers the game, once that screen has closed.</summary>
    public void Show(string text)
    {
        if (SdkOverlay.Top != null)
        {
            _waiting = text;
            return;
        }
        toast?.Show(text);
    }

    protected override void OnFrame()
    {
        if (SdkOverlay.Top != null)
        {
            if (toast is { Owner.ActiveSelf: true, text: { } shown }) _waiting ??= shown.Text;
            return;
        }
        if (_waiting is not { } text) return;
        _waiting = null;
        toast?.Show(text);
    }

    protected override void OnCreated()
    {
        if (Instance is { } earlier && earlier != this) earlier.Owner.Destroy();
        Stage.Local<Placed>().Manager = this;
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroyed()
    {
        var placed = Stage.Local<Placed>();
        if (placed.Manager == this) placed.Manager = null;
    }

    /// <summary>The manager placed on a stage.</summary>
    private sealed class Placed
    {
        public ToastManager? Manager;
    }

    private static Toast BuildToast(SceneObject root)
    {
        var obj = Widgets.Rect(root, "Toast").Anchor(new Vector2(0.5f, HeightFraction)).Sized(0, PillHeight).Owner;
        var pill = Widgets.Rect(obj, "Pill").Anchor(Anchors.Center).Sized(MinPill, PillHeight).Owner.AddFeature<Image>();
        pill.Color = new Rgba(40, 26, 12, 220);
        pill.CornerRadius = PillHeight / 2;
        pill.ShadowColor = GamePalette.Shadow;
        pill.ShadowOffset = new Vector2(0, 6);
        pill.ShadowBlur = 16;
        pill.RaycastTarget = false;
        var label = Widgets.Label(pill.Owner, "Text", "", GamePalette.BodySize, GamePalette.TextLight, FontStyle.Bold);
        label.Rect.Stretch(48, 0, 48, 0);
        label.WordWrap = false;
        label.ShrinkToFit = true;
        var toast = obj.AddFeature<Toast>();
        toast.text = label;
        toast.Pill = pill;
        obj.SetActive(false);
        return toast;
    }

}
