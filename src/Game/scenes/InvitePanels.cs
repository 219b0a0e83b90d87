/*
 * Builds the invitation panel and the task rows that fill its list. BuildPanel opens the card,
 * adds the Invite feature to the root, and then lets each block create its widgets and store
 * references to them in Invite or InvitePanel, which work on the panel through those references.
 * The blocks sit at fixed distances from the card's top, so changing one height means moving those
 * below it. Task rows are a separate template, registered under its own path, and are not created
 * with the panel. Register must run before either path is loaded.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Resources;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using TapTree.Game.Screens;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

/// <summary>
/// The invitation panel under "Panels" and its task row under "Pools", in the core panels' skin: a
/// dimmed backdrop, a cream card with a ribbon title, the player's code and link with copy buttons,
/// the share button, the invitation figures, the code entry and a scrolling list of task rows.
/// </summary>
public static class InvitePanels
{
    public const string PanelPath = "Panels/InvitePanel";
    public const string TaskPath = "Pools/" + InviteTexts.TaskPool;

    public const string Title = "Invite Friends";
    public const string CodeCaption = "My invitation code";
    public const string CopyLabel = "Copy";
    public const string ShareLabel = "Share";
    public const string EntryHint = "Friend's code";
    public const string EntryLabel = "OK";
    public const string RedeemLabel = "Redeem";
    public const string WaitingCloseLabel = "Close";

    /// <summary>Invitation cash on the server: 100 units to the dollar, as the catalogue prices it.</summary>
    public const float GemsPerDollar = 100f;

    private const float CardWidth = 900;
    private const float CardHeight = 1700;
    /// <summary>
    /// The width shared by the card's rows: 900 - 90 = 810, which leaves 45 on each side.
    /// </summary>
    private const float Inner = CardWidth - 90;
    private const float RowHeight = 170;
    private static readonly Rgba Well = Rgba.Hex("#FCEBC4");
    private static readonly Rgba Muted = Rgba.Hex("#9C7A55");

    public static void Register(ResourceCatalog resources)
    {
        resources.RegisterTemplate(PanelPath, BuildPanel);
        resources.RegisterTemplate(TaskPath, BuildTask);
    }

    private static SceneObject BuildPanel(SceneObject? parent)
    {
        // Waiting is passed as the callback for content under the card, so it attaches to the root
        // and not to the card.
        var (root, panel, card) = OpenPanel<InvitePanel>(parent, CardWidth, CardHeight, Title, 20, Waiting);
        // Added before the blocks, because each of them either fills its fields or binds its
        // methods.
        var invite = root.AddFeature<Invite>();
        CodeBlock(card, invite);
        Figures(card, panel, invite);
        EntryBlock(card, invite);
        TaskArea(card, panel);
        CloseCross(card, panel.Close);
        return root;
    }

    /// <summary>What the player sees while the invitation loads: the loading mark and a button to leave.</summary>
    private static void Waiting(SceneObject root, InvitePanel panel)
    {
        LoadingMark(root);
        var waiting = Widgets.Button(root, "WaitingClose", WaitingCloseLabel, ButtonLook.Secondary, panel.Close, 320, 120);
        waiting.Rect.Anchor(Anchors.Center).At(0, 150);
        waiting.Owner.AddFeature<Loom.BackKey>();
    }

    /// <summary>The own code (big, with a copy button), the link (with one) and the share button.</summary>
    private static void CodeBlock(SceneObject card, Invite invite)
    {
        Text(card, "CodeCaption", CodeCaption, 110, 60, GamePalette.BodySize - 6, FontStyle.Regular, Muted);
        var code = WellRow(card, "CodeRow", 170, 120);
        // The dashes hold the place until a code is written into this label.
        invite.inviteCode = RowText(code, "Code", "------", GamePalette.NumberSize - 8, FontStyle.Bold);
        CopyButton(code, invite.inviteCode.Owner);
        var link = WellRow(card, "LinkRow", 305, 96);
        invite.inviteUrl = RowText(link, "Link", "", GamePalette.BodySize - 12, FontStyle.Regular);
        // Shrinking and no wrapping keep a long link on one line within the 96-high row.
        invite.inviteUrl.ShrinkToFit = true;
        invite.inviteUrl.WordWrap = false;
        CopyButton(link, invite.inviteUrl.Owner);

        // No click action is passed; the ShareButton feature added to the same object is given the
        // two labels instead.
        var share = Widgets.Button(card, "ShareButton", ShareLabel, ButtonLook.Primary, null, 560, 130);
        share.Rect.Anchor(Anchors.Top).At(0, 425);
        var sharer = share.Owner.AddFeature<ShareButton>();
        // The labels themselves are handed over, not their text, which is still a placeholder at
        // this point.
        sharer.Code = invite.inviteCode;
        sharer.Link = invite.inviteUrl;
    }

    /// <summary>Four figures side by side: invitations counted, friends joined, rewards earned, invitation cash.</summary>
    private static void Figures(SceneObject card, InvitePanel panel, Invite invite)
    {
        var row = Widgets.Rect(card, "Figures").Anchor(Anchors.Top).Sized(Inner, 170).At(0, 585).Owner;
        // A quarter of the row less 12: 810 / 4 - 12 = 190.5. With the gap of 16 used in Figure,
        // columns start every 206.5, and the fourth runs from 619.5 to 810, just filling the row.
        // Changing either number alone breaks that fit.
        const float width = Inner / 4 - 12;
        // The first figure belongs to InvitePanel and the second to Invite; both fields are called
        // count, so take care not to swap them.
        panel.count = Figure(row, "Invited", "Invited", 0, width);
        invite.count = Figure(row, "Joined", "Friends", 1, width);
        invite.reward = Figure(row, "Earned", "Earned", 2, width);
        var gem = Figure(row, "InviteCash", "Gem", 3, width);
        // Figure returns the value label, so its owner's parent is the cell. The dollar line and
        // the two features below go on that cell.
        var dollars = Widgets.Label(gem.Owner.Parent!, "Dollars", "$ 0", GamePalette.BodySize - 12, GamePalette.Cash, FontStyle.Bold);
        dollars.Rect.Anchor(Anchors.Bottom).Sized(width, 44).At(0, -6);
        var ui = gem.Owner.Parent!.AddFeature<GemUI>();
        (ui.GemLabel, ui.MoneyLabel, ui.Gem, ui.Money, ui.Decimal) = (gem, dollars, GemsPerDollar, 1f, 2f);
        // DataUI ties the cash entry named by CashKey to the GemUI above, which holds the labels
        // and the rate of 100 units to 1 dollar. Invite gets only this DataUI.
        var data = gem.Owner.Parent!.AddFeature<DataUI>();
        (data.UI, data.GemName) = (ui, InviteTexts.CashKey);
        invite.UI = data;

        invite.invitePs = Text(card, "InvitePs", "", 770, 70, GamePalette.BodySize - 8, FontStyle.Regular, GamePalette.TextDark);
    }

    /// <summary>
    /// Makes one cell with a caption above a value and returns the value label, so the caller can
    /// store it. Column counts from 0 at the left.
    /// </summary>
    private static Label Figure(SceneObject row, string name, string caption, int column, float width)
    {
        var cell = Widgets.Rect(row, name).Anchor(Anchors.Left).Sized(width, 170).At(column * (width + 16), 0).Owner.AddFeature<Image>();
        cell.Color = Well;
        cell.CornerRadius = 24;
        cell.RaycastTarget = false;
        var top = Widgets.Label(cell.Owner, "Caption", caption, GamePalette.BodySize - 14, Muted);
        top.Rect.Anchor(Anchors.Top).Sized(width, 50).At(0, 8);
        var value = Widgets.Label(cell.Owner, "Value", "0", GamePalette.TitleSize, GamePalette.TextDark, FontStyle.Bold);
        value.Rect.Anchor(Anchors.Top).Sized(width - 12, 70).At(0, 56);
        // Cells are narrow, so a long number shrinks to fit and does not wrap into a second line.
        value.ShrinkToFit = true;
        value.WordWrap = false;
        return value;
    }

    /// <summary>The entry of an inviter's code, hidden once one was entered.</summary>
    private static void EntryBlock(SceneObject card, Invite invite)
    {
        var block = Widgets.Rect(card, "Receive").Anchor(Anchors.Top).Sized(Inner, 210).At(0, 855).Owner;
        var face = block.AddFeature<Image>();
        face.Color = Well;
        face.CornerRadius = 28;
        face.RaycastTarget = false;
        // The whole block is handed over, so switching this one object off hides the hint, the
        // field and the button together.
        invite.Receive = block;
        invite.fillPs = Widgets.Label(block, "FillPs", "", GamePalette.BodySize - 8, GamePalette.TextDark);
        invite.fillPs.Rect.Anchor(Anchors.Top).Sized(Inner - 40, 64).At(0, 10);
        invite.inputField = Widgets.TextInput(block, "InputField", EntryHint, 520, 110);
        invite.inputField.Rect.Anchor(Anchors.BottomLeft).At(24, -18);
        invite.inputField.CharacterLimit = 16;
        // Submitting the field and pressing OK run the same method. The submitted text is ignored
        // because GetReceive takes no argument; Invite holds the field itself.
        invite.inputField.OnSubmit.AddListener(_ => invite.GetReceive());
        var ok = Widgets.Button(block, "ReceiveButton", EntryLabel, ButtonLook.Secondary, invite.GetReceive, 220, 110);
        ok.Rect.Anchor(Anchors.BottomRight).At(-24, -18);
    }

    private static void TaskArea(SceneObject card, InvitePanel panel)
    {
        // The list starts at 1085 and is 590 high, so it ends at 1675, 25 above the card's foot.
        var frame = Widgets.Rect(card, "Tasks").Anchor(Anchors.Top).Sized(Inner, 590).At(0, 1085).Owner;
        var content = Widgets.ScrollArea(frame, "TaskScroll", out _);
        // Relies on the scroll area's content having a StackLayout; without one the next line
        // would throw.
        var stack = content.GetFeature<StackLayout>()!;
        stack.Spacing = 14;
        // The content object is the parent meant for rows, so the stack spaces them. With 170 per
        // row and 14 between, three rows take 538 and a fourth shows only in part.
        panel.TaskList = content;
    }

    /// <summary>One task row: payout and target on the left, the progress bar, the redeem button on the right.</summary>
    private static SceneObject BuildTask(SceneObject? parent)
    {
        var obj = parent == null ? new SceneObject("TaskItem") : new SceneObject("TaskItem", parent);
        // Anchored to both top corners with a width delta of 0, the row takes its parent's width
        // and only its height is fixed.
        var rect = obj.AddFeature<UiRect>().Anchor(Anchors.TopLeft, Anchors.TopRight);
        rect.SizeDelta = new System.Numerics.Vector2(0, RowHeight);
        var face = obj.AddFeature<Image>();
        face.Color = Rgba.White;
        face.CornerRadius = 28;
        face.BorderColor = GamePalette.PanelBorder;
        face.BorderWidth = 4;
        face.RaycastTarget = false;
        // Added before the widgets, since they are stored in its fields and the redeem button
        // binds to this row's own REDEEM.
        var item = obj.AddFeature<TaskItem>();

        var badge = Widgets.Rect(obj, "Badge").Anchor(Anchors.Left).Sized(170, 130).At(18, 0).Owner.AddFeature<Image>();
        badge.Color = GamePalette.Cash;
        badge.GradientBottom = Rgba.Lerp(GamePalette.Cash, Rgba.Black, 0.2f);
        badge.CornerRadius = 24;
        badge.RaycastTarget = false;
        item.Money = Widgets.Title(badge.Owner, "Money", "$0", GamePalette.TitleSize);
        item.Money.ShrinkToFit = true;
        item.Money.WordWrap = false;

        item.TargetText = Widgets.Label(obj, "TargetText", "", GamePalette.BodySize - 6, GamePalette.TextDark, FontStyle.Bold);
        // Text and bar start at 210, which is 22 past the badge (18 + 170), and are 360 wide. In a
        // row 810 wide they end at 570, clear of the button that starts at 592.
        item.TargetText.Rect.Anchor(Anchors.TopLeft).Sized(360, 60).At(210, 18);
        item.TargetText.Align = TextAlign.Left;
        item.TargetText.ShrinkToFit = true;
        item.TargetText.WordWrap = false;
        var bar = Widgets.Bar(obj, "Progress", 360, 50, GamePalette.Cash, out var fill);
        bar.Rect.Anchor(Anchors.BottomLeft).At(210, -24);
        item.Progress = fill;
        item.ProgressText = Widgets.Title(bar.Owner, "ProgressText", "0/0", 34);

        item.button = Widgets.Button(obj, "RedeemButton", RedeemLabel, ButtonLook.Primary, item.REDEEM, 200, 110);
        item.button.Rect.Anchor(Anchors.Right).At(-18, 0);
        return obj;
    }

    private static SceneObject WellRow(SceneObject card, string name, float top, float height)
    {
        var face = Widgets.Rect(card, name).Anchor(Anchors.Top).Sized(Inner, height).At(0, top).Owner.AddFeature<Image>();
        face.Color = Well;
        face.CornerRadius = 28;
        face.BorderColor = GamePalette.PanelBorder;
        face.BorderWidth = 4;
        face.RaycastTarget = false;
        return face.Owner;
    }

    private static Label RowText(SceneObject row, string name, string text, float size, FontStyle style)
    {
        var label = Widgets.Label(row, name, text, size, GamePalette.TextDark, style);
        // The 230 kept free on the right holds the copy button, 190 wide and 12 from the edge,
        // with 28 to spare.
        label.Rect.Stretch(30, 0, 230, 0);
        label.Align = TextAlign.Left;
        return label;
    }

    /// <summary>
    /// The target is the object whose label is to be copied, not a string, so the button can be
    /// wired before the code or link is known.
    /// </summary>
    private static void CopyButton(SceneObject row, SceneObject target)
    {
        // The height follows the row, less 12 above and below: 96 in the code row, 72 in the link
        // row. The row must therefore have its UiRect already sized.
        var button = Widgets.Button(row, "CopyButton", CopyLabel, ButtonLook.Secondary, null, 190, row.GetFeature<UiRect>()!.Height - 24);
        button.Rect.Anchor(Anchors.Right).At(-12, 0);
        button.Owner.AddFeature<CopyText>().Tatget = target;
    }

    private static Label Text(SceneObject parent, string name, string text, float top, float height, float size, FontStyle style, Rgba color)
    {
        var label = Widgets.Label(parent, name, text, size, color, style);
        label.Rect.Anchor(Anchors.Top).Sized(Inner, height).At(0, top);
        return label;
    }

}
