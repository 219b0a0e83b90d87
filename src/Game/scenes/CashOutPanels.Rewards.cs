/*
 * Builds four templates of the cash rewards flow: the rewards screen, one row of its list, the
 * detail panel of a reward and the rules. Each builder lays out its objects at fixed offsets and
 * binds the buttons to methods of the panel or row feature; labels, bars and button faces that
 * change are stored in that feature's fields. No reward data is filled in here, and the rows are a
 * template of their own, apart from the screen that lists them.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

public static partial class CashOutPanels
{
    public const string RewardsPath = "Panels/RewardsPanel";
    /// <summary>
    /// Composed from the panel's own pool name, so renaming the pool there moves the template's
    /// path with it.
    /// </summary>
    public const string RewardsItemPoolPath = "Pools/" + RewardsPanel.ItemPool;
    public const string RewardsItemPanelPath = "Panels/RewardsItemPanel";
    public const string RulesPath = "Panels/RulesPanel";
    public const string RewardsTitle = "Cash Rewards";
    public const string CardTitle = "Cash Card";
    public const string RedeemText = "Redeem";
    public const string RulesTitle = "Rules";

    /// <summary>
    /// The figures are plain text, tied to no configuration: a change to the payout rules or to the
    /// 100 on the cash card must be repeated here by hand.
    /// </summary>
    public const string RulesBody =
        "1. Tap the tree, level up and watch videos to collect cash.\n" +
        "2. Fill the cash card to 100 and redeem it for a payout.\n" +
        "3. Each cash reward unlocks after enough login days, manure used and tree levels.\n" +
        "4. Payout requests are reviewed in 7-15 working days.\n" +
        "5. One account per player; cheating voids every reward.";

    private static readonly Rgba CashGreen = GamePalette.Cash;

    /// <summary>The card with its bar and redeem button, the rules button, and the scrolled list of cash items.</summary>
    private static SceneObject BuildRewards(SceneObject? parent)
    {
        var (root, panel, card) = Open<RewardsPanel>(parent, 1640, RewardsTitle);
        CloseCross(card, panel.Close);
        var rules = Widgets.Button(card, "RulesButton", "?", ButtonLook.Secondary, panel.OpenRulesPanel, 110, 110);
        rules.Rect.Anchor(Anchors.TopLeft).At(-30, -30);
        // 55 is half of the button's 110 sides, which makes it a circle; change both together.
        rules.Owner.GetFeature<Image>()!.CornerRadius = 55;

        var box = Box(card, "CashCard", 130, 800, 430);
        var icon = IconView.Add(box, "CashIcon", IconKind.Cash, 150);
        icon.Rect.Anchor(Anchors.TopLeft).At(40, 40);
        // An x of 110 shifts the 520 wide text from the middle of the 800 wide box: 400 + 110 ±
        // 260 gives 250 to 770, right of the icon, which ends at 190. The bar below uses the same
        // two numbers and so shares these edges.
        var cardName = Text(box, "CardTitle", CardTitle, 50, 520, 80, GamePalette.TitleSize, FontStyle.Bold, 110);
        cardName.Align = TextAlign.Left;
        cardName.ShrinkToFit = true;
        cardName.WordWrap = false;
        panel.CardName = cardName;
        var back = Widgets.Bar(box, "Progress", 520, 56, CashGreen, out var bar);
        back.Rect.Anchor(Anchors.Top).At(110, 150);
        panel.Progress = bar;
        // Parented to the bar's track, not to its fill, so the figures stay centred on the full
        // width whatever the progress is.
        var figures = Widgets.Title(back.Owner, "ProgressText", "0/100", 40);
        figures.Rect.Stretch();
        panel.ProgressText = figures;
        panel.RedeemFace = ActionButton(box, "RedeemCard", RedeemText, 240, panel.RedeemCard, width: 460, height: 150).GetFeature<Image>();

        // The list starts 40 below the card box, which ends at 130 + 430 = 560. Its width of 820
        // less 10 of padding on each side leaves 800, the width of a row.
        var list = Widgets.Rect(card, "List").Anchor(Anchors.Top).Sized(820, 1000).At(0, 600).Owner;
        var content = Widgets.ScrollArea(list, "Scroll", out _);
        var stack = content.GetFeature<StackLayout>()!;
        stack.Spacing = 20;
        stack.Padding = 10;
        panel.CashList = content;
        return root;
    }

    /// <summary>A pooled list row: the product's name, its requirements or "Ready", and its redeem button.</summary>
    private static SceneObject BuildRewardsItem(SceneObject? parent)
    {
        var row = parent == null ? new SceneObject("PaypalRewardsItem") : new SceneObject("PaypalRewardsItem", parent);
        var rect = row.AddFeature<UiRect>().Anchor(Anchors.Top).Sized(800, 190);
        rect.At(0, 0);
        var face = row.AddFeature<Image>();
        face.Color = Rgba.White;
        face.CornerRadius = 28;
        face.BorderColor = GamePalette.PanelBorder;
        face.BorderWidth = 4;
        face.RaycastTarget = false;
        // Added before the button because the button binds item.REDEEM.
        var item = row.AddFeature<PaypalRewardsItem>();
        var icon = IconView.Add(row, "Icon", IconKind.Cash, 120);
        icon.Rect.Anchor(Anchors.Left).At(30, 0);
        // Centred 50 left of the row's middle and 340 wide, the text covers 180 to 520, between
        // the icon ending at 150 and the button starting at 546.
        var cash = Text(row, "Cash", "", 28, 340, 80, GamePalette.TitleSize - 4, FontStyle.Bold, -50);
        cash.Align = TextAlign.Left;
        cash.ShrinkToFit = true;
        cash.WordWrap = false;
        item.Cash = cash;
        var needs = Text(row, "Needs", "", 108, 340, 56, 32, FontStyle.Regular, -50);
        needs.Align = TextAlign.Left;
        needs.ShrinkToFit = true;
        needs.WordWrap = false;
        item.Needs = needs;
        var button = Widgets.Button(row, "Button", RedeemText, ButtonLook.Primary, item.REDEEM, 230, 120);
        button.Rect.Anchor(Anchors.Right).At(-24, 0);
        item.ButtonFace = button.Owner.GetFeature<Image>();
        return row;
    }

    /// <summary>The three conditions, each with its figures and bar, over the redeem button.</summary>
    private static SceneObject BuildRewardsItemPanel(SceneObject? parent)
    {
        var (root, panel, card) = Open<RewardsItemPanel>(parent, 1180, RewardsTitle);
        CloseCross(card, panel.Close);
        var icon = IconView.Add(card, "CashIcon", IconKind.Cash, 170);
        icon.Rect.Anchor(Anchors.Top).At(0, 120);
        panel.Cash = Text(card, "Cash", "", 300, 780, 90, GamePalette.NumberSize - 8, FontStyle.Bold);
        panel.Cash.ShrinkToFit = true;
        (panel.Login, panel.LoginProgress, panel.LoginBar) = ConditionRow(card, "LoginRow", 420);
        (panel.Manure, panel.ManureProgress, panel.ManureBar) = ConditionRow(card, "ManureRow", 590);
        (panel.Tree, panel.TreeProgress, panel.TreeBar) = ConditionRow(card, "TreeRow", 760);
        panel.button = ActionButton(card, "button", RedeemText, 970, panel.REDEED);
        return root;
    }

    /// <summary>
    /// Lays out one condition: the title covers 20 to 580 of the 800 wide box and the figures 580
    /// to 780, so they meet without overlap. Callers take the result apart by position, and title
    /// and figures are both Labels, so swapping them would still compile but put each text in the
    /// other's place.
    /// </summary>
    private static (Label Title, Label Progress, Image Bar) ConditionRow(SceneObject card, string name, float top)
    {
        var box = Box(card, name, top, 800, 150);
        var title = Text(box, "Title", "", 14, 560, 64, GamePalette.BodySize, FontStyle.Bold, -100);
        title.Align = TextAlign.Left;
        title.ShrinkToFit = true;
        title.WordWrap = false;
        var progress = Text(box, "Progress", "", 14, 200, 64, GamePalette.BodySize, FontStyle.Bold, 280);
        progress.Align = TextAlign.Right;
        var back = Widgets.Bar(box, "Bar", 740, 40, CashGreen, out var bar);
        back.Rect.Anchor(Anchors.Top).At(0, 92);
        return (title, progress, bar);
    }

    private static SceneObject BuildRules(SceneObject? parent)
    {
        var (root, panel, card) = Open<RulesPanel>(parent, 1000, RulesTitle);
        CloseCross(card, panel.Close);
        // The text has a fixed area from 140 to 800, with the button at 830; longer rules need a
        // taller card and a lower button.
        var body = Text(card, "Body", RulesBody, 140, 780, 660, GamePalette.BodySize - 4);
        body.Align = TextAlign.Left;
        body.VerticalAlign = TextVerticalAlign.Top;
        body.LineSpacing = 1.2f;
        ActionButton(card, "OkButton", "OK", 830, panel.Close, width: 400, height: 130);
        return root;
    }
}
