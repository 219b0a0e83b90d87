using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Resources;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

/// <summary>
/// The templates of the cash-out panels under "Panels" and "Pools": wheel, rewards, invitations, redeem
/// form. They share the core panels' look: a dimmed backdrop that takes the pointer and a cream card
/// (the panel's moving content) centred on the canvas, with a ribbon title and a round close button.
/// </summary>
public static partial class CashOutPanels
{
    private const float CardWidth = 900;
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

    private static (SceneObject Root, T Panel, SceneObject Card) Open<T>(SceneObject? parent, float height, string title)
        where T : IPopup, new() =>
        OpenPanel<T>(parent, CardWidth, height, title);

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
