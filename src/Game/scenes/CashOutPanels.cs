using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Resources;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Scenes;

/// <summary>
/// The templates of the cash-out panels under "Panels" and "Pools": wheel, rewards, invitations, redeem
/// form. They share the core panels' look: a dimmed backdrop that takes the pointer and a cream card
/// (the panel's moving content) centred on the canvas, with a ribbon title and a round close button.
/// </summary>
public static partial class CashOutPanels
{
    private const float CardWidth = 900;
    private static readonly Rgba BackdropColor = new(20, 12, 4, 150);
    private static readonly Rgba SoftLine = Rgba.Hex("#F3E3C0");

    public static void Register(ResourceCatalog resources)
    {
        resources.RegisterTemplate(LuckySpinPath, BuildLuckySpin);
        resources.RegisterTemplate(GoodsItemPath, BuildGoodsItem);
        resources.RegisterTemplate(RewardsPath, BuildRewards);
        resources.RegisterTemplate(RewardsItemPoolPath, BuildRewardsItem);
        resources.RegisterTemplate(RewardsItemPanelPath, BuildRewardsItemPanel);
        resources.RegisterTemplate(RulesPath, BuildRules);
        resources.RegisterTemplate(RedeemPath, BuildRedeem);
        InvitePanels.Register(resources);
    }

    internal static SceneObject Root(SceneObject? parent, string name)
    {
        var root = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        root.AddFeature<UiRect>().Stretch();
        var backdrop = Widgets.Rect(root, "Backdrop").Stretch().Owner.AddFeature<Image>();
        backdrop.Color = BackdropColor;
        return root;
    }

    /// <summary>The cream card centred on the canvas, its ribbon carrying <paramref name="title"/>.</summary>
    internal static SceneObject Card(SceneObject root, float height, string title, float width = CardWidth)
    {
        var card = Widgets.Panel(root, "Panel", width, height);
        card.Rect.Anchor(Anchors.Center).At(0, 0);
        var ribbon = Widgets.Rect(card.Owner, "Ribbon").Anchor(Anchors.Top).Sized(700, 150).At(0, -60).Owner.AddFeature<Image>();
        Widgets.Style(ribbon, ButtonLook.Primary);
        ribbon.CornerRadius = 44;
        ribbon.BorderColor = GamePalette.GoldEdge;
        ribbon.BorderWidth = 6;
        ribbon.RaycastTarget = false;
        var label = Widgets.Title(card.Owner, "Title", title, 64);
        label.Rect.Anchor(Anchors.Top).Sized(640, 130).At(0, -50);
        label.ShrinkToFit = true;
        label.WordWrap = false;
        return card.Owner;
    }

    /// <summary>The round "X" at the card's top-right corner.</summary>
    internal static SceneObject CloseCross(SceneObject card, Action onClick, string name = "CloseButton")
    {
        var close = Widgets.Button(card, name, "X", ButtonLook.Plain, onClick, 110, 110);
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
    internal static SceneObject ActionButton(SceneObject parent, string name, string text, float top, Action? onClick, bool video = false,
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

    /// <summary>Dark text in a rect of the given size, <paramref name="top"/> below its parent's top.</summary>
    internal static Label Text(SceneObject parent, string name, string text, float top, float width, float height, float size,
        FontStyle style = FontStyle.Regular, float x = 0)
    {
        var label = Widgets.Label(parent, name, text, size, GamePalette.TextDark, style);
        label.Rect.Anchor(Anchors.Top).Sized(width, height).At(x, top);
        return label;
    }

    /// <summary>A soft inset box behind a group of rows.</summary>
    internal static SceneObject Box(SceneObject parent, string name, float top, float width, float height)
    {
        var box = Widgets.Rect(parent, name).Anchor(Anchors.Top).Sized(width, height).At(0, top).Owner.AddFeature<Image>();
        box.Color = SoftLine;
        box.CornerRadius = 28;
        box.RaycastTarget = false;
        return box.Owner;
    }
}
