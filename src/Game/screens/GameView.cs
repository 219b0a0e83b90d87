using AdMeld;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Screens;

/// <summary>
/// The playing field: shows the tree picture of the current tree status, taps automatically while
/// rain lasts, and now and then shows an interstitial when a panel closes.
/// </summary>
public sealed class GameView : IView
{
    /// <summary>Automatic tapping bought by one rain, in 100-nanosecond ticks (30 s).</summary>
    public const long RainTicks = 30L * TimeSpan.TicksPerSecond;

    /// <summary>Entry i is the picture of tree status i + 1.</summary>
    public SceneObject[] _TreeList = [];

    public Tree? CurrentTree;

    public TreeModel? _TreeModel;

    /// <summary>Device-clock tick count until which automatic tapping runs.</summary>
    public long time;

    /// <summary>Panels closed since the last interstitial.</summary>
    public int Count;

    protected override void OnRegister()
    {
        _TreeModel = ModelService.Instance?.GetModel<TreeModel>();
        InitTree();
        PopupService.Instance?.On(Popup);
    }

    protected override void OnUnRegister() => PopupService.Instance?.Off(Popup);

    public void InitTree()
    {
        if (_TreeModel == null) return;
        var status = _TreeModel.GetTreeStatus();
        for (var i = 0; i < _TreeList.Length; i++)
        {
            var shown = i + 1 == status;
            _TreeList[i].SetActive(shown);
            if (shown) CurrentTree = _TreeList[i].GetFeature<Tree>();
        }
    }

    /// <summary>A rain: 30 more seconds of automatic tapping, added to what is left of the last one.</summary>
    public void AutoTouch()
    {
        ViewService.Instance?.OrderView<TreeFxView>(nameof(TreeFxView.ShowMoneyRainEffect), []);
        time = Math.Max(LocalCalendar.Now().Ticks, time) + RainTicks;
    }

    public override void OnTick(float delta)
    {
        if (LocalCalendar.Now().Ticks < time)
        {
            CurrentTree?.AutoTouch();
            return;
        }
        ViewService.Instance?.OrderView<TreeFxView>(nameof(TreeFxView.StopMoneyRainEffect), []);
    }

    public override void OnFixedTick(float delta)
    {
    }

    public override void OnLateTick()
    {
    }

    /// <summary>Every closed panel counts; past a count drawn from 5 to 7, an interstitial shows and the count restarts.</summary>
    public void Popup(PopupService.PopupEvent e)
    {
        if (e.Type != PopupService.EventType.OnHide) return;
        var r = GameRandom.Shared.Range(5, 8);
        if (Count > r)
        {
            Count = 0;
            UnionAdsHelper.Instance.ShowInterstitial();
        }
        else Count += 1;
    }
}
