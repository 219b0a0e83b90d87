/*
 * Assembles the demo stage: world objects first, then a canvas with the titles and the control
 * panel. The tree and the coin burst are made before the panel because BuildPanel captures both in
 * its tap action. That one action is returned and also wired to the tree's hit area and the video
 * button, so all three ways of tapping share the same counter and growth bar. Nothing is kept in
 * static state; what changes lives in the scene's features and the captured local.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Particles;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Tweens;
using TapTree.Engine.Ui;

namespace TapTree.Game.Scenes;

/// <summary>
/// Shows the engine layer at work until the game screens exist: a drifting sky, a swaying tree
/// skeleton, a coin bobbing on a looping tween, and a panel with a name field, a country picker, a
/// growth bar and a button that shakes the tree and bursts coins out of it.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Vector2 TreeBase = new(540, 1040);

    public static void Build(Stage stage)
    {
        new SceneObject("Sky", stage) { DrawOrder = -10 }.AddFeature<DemoBackdrop>();

        var treeObject = new SceneObject("Tree", stage) { LocalPosition = TreeBase };
        var tree = treeObject.AddFeature<SkeletonView>();
        tree.Model = DemoTree.Build();
        // This loop is started without a track, while taps play on track 1, so a shake is layered
        // over the sway instead of replacing it.
        tree.Play(DemoTree.Idle, loop: true);

        var coin = new SceneObject("FloatingCoin", stage) { LocalPosition = new Vector2(170, 560) };
        coin.AddFeature<DemoCoin>();
        // The coin moves between its starting 560 and 520, 1.2 seconds each way, so a full bob
        // takes 2.4 seconds.
        coin.MoveLocalY(520, 1.2f).WithEasing(Easing.InOutSine).RepeatForever(LoopStyle.Yoyo);

        var burst = Burst(stage);
        // A child of the tree, so it follows the tree's position. It is shifted up by 320, half
        // its height, because the tree's origin is at the foot of the trunk.
        var hitArea = Widgets.Rect(treeObject, "HitArea").Sized(560, 640).At(0, -320);
        // The image draws nothing visible; it gives the button added below an area to be hit on.
        hitArea.Owner.AddFeature<Image>().Color = Rgba.Transparent;

        var canvas = Canvas.Create("Canvas", sortOrder: 10, stage);
        var title = Widgets.Title(canvas.Owner, "Title", "TapTree", 120);
        title.Rect.Anchor(Anchors.Top).Sized(1000, 150).At(0, 90);
        title.OutlineWidth = 6;
        var subtitle = Widgets.Title(canvas.Owner, "Subtitle", "Tap the button to grow the tree", 44);
        subtitle.Rect.Anchor(Anchors.Top).Sized(1000, 70).At(0, 240);
        subtitle.Style = FontStyle.Regular;

        var grow = BuildPanel(canvas.Owner, tree, burst);
        hitArea.Owner.AddFeature<Button>().OnClick.AddListener(grow);
        WatchVideoButton.Build(canvas.Owner, grow).Button.Rect.Anchor(Anchors.TopRight).At(-30, 890);
    }

    /// <summary>Builds the panel; returns what a tap does (the button's and the tree's).</summary>
    private static Action BuildPanel(SceneObject canvas, SkeletonView tree, ParticleEmitter burst)
    {
        var panel = Widgets.Panel(canvas, "Panel", 960, 780).Owner;
        panel.GetFeature<UiRect>()!.Anchor(Anchors.Bottom).At(0, -60);

        var hello = Widgets.Label(panel, "Hello", Greeting(""), Palette.TitleSize, style: FontStyle.Bold);
        hello.Rect.Anchor(Anchors.Top).Sized(860, 80).At(0, 36);

        var name = Widgets.TextInput(panel, "Name", "Type your name", 820, 110);
        name.Rect.Anchor(Anchors.Top).At(0, 140);
        name.ContentType = ContentType.Name;
        name.CharacterLimit = 16;
        // Runs on each edit, so the greeting follows the typing, and clearing the field brings
        // back "friend".
        name.OnValueChanged.AddListener(text => hello.Text = Greeting(text));

        var country = Widgets.Dropdown(panel, "Country", DemoFlags.Options(), 820, 110);
        country.Rect.Anchor(Anchors.Top).At(0, 275);

        // The starting fill of 0.1 must match the value given to the label below, as the two are
        // set separately.
        var bar = Widgets.Bar(panel, "Growth", 820, 56, Palette.Cash, out var growth, 0.1f);
        bar.Rect.Anchor(Anchors.Top).At(0, 420);
        var growthLabel = Widgets.Label(bar.Owner, "Label", Growth(0.1f), 34, Rgba.White, FontStyle.Bold);
        growthLabel.OutlineWidth = 2;
        growthLabel.OutlineColor = new Rgba(20, 80, 40);

        // Captured by Grow, so the count lasts as long as the scene's handlers do and starts at
        // zero with each build.
        var taps = 0;
        var tapsLabel = Widgets.Label(panel, "Taps", Taps(0), Palette.BodySize);
        tapsLabel.Rect.Anchor(Anchors.Top).Sized(860, 60).At(0, 495);

        var button = Widgets.Button(panel, "TapButton", "TAP!", ButtonLook.Primary, width: 560, height: 150);
        button.Rect.Anchor(Anchors.Bottom).At(0, -50);
        void Grow()
        {
            taps++;
            tapsLabel.Text = Taps(taps);
            // Each tap adds a tenth, capped at 1; a tap on a full bar starts over at 0.1. The fill
            // is animated, but the label shows the target at once.
            var target = MathF.Min(growth.FillAmount + 0.1f, 1f);
            if (growth.FillAmount >= 1f) target = 0.1f;
            growth.FillTo(target, 0.35f).WithEasing(Easing.OutQuad);
            growthLabel.Text = Growth(target);
            tree.Play(DemoTree.Tap, loop: false, track: 1);
            burst.Play();
        }
        button.OnClick.AddListener(Grow);
        return Grow;
    }

    private static ParticleEmitter Burst(Stage stage)
    {
        var obj = new SceneObject("CoinBurst", stage) { DrawOrder = 20, LocalPosition = TreeBase + new Vector2(0, -380) };
        var emitter = obj.AddFeature<ParticleEmitter>();
        emitter.Looping = false;
        emitter.Duration = 0.2f;
        // No steady stream: the coins all come from the burst of 26 at time 0, and Looping is off,
        // so each Play gives one shower.
        emitter.Rate = 0;
        emitter.Bursts.Add(new ParticleBurst(0, 26));
        emitter.Shape = ParticleShape.Custom;
        emitter.CustomShape = TapTree.Game.Art.CoinArt.Particle;
        emitter.Lifetime = new FloatRange(0.9f, 1.4f);
        emitter.Speed = new FloatRange(650, 1100);
        // Y grows downward here, so 270 degrees points up; the positive gravity then pulls the
        // coins back down.
        emitter.Direction = 270;
        emitter.Spread = 110;
        emitter.Gravity = new Vector2(0, 1900);
        emitter.StartSize = new FloatRange(44, 64);
        emitter.EndSize = 0.7f;
        emitter.StartColor = Rgba.White;
        emitter.EndColor = Rgba.White.WithAlpha(0);
        emitter.Spin = new FloatRange(-540, 540);
        emitter.Area = EmitArea.Circle;
        emitter.AreaSize = new Vector2(120, 0);
        emitter.MaxParticles = 120;
        return emitter;
    }

    private static string Greeting(string name) =>
        $"Hello, <color=#FF6A00>{(name.Length == 0 ? "friend" : name)}</color>!";

    /// <summary>
    /// Rounded first because repeated steps of 0.1 are not exact in floating point; 0.3 shows as
    /// "30%".
    /// </summary>
    private static string Growth(float amount) => $"Tree growth {MathF.Round(amount * 100):0}%";

    private static string Taps(int taps) => $"Taps: <color=#E39B16><b>{taps}</b></color>";
}

/// <summary>A big golden coin with a shine, for the looping tween.</summary>
public sealed class DemoCoin : Feature, IDrawable
{
    public void Draw(IRenderer r)
    {
        // The coin is drawn around (0, 0) and placed by the owner's matrix, which is how the tween
        // moves it. The pop at the end must match this push, or later drawing would inherit the
        // transform.
        r.PushTransform(Owner.WorldMatrix);
        r.FillRadialGradient(Vector2.Zero, 120, new Rgba(255, 236, 150, 120), new Rgba(255, 236, 150, 0));
        // The larger edge disc sits 6 lower than the face, so the rim looks thicker at the bottom.
        r.FillCircle(new Vector2(0, 6), 62, Palette.GoldEdge);
        r.FillCircle(Vector2.Zero, 58, Palette.Gold);
        r.StrokeCircle(Vector2.Zero, 42, 6, Palette.GoldEdge.WithAlpha(0.6f));
        r.DrawText("$", new Vector2(-17, -36), 60, Palette.GoldEdge, FontStyle.Bold);
        r.FillCircle(new Vector2(-22, -24), 12, new Rgba(255, 255, 255, 170));
        r.PopTransform();
    }
}
