/*
 * Builds the award panel, one layout for four kinds of prize: their icons share one spot over a
 * single amount, and three buttons share another. All are stored in the AwardPanel, which has to
 * choose the icon and the button to show. The loading mark is made in Open's callback, on the
 * object passed there and not on the card.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

public static partial class CorePanels
{
    public const string AwardTitle = "Congratulations!";
    public const string DoubleText = "Double";
    public const string ClaimText = "Claim";

    private const float AwardIconY = 330;
    private const float AwardButtonTop = 700;

    /// <summary>One amount with its icon, the row's button (three share a place, one shows) and the delayed link.</summary>
    private static SceneObject BuildAward(SceneObject? parent)
    {
        var (root, panel, card) = Open<AwardPanel>(parent, 1020, AwardTitle, (under, award) => award.Loading = LoadingMark(under));
        // Made before the icons so that it lies behind them, at the same height.
        Glow(card, AwardIconY, 380);
        panel._MoneyIcon = Icon(card, "MoneyIcon", IconKind.Coin, AwardIconY);
        panel._PaypalIcon = Icon(card, "PaypalIcon", IconKind.Cash, AwardIconY);
        panel._ManureIcon = Icon(card, "ManureIcon", IconKind.Manure, AwardIconY);
        panel._RainIcon = Icon(card, "RainIcon", IconKind.Rain, AwardIconY);
        var money = Text(card, "Money", "", 540, 140, 104, FontStyle.Bold);
        money.OutlineColor = GamePalette.Gold;
        money.OutlineWidth = 4;
        money.ShrinkToFit = true;
        money.WordWrap = false;
        panel.Money = money;
        panel.AdDoubleButton = ActionButton(card, "AdDoubleButton", DoubleText, AwardButtonTop, panel.AdDoubleGet, video: true);
        panel.AdButton = ActionButton(card, "AdButton", ClaimText, AwardButtonTop, panel.AdGet, video: true);
        panel.GetButton = ActionButton(card, "GetButton", ClaimText, AwardButtonTop, panel.Get, video: false);
        panel.CloseText = Link(card, "CloseText", 895, panel.Close);
        panel.CloseText.Owner.AddFeature<Loom.BackKey>();
        // The link starts hidden and must be activated to appear. BackKey is a feature of the same
        // object, so both are switched off and on together.
        panel.CloseText.Owner.SetActive(false);
        return root;
    }
}
