using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Scenes;

/// <summary>
/// The pieces every panel template is made of, so all panels look alike: a full-canvas root with a
/// dimmed backdrop that takes the pointer, a cream card with a ribbon title, the round close button
/// and the chunky action buttons.
/// </summary>
internal static class PanelLook
{
    public static readonly Rgba BackdropColor = new(20, 12, 4, 150);

    /// <summary>
    /// The opening every panel template shares: the root named after the panel class, with its backdrop;
    /// the panel on it; and the card it moves. What <paramref name="underCard"/> makes stands between
    /// the backdrop and the card, so the card covers it once shown.
    /// </summary>
    public static (SceneObject Root, T Panel, SceneObject Card) OpenPanel<T>(SceneObject? parent, float width, float height, string? title,
        float y = 0, Action<SceneObject, T>? underCard = null) where T : IPopup, new()
    {
        var root = Root(parent, typeof(T).Name);
        var panel = root.AddFeature<T>();
        underCard?.Invoke(root, panel);
        var card = Card(root, width, height, title, y);
        panel._Panel = card;
        return (root, panel, card);
    }

    /// <summary>The mark seen while the card is not shown; made before the card, so the card covers it.</summary>
    public static SceneObject LoadingMark(SceneObject root)
    {
        var mark = Widgets.Title(root, "Loading", "Loading...", GamePalette.TitleSize);
        mark.Rect.Anchor(Anchors.Center).Sized(600, 100).At(0, 0);
        return mark.Owner;
    }

    /// <summary>The root over the whole canvas, with its backdrop.</summary>
    public static SceneObject Root(SceneObject? parent, string name)
    {
        var root = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        root.AddFeature<UiRect>().Stretch();
        Widgets.Rect(root, "Backdrop").Stretch().Owner.AddFeature<Image>().Color = BackdropColor;
        return root;
    }

    /// <summary>The cream card centred on the canvas (<paramref name="y"/> below its centre), with a ribbon carrying <paramref name="title"/> (none: an empty ribbon).</summary>
    public static SceneObject Card(SceneObject root, float width, float height, string? title, float y = 0)
    {
        var card = Widgets.Panel(root, "Panel", width, height);
        card.Rect.Anchor(Anchors.Center).At(0, y);
        var ribbon = Widgets.Rect(card.Owner, "Ribbon").Anchor(Anchors.Top).Sized(700, 150).At(0, -60).Owner.AddFeature<Image>();
        Widgets.Style(ribbon, ButtonLook.Primary);
        ribbon.CornerRadius = 44;
        ribbon.BorderColor = GamePalette.GoldEdge;
        ribbon.BorderWidth = 6;
        ribbon.RaycastTarget = false;
        if (title != null) RibbonTitle(card.Owner, "Title", title);
        return card.Owner;
    }

    /// <summary>A title over the ribbon; made under <paramref name="parent"/> so an offer can carry its own.</summary>
    public static Label RibbonTitle(SceneObject parent, string name, string text)
    {
        var label = Widgets.Title(parent, name, text, 64);
        label.Rect.Anchor(Anchors.Top).Sized(640, 130).At(0, -50);
        label.ShrinkToFit = true;
        label.WordWrap = false;
        return label;
    }

    /// <summary>The round "X" at the card's top-right corner.</summary>
    public static SceneObject CloseCross(SceneObject card, Action onClick, string name = "CloseButton")
    {
        var close = Widgets.Button(card, name, "X", ButtonLook.Plain, onClick, 110, 110);
        close.Owner.AddFeature<Loom.BackKey>();
        close.Rect.Anchor(Anchors.TopRight).At(30, -30);
        var face = close.Owner.GetFeature<Image>()!;
        face.CornerRadius = 55;
        face.BorderColor = GamePalette.PanelBorder;
        face.BorderWidth = 6;
        if (close.Owner.GetFeatureInChildren<Label>() is { } cross)
        {
            cross.Color = GamePalette.TextDark;
            cross.OutlineWidth = 0;
        }
        return close.Owner;
    }

    /// <summary>A chunky button placed <paramref name="top"/> below its parent's top; a video button carries the video icon.</summary>
    public static SceneObject ActionButton(SceneObject parent, string name, string text, float top, Action? onClick, bool video = false,
        ButtonLook look = ButtonLook.Primary, float width = 600, float height = 160)
    {
        var button = Widgets.Button(parent, name, text, look, onClick, width, height);
        button.Rect.Anchor(Anchors.Top).At(0, top);
        if (!video) return button.Owner;
        var icon = IconView.Add(button.Owner, "VideoIcon", IconKind.Video, height * 0.58f);
        icon.Rect.Anchor(Anchors.Left).At(40, -3);
        button.Owner.GetFeatureInChildren<Label>()?.Rect.Stretch(40 + height * 0.58f, 8, 32, 14);
        return button.Owner;
    }
}
