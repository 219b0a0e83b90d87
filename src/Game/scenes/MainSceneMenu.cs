/*
 * Builds the main screen's controls in one pass and wires them to a single MenuView. Build creates
 * the canvas and the view first, because the helpers after it write their labels, fills and
 * animator into the view's fields and bind its methods to clicks. The tap bar, the rain and manure
 * buttons and the level-up share one bottom panel, while the other controls hang straight from the
 * canvas. The counters' icon objects go back to the caller, which uses them as targets for the
 * flying icons.
 */
using System.Numerics;
using Loom;
using TapTree.Engine.Animation;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Screens;

namespace TapTree.Game.Scenes;

/// <summary>
/// The canvas of the main screen's controls: the money and cash counters at the top, the tree level
/// and its bar, the buttons of the side panels, and at the bottom the tap bar with its award, the tap
/// level-up and the rain and manure buttons.
/// </summary>
public static class MainSceneMenu
{
    /// <summary>The counters' icons, where flying coins and cash land.</summary>
    public readonly record struct Targets(SceneObject Coin, SceneObject Cash);

    /// <summary>
    /// Length of one full pulse and its swing: the scale runs between 0.92 and 1.08.
    /// </summary>
    private const float PulseSeconds = 0.8f;
    private const float PulseScale = 0.08f;

    public static Targets Build(Stage stage)
    {
        var canvas = Canvas.Create("MenuView", sortOrder: 10, stage).Owner;
        var view = canvas.AddFeature<MenuView>();
        var coin = Counter(canvas, "MoneyCounter", IconKind.Coin, Anchors.TopLeft, 30, out view._Money);
        var cash = Counter(canvas, "CashCounter", IconKind.Cash, Anchors.TopRight, -30, out view._Paypal);
        TreeLevel(canvas, view);
        SidePanels(canvas);
        SoundSwitch(canvas);
        var bottom = Widgets.Panel(canvas, "Controls", 1040, 430);
        bottom.Rect.Anchor(Anchors.Bottom).At(0, -24);
        TapBar(bottom.Owner, view);
        Materials(bottom.Owner, view);
        LevelUp(bottom.Owner, view);
        return new Targets(coin, cash);
    }

    /// <summary>
    /// The label goes out through value so the caller can store it in the view, while the return
    /// value is the icon's object. The sign of x follows the anchor: 30 insets from the left edge,
    /// -30 from the right.
    /// </summary>
    private static SceneObject Counter(SceneObject canvas, string name, IconKind kind, Vector2 anchor, float x, out Label? value)
    {
        var pill = Widgets.Panel(canvas, name, 470, 116);
        // Half the height of 116, which makes the ends fully round.
        pill.CornerRadius = 58;
        pill.RaycastTarget = false;
        pill.Rect.Anchor(anchor).At(x, 56);
        var icon = IconView.Add(pill.Owner, "Icon", kind, 96);
        icon.Rect.Anchor(Anchors.Left).At(14, 0);
        var label = Widgets.Label(pill.Owner, "Value", "0", GamePalette.TitleSize, GamePalette.TextDark, FontStyle.Bold);
        // The left inset of 126 clears the icon, which ends at 14 + 96 = 110.
        label.Rect.Stretch(126, 0, 28, 0);
        label.Align = TextAlign.Left;
        // With wrapping off and shrinking on, a long amount stays on one line inside the pill.
        label.WordWrap = false;
        label.ShrinkToFit = true;
        value = label;
        return icon.Owner;
    }

    private static void TreeLevel(SceneObject canvas, MenuView view)
    {
        var level = Widgets.Title(canvas, "TreeLevel", "Lv.1", GamePalette.NumberSize);
        level.Rect.Anchor(Anchors.Top).Sized(500, 96).At(0, 200);
        level.OutlineWidth = 5;
        view._TreeLevel = level;
        var bar = Widgets.Bar(canvas, "TreeProgress", 620, 52, GamePalette.Leaf, out var fill);
        // The level text ends at 200 + 96 = 296, so the bar starts 8 below it.
        bar.Rect.Anchor(Anchors.Top).At(0, 304);
        bar.BorderColor = GamePalette.Panel;
        bar.BorderWidth = 4;
        view._TreeProgress = fill;
    }

    /// <summary>The lucky wheel, the cash rewards list and the invitations, each opening its panel.</summary>
    private static void SidePanels(SceneObject canvas)
    {
        (string Name, string Panel, string Caption, IconKind Icon)[] buttons =
        {
            ("LuckySpinButton", "LuckySpinPanel", "Spin", IconKind.Wheel),
            ("RewardsButton", "RewardsPanel", "Cash", IconKind.Gift),
            ("InviteButton", "InvitePanel", "Invite", IconKind.Invite),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, panel, caption, icon) = buttons[i];
            var button = IconButton(canvas, name, caption, icon, ButtonLook.Secondary, 176, 168);
            // Steps of 196 with a height of 168 leave gaps of 28: the tops are at 420, 616 and
            // 812.
            button.Rect.Anchor(Anchors.TopRight).At(-28, 420 + i * 196);
            // The panel is named by a string, so the compiler will not catch a renamed panel.
            button.Owner.AddFeature<PanelButton>()._PanelName = panel;
        }
    }

    /// <summary>The round sound switch under the coin counter, in the side buttons' look.</summary>
    private static void SoundSwitch(SceneObject canvas)
    {
        const float Size = 120;
        var button = Widgets.Button(canvas, "SoundButton", "", ButtonLook.Secondary, width: Size, height: Size);
        button.Rect.Anchor(Anchors.TopLeft).At(40, 196);
        if (button.Owner.GetFeature<Image>() is { } face) face.CornerRadius = Size / 2;
        var icon = IconView.Add(button.Owner, "Icon", IconKind.SoundOn, Size * 0.62f);
        button.Owner.AddFeature<SoundButton>()._Icon = icon;
    }

    /// <summary>The tap bar, its count text and the award button that wakes up and pulses when the bar is full.</summary>
    private static void TapBar(SceneObject panel, MenuView view)
    {
        var bar = Widgets.Bar(panel, "TouchProgress", 700, 70, GamePalette.Gold, out var fill);
        // The bar ends at 36 + 700 = 736 and the award starts at 1040 - 30 - 250 = 760, so 24
        // stays free between them.
        bar.Rect.Anchor(Anchors.TopLeft).At(36, 48);
        view._TouchProgress = fill;
        var caption = Widgets.Title(bar.Owner, "Caption", "Tap the tree!", 36);
        caption.OutlineWidth = 2;

        // This wrapper carries the position and the pulse's scale; the button is its child and
        // grows and shrinks with it.
        var pulse = Widgets.Rect(panel, "AwardPulse").Anchor(Anchors.TopRight).Sized(250, 120).At(-30, 24).Owner;
        var award = IconButton(pulse, "AwardButton", "Collect", IconKind.Gift, ButtonLook.Primary, 250, 120);
        Clicks(award, view.GetTouchAward);
        var animator = bar.Owner.AddFeature<StateAnimator>();
        animator.AddBool(MenuView.IsOk);
        var wait = animator.AddState("Wait", motion: _ =>
        {
            award.Interactable = false;
            // Puts the size back, since the pulse can be left at any point of its swing.
            pulse.LocalScale = Vector2.One;
        });
        var ok = animator.AddState("Ok", PulseSeconds, loops: true, motion: t =>
        {
            award.Interactable = true;
            // One sine turn per loop: 1 at t = 0, 1.08 at 0.2, 0.92 at 0.6 and 1 again at 0.8, so
            // the loop repeats without a jump.
            var s = 1f + PulseScale * MathF.Sin(t / PulseSeconds * MathF.Tau);
            pulse.LocalScale = new Vector2(s, s);
        });
        // The two transitions test opposite values of the same bool, so the award follows it both
        // ways.
        animator.AddTransition(wait, ok).When(MenuView.IsOk, true);
        animator.AddTransition(ok, wait).When(MenuView.IsOk, false);
        view._TouchProgressAnimator = animator;
    }

    private static void Materials(SceneObject panel, MenuView view)
    {
        var rain = IconButton(panel, "RainButton", "Rain", IconKind.Rain, ButtonLook.Secondary, 260, 220);
        rain.Rect.Anchor(Anchors.BottomLeft).At(36, -36);
        Clicks(rain, view.GetRain);
        view._RainCount = Badge(rain.Owner);
        var manure = IconButton(panel, "ManureButton", "Manure", IconKind.Manure, ButtonLook.Secondary, 260, 220);
        manure.Rect.Anchor(Anchors.BottomRight).At(-36, -36);
        Clicks(manure, view.GetManure);
        view._ManureCount = Badge(manure.Owner);
    }

    /// <summary>The tap level-up: the next level's money per tap over its price in coins.</summary>
    private static void LevelUp(SceneObject panel, MenuView view)
    {
        // Centred in the 1040 wide panel, it spans 320 to 720, which leaves 24 to the rain
        // button's end at 296 and to the manure button's start at 744.
        var button = Widgets.Button(panel, "LevelUpButton", "", ButtonLook.Primary, width: 400, height: 220);
        button.Rect.Anchor(Anchors.Bottom).At(0, -36);
        Clicks(button, view.UpTouchLevel);
        var money = Widgets.Title(button.Owner, "TouchMoney", "+0", GamePalette.NumberSize);
        money.Rect.Anchor(Anchors.Top).Sized(360, 90).At(0, 18);
        money.OutlineWidth = 4;
        view._TouchMoney = money;
        var perTap = Widgets.Title(button.Owner, "PerTap", "per tap", 30);
        perTap.Rect.Anchor(Anchors.Top).Sized(360, 40).At(0, 102);
        perTap.OutlineWidth = 2;
        var icon = IconView.Add(button.Owner, "Coin", IconKind.Coin, 56);
        icon.Rect.Anchor(Anchors.Bottom).At(-44, -28);
        var price = Widgets.Title(button.Owner, "TouchUpMoney", "0", 48);
        // Left-aligned from -14 off the centre, just right of the coin, which ends at -16.
        price.Rect.Anchor(Anchors.Bottom).Sized(160, 60).At(66, -26);
        price.Align = TextAlign.Left;
        view._TouchUpMoney = price;
    }

    /// <summary>The button's click plays the button sound, then runs <paramref name="action"/>.</summary>
    private static void Clicks(Button button, Action action)
    {
        // Without an audio service the click is silent, but the action still runs.
        button.OnClick.AddListener(() => AudioService.Instance?.PlaySFX(Sounds.Button));
        button.OnClick.AddListener(action);
    }

    /// <summary>A button with an icon above a short caption.</summary>
    private static Button IconButton(SceneObject parent, string name, string caption, IconKind kind, ButtonLook look, float width, float height)
    {
        var button = Widgets.Button(parent, name, "", look, width: width, height: height);
        // Sizes follow the button: at 176 x 168 the icon is 84 and starts 16.8 down, and the
        // caption's area begins at about 97.
        var iconSize = MathF.Min(width, height) * 0.5f;
        var icon = IconView.Add(button.Owner, "Icon", kind, iconSize);
        icon.Rect.Anchor(Anchors.Top).At(0, height * 0.1f);
        // Relies on Widgets.Button making a child called "Label" even for empty text; without it
        // this line or the next throws.
        var label = button.Owner.Find("Label")!.GetFeature<Label>()!;
        label.Text = caption;
        // The cap of 44 applies from a height of about 170: 120 gives 31.2, while 220 would give
        // 57.2 and gets 44.
        label.FontSize = MathF.Min(44, height * 0.26f);
        label.Rect.Stretch(12, height * 0.58f, 12, 10);
        return button;
    }

    /// <summary>A round count in the button's top-right corner.</summary>
    private static Label Badge(SceneObject button)
    {
        // The offset of 14 pushes the badge out past the button's corner.
        var badge = Widgets.Rect(button, "Badge").Anchor(Anchors.TopRight).Sized(84, 84).At(14, -14).Owner.AddFeature<Image>();
        badge.Color = GamePalette.PrimaryBottom;
        badge.CornerRadius = 42;
        badge.BorderColor = Rgba.White;
        badge.BorderWidth = 5;
        // Keeps the badge from taking the pointer, so a tap on it can still reach the button.
        badge.RaycastTarget = false;
        var count = Widgets.Title(badge.Owner, "Count", "0", 44);
        count.OutlineWidth = 2;
        return count;
    }
}
