using System.Globalization;
using System.Numerics;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Particles;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Tweens;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Screens;

/// <summary>
/// The tree's effects, ordered by name: floating money and cash from a tap, the manure bag and the
/// rainbow that grow the tree, the level-up burst and the money rain. Effect objects come from the
/// pools and go back when their animation ends.
/// </summary>
/// <remarks>Positions are in the view's own space, its origin at the centre of the canvas, y pointing down.</remarks>
public sealed class TreeFxView : IView
{
    public const string MoneyEffect = "MoneyEffect";
    public const string CashEffect = "CashEffect";
    public const string ManureEffect = "ManureEffect";
    public const string RainbowEffect = "RainbowEffect";
    public const string TouchUpLevelEffect = "TouchUpLevelEffect";

    public static readonly Vector2 ManurePosition = new(321, 423);
    public static readonly Vector2 RainbowPosition = new(21, 416);
    public static readonly Vector2 TouchUpLevelPosition = new(43, 655);

    /// <summary>How far a money number rises, and in how long; then it lingers before going back.</summary>
    private const float MoneyRise = 250f;
    private const float MoneyRiseSeconds = 1.5f;
    private const float MoneyLinger = 0.5f;
    private const float RainbowSeconds = 1.5f;

    public ParticleEmitter? MoneyRain;

    private TouchModel? _touchModel;

    protected override void OnRegister() => _touchModel = ModelService.Instance?.GetModel<TouchModel>();

    protected override void OnUnRegister()
    {
    }

    public override void OnTick(float delta)
    {
    }

    public override void OnFixedTick(float delta)
    {
    }

    public override void OnLateTick()
    {
    }

    /// <summary>Floats the tap's money and bursts cash where the pointer is.</summary>
    public void ShowTreeEffect()
    {
        var pointer = Host.Current?.Input.Pointer ?? Owner.WorldPosition;
        var p = Owner.WorldToLocal(pointer);
        ShowMoneyEffect(p);
        ShowCashEffect(p);
    }

    public void ShowMoneyEffect(Vector2 p)
    {
        var money = TapMoney();
        if (money <= 0) return;
        var obj = Take(MoneyEffect, p, Vector2.One);
        if (obj == null) return;
        var label = obj.GetFeature<Label>();
        if (label != null) label.Text = money.ToString(CultureInfo.InvariantCulture);
        Tweening.Chain(Stage)
            .Then(obj.MoveLocalY(p.Y - MoneyRise, MoneyRiseSeconds))
            .Wait(MoneyLinger)
            .Call(() => Push(MoneyEffect, obj));
    }

    public void ShowCashEffect(Vector2 p)
    {
        if (TapMoney() <= 0) return;
        PlayBurst(CashEffect, p);
    }

    /// <summary>Pours the manure bag over the tree; <paramref name="callback"/> runs when it has finished.</summary>
    public void ShowManureEffect(Action? callback)
    {
        var obj = Take(ManureEffect, ManurePosition, new Vector2(1.5f, 1.5f));
        if (obj == null)
        {
            callback?.Invoke();
            return;
        }
        var skeleton = obj.GetFeature<SkeletonView>();
        if (skeleton == null)
        {
            Push(ManureEffect, obj);
            callback?.Invoke();
            return;
        }
        void Done(SkeletonTrack track)
        {
            skeleton.Completed -= Done;
            callback?.Invoke();
            Push(ManureEffect, obj);
        }
        skeleton.Completed += Done;
        skeleton.Play(ManureArt.Fertilizer, loop: false);
    }

    /// <summary>Fills the rainbow over the tree in 1.5 s; <paramref name="callback"/> runs once it is back in its pool.</summary>
    public void ShowRainbowEffect(Action? callback)
    {
        var obj = Take(RainbowEffect, RainbowPosition, Vector2.One);
        var image = obj?.GetFeature<Image>();
        if (obj == null || image == null)
        {
            if (obj != null) Push(RainbowEffect, obj);
            callback?.Invoke();
            return;
        }
        image.FillAmount = 0;
        image.FillTo(1, RainbowSeconds).WhenDone(() =>
        {
            Push(RainbowEffect, obj);
            callback?.Invoke();
        });
    }

    public void ShowTouchUpLevelEffect() => PlayBurst(TouchUpLevelEffect, TouchUpLevelPosition);

    public void ShowMoneyRainEffect() => MoneyRain?.Play();

    public void StopMoneyRainEffect()
    {
        if (MoneyRain is { IsPlaying: true }) MoneyRain.Stop();
    }

    private float TapMoney() => _touchModel?.GetTocuhMoney() ?? 0f;

    /// <summary>Plays the pooled particle burst at <paramref name="p"/> and takes it back after its longest lifetime.</summary>
    private void PlayBurst(string pool, Vector2 p)
    {
        var obj = Take(pool, p, Vector2.One);
        var particles = obj?.GetFeature<ParticleEmitter>();
        if (obj == null) return;
        if (particles == null)
        {
            Push(pool, obj);
            return;
        }
        particles.Play();
        Tweening.After(particles.Lifetime.Max, () => Push(pool, obj), Stage);
    }

    private SceneObject? Take(string pool, Vector2 at, Vector2 scale)
    {
        var obj = PoolService.Instance?.GetGameObject(pool);
        if (obj == null) return null;
        obj.SetParent(Owner);
        obj.LocalScale = scale;
        obj.LocalPosition = at;
        return obj;
    }

    private static void Push(string pool, SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        PoolService.Instance?.PushGameObject(pool, obj);
    }
}
