using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Screens;

/// <summary>
/// One tree picture that takes taps: each tap fills the tap bar and plays a tap reaction; every
/// 200 manual taps offer rain. While rain lasts, <see cref="AutoTouch"/> taps by itself.
/// </summary>
public sealed class Tree : Feature
{
    /// <summary>Manual taps between two rain offers.</summary>
    public const int RainOfferTaps = 200;

    /// <summary>Least time between two automatic taps: 0.201 s in 100-nanosecond ticks.</summary>
    public const long AutoTouchTicks = 2_010_000;

    public Button? _TouchButton;
    public SkeletonView? _Skeleton;
    public readonly string[] _AnimationName = { TreeArt.Idle, TreeArt.Tap, TreeArt.Tap1, TreeArt.Tap2 };
    public TouchModel? _TouchModel;

    /// <summary>Tick count of the last automatic tap.</summary>
    public long time;

    /// <summary>Manual taps since the last rain offer.</summary>
    public int TouchCount;

    /// <summary>Adds a tree of <paramref name="status"/> under <paramref name="parent"/>: its skeleton, a transparent button over its hit area, and this component.</summary>
    public static Tree Build(SceneObject parent, int status)
    {
        var obj = new SceneObject("Tree" + status, parent);
        obj.AddFeature<SkeletonView>().Model = TreeArt.Build(status);
        var area = TreeArt.HitArea(status);
        var hit = Widgets.Rect(obj, "HitArea");
        hit.Pivot = System.Numerics.Vector2.Zero;
        hit.Sized(area.Width, area.Height).At(area.X, area.Y);
        hit.Owner.AddFeature<Image>().Color = Engine.Rendering.Rgba.Transparent;
        hit.Owner.AddFeature<Button>().PressedScale = 1f;
        return obj.AddFeature<Tree>();
    }

    /// <summary>One automatic tap, at most once per 0.201 s of the device clock; no sound and no floating number.</summary>
    public void AutoTouch()
    {
        var now = LocalCalendar.Now().Ticks;
        if (now - time < AutoTouchTicks) return;
        TouchCount = 0;
        time = now;
        if (_TouchModel != null) _TouchModel.TouchCount += 1;
        PlayTap();
    }

    protected override void OnCreated()
    {
        _TouchModel = ModelService.Instance?.GetModel<TouchModel>();
        _TouchButton = Owner.GetFeatureInChildren<Button>(includeInactive: true);
        _Skeleton = Owner.GetFeature<SkeletonView>();
        _TouchButton?.OnClick.AddListener(Touch);
        if (_Skeleton != null) _Skeleton.Completed += Complete;
    }

    protected override void OnActivated() => _Skeleton?.Play(_AnimationName[0], loop: true);

    protected override void OnDestroyed()
    {
        _TouchButton?.OnClick.RemoveListener(Touch);
        if (_Skeleton != null) _Skeleton.Completed -= Complete;
    }

    private void Complete(SkeletonTrack track) => _Skeleton?.Play(_AnimationName[0], loop: true);

    private void Touch()
    {
        TouchCount += 1;
        if (TouchCount >= RainOfferTaps)
        {
            TouchCount = 0;
            ViewService.Instance?.OrderView<MenuView>(MenuView.OpenMaterialPanelOrder, ["Rain"]);
        }
        if (_TouchModel != null) _TouchModel.TouchCount += 1;
        PlayTap();
        AudioService.Instance?.PlaySFX(Sounds.Tree);
        ViewService.Instance?.OrderView<TreeFxView>(nameof(TreeFxView.ShowTreeEffect), []);
    }

    private void PlayTap() => _Skeleton?.Play(_AnimationName[GameRandom.Shared.Range(1, 4)], loop: false);
}
