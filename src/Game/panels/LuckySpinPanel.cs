using System.Globalization;
using System.Numerics;
using AdMeld;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Tweens;
using TapTree.Engine.Ui;
using TapTree.Sdks.Analytics;

namespace TapTree.Game.Panels;

/// <summary>
/// The prize wheel: ten spins a calendar day, the first free and the rest each after a rewarded video.
/// The prize is drawn by weight before the wheel turns; the wheel turns for 5 s, rests on the drawn
/// sector and the prize is paid through the award panel. The spin counts once that panel has closed.
/// </summary>
/// <remarks>
/// A wheel closed while it turns stops its tween: that spin is neither paid nor counted.
/// </remarks>
public sealed class LuckySpinPanel : IPopup
{
    public const string TimeKey = "LotteryTime";
    public const string CountKey = "LotteryCount";
    public const string PoolName = "GoodsItem";
    public const int SpinsPerDay = 10;
    public const float TurnSeconds = 5f;
    public const float SectorDegrees = 45f;

    /// <summary>Ten full turns plus the 22 degrees that bring sector 0 under the pointer.</summary>
    public const float TurnBase = 3622f;

    public SceneObject? Body;
    public SceneObject? AdButton;
    public SceneObject? FreeButton;
    public SceneObject? MaxButton;
    public Label? Count;

    private readonly Queue<SceneObject> queue = new();
    private ValueTween? _turn;
    private bool _closed;

    /// <summary>True while the wheel turns or its prize is being handed out.</summary>
    public bool IsSpinning { get; private set; }

    public override Task ApplyTemplate(object? template)
    {
        DailyReset();
        ShowButtons();
        FillCells();
        return Task.CompletedTask;
    }

    /// <summary>The drawn index: row i with probability weight i over the sum; the last row when all weigh 0, −1 for none.</summary>
    public static int GettIndex(int[] weights)
    {
        var n = weights.Length;
        if (n < 1) return -1;
        var total = 0;
        foreach (var weight in weights) total += weight;
        var r = GameRandom.Shared.Range(0, total);
        for (var i = n - 1; i >= 0; i--)
        {
            total -= weights[i];
            if (r >= total) return i;
        }
        return 0;
    }

    /// <summary>The video spin.</summary>
    public void Spin()
    {
        PlayButtonSound();
        if (IsSpinning) return;
        SetInteractable(AdButton, false);
        UnionAdsHelper.Instance.ShowRewardedVideo(ok =>
        {
            if (IsDestroyed) return;
            AnalyticsClient.Event(ok ? "video_complete" : "video_fail");
            if (ok)
            {
                _ = Turn(AdButton);
                return;
            }
            SetInteractable(AdButton, true);
            ToastManager.Instance?.Show(PanelTexts.VideoFailed);
        });
    }

    /// <summary>The day's free spin.</summary>
    public void Free()
    {
        SetInteractable(FreeButton, false);
        PlayButtonSound();
        if (!IsSpinning) _ = Turn(FreeButton);
    }

    public void Close()
    {
        PlayButtonSound();
        if (_closed) return;
        _closed = true;
        Submit(null);
    }

    protected internal override void OnShow() => UnionAdsHelper.Instance.ShowBanner();

    protected internal override void OnHide() => UnionAdsHelper.Instance.HideBanner();

    protected override void OnDestroyed()
    {
        _turn?.Stop();
        var pools = PoolService.Instance;
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            if (pools != null) pools.PushGameObject(PoolName, cell);
            else cell.Destroy();
        }
    }

    /// <summary>A new local date, earlier ones included, starts the count again.</summary>
    private static void DailyReset()
    {
        var archive = ArchiveService.Instance!;
        var today = LocalCalendar.TodayTicks().ToString(CultureInfo.InvariantCulture);
        if (archive.GetString(TimeKey, "") == today) return;
        archive.SetString(TimeKey, today);
        archive.SetInt(CountKey, 0);
    }

    private void ShowButtons()
    {
        AdButton?.SetActive(false);
        FreeButton?.SetActive(false);
        MaxButton?.SetActive(false);
        var used = ArchiveService.Instance!.GetInt(CountKey, 0);
        if (Count != null) Count.Text = string.Format(CultureInfo.InvariantCulture, "({0}/10)", SpinsPerDay - used);
        var shown = used >= SpinsPerDay ? MaxButton : used <= 0 ? FreeButton : AdButton;
        shown?.SetActive(true);
    }

    private void FillCells()
    {
        if (Body == null) return;
        var rows = Configs.Data.Lottery;
        var sectors = Body.Children.ToList();
        for (var i = 0; i < sectors.Count && i < rows.Count; i++)
        {
            var cell = PoolService.Instance?.GetGameObject(PoolName);
            if (cell == null) return;
            queue.Enqueue(cell);
            cell.GetFeature<GoodsItem>()?.Init(rows[i]);
            cell.SetParent(sectors[i]);
            cell.LocalScale = Vector2.One;
            cell.LocalPosition = Vector2.Zero;
            cell.LocalRotation = 0f;
        }
    }

    private async Task Turn(SceneObject? button)
    {
        IsSpinning = true;
        try
        {
            var index = GettIndex(Configs.Data.Lottery.Select(row => row.Probability).ToArray());
            if (Body == null || index < 0) return;
            Body.LocalRotation = ((Body.LocalRotation % 360f) + 360f) % 360f;
            _turn = Body.RotateTo(index * SectorDegrees + TurnBase, TurnSeconds).WithEasing(Easing.InOutCirc);
            if (!await _turn.Finished || IsDestroyed) return;
            await Pay(Configs.Data.Lottery[index]);
            addCount();
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
        finally
        {
            IsSpinning = false;
            if (!IsDestroyed) SetInteractable(button, true);
        }
    }

    /// <summary>Opens the award panel over the wheel and waits until it is gone; what it answers does not matter.</summary>
    private static async Task Pay(Configs.Lottery row)
    {
        var type = row.Awardstype switch
        {
            GoodsItem.MoneyType => AwardType.MoneyNoAd,
            GoodsItem.ManureType => AwardType.ManureNoAd,
            GoodsItem.RainType => AwardType.RainNoAd,
            _ => null,
        };
        if (type == null || PopupService.Instance is not { } popups) return;
        await popups.PopTop("AwardPanel", new object[] { type, row.Awardscount });
    }

    private void addCount()
    {
        DailyReset();
        var archive = ArchiveService.Instance!;
        archive.SetInt(CountKey, archive.GetInt(CountKey, 0) + 1);
        if (!IsDestroyed) ShowButtons();
    }

    private static void SetInteractable(SceneObject? button, bool interactable)
    {
        if (button?.GetFeature<Button>() is { } control) control.Interactable = interactable;
    }

    private static void PlayButtonSound() => AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
}
