using System.Collections;
using System.Globalization;
using AdMeld;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Tweens;
using TapTree.Engine.Ui;
using TapTree.Game.Screens;
using TapTree.Sdks.Analytics;

namespace TapTree.Game.Panels;

/// <summary>
/// Hands out one reward: money from the tap bar, a cash bonus for a video on a tap level-up, or a prize
/// of the wheel. Opened with [type, amount] or [type, amount, source]; submits true when something was
/// granted (or a doubling video was watched), false when the cash offer is declined, and nothing while a
/// failure is shown. Cash moves locally only after the back end accepted the change.
/// </summary>
/// <remarks>
/// A panel answers once: presses after the answer (the hide effect still shows the buttons) and presses
/// while a cash change is on its way grant nothing more, so a quick second tap cannot book cash twice.
/// </remarks>
public sealed class AwardPanel : IPopup
{
    public const string CashKey = RewardsPanel.CashKey;
    public const string CollectText = "COLLECT";
    public const string NoThanksText = "No Thanks";
    public const float CloseDelay = 3f;
    public const int FlyCount = 6;

    private static readonly Dictionary<string, Row> Rows = new()
    {
        [AwardType.Money] = new("+", p => p._MoneyIcon, p => p.AdDoubleButton, CollectText),
        [AwardType.PaypalAd] = new("$", p => p._PaypalIcon, p => p.AdButton, NoThanksText),
        [AwardType.PaypalNoAd] = new("$", p => p._PaypalIcon, p => p.GetButton, null),
        [AwardType.MoneyNoAd] = new("+", p => p._MoneyIcon, p => p.GetButton, null),
        [AwardType.ManureNoAd] = new("x", p => p._ManureIcon, p => p.GetButton, null),
        [AwardType.RainNoAd] = new("x", p => p._RainIcon, p => p.GetButton, null),
    };

    public Label? Money;
    public Label? CloseText;
    public SceneObject? AdButton;
    public SceneObject? AdDoubleButton;
    public SceneObject? GetButton;
    public SceneObject? Loading;
    public SceneObject? _MoneyIcon;
    public SceneObject? _PaypalIcon;
    public SceneObject? _ManureIcon;
    public SceneObject? _RainIcon;

    private MoneyModel? _MoneyModel;
    private PaypalModel? _PaypalModel;
    private MaterialModel? _MaterialModel;
    private TimerService.Timer? _closeTimer;
    private bool _answered;
    private bool _syncing;

    public float Count { get; private set; }

    public string? Type { get; private set; }

    /// <summary>The video of the cash offer has been watched to the end; a failed sync is then retried without one.</summary>
    public bool AdStatus { get; private set; }

    public string? Source { get; private set; } = "";

    public override Task ApplyTemplate(object? template)
    {
        Read(template as IList);
        HideAll();
        _MoneyModel = ModelService.Instance?.GetModel<MoneyModel>();
        _MaterialModel = ModelService.Instance?.GetModel<MaterialModel>();
        _PaypalModel = ModelService.Instance?.GetModel<PaypalModel>();
        if (Type != null && Rows.TryGetValue(Type, out var row)) ShowRow(row);
        return Task.CompletedTask;
    }

    /// <summary>Watch a video for the cash bonus; once watched, a press retries the sync without a new video.</summary>
    public void AdGet()
    {
        PlayButtonSound();
        if (_answered) return;
        if (AdStatus)
        {
            if (Type == AwardType.PaypalAd) SyncCash();
            return;
        }
        UnionAdsHelper.Instance.ShowRewardedVideo(ok =>
        {
            if (IsDestroyed || !VideoWatched(ok)) return;
            AdStatus = true;
            if (Type == AwardType.PaypalAd) SyncCash();
        });
    }

    /// <summary>Watch a video to get twice the money instead of the plain amount.</summary>
    public void AdDoubleGet()
    {
        PlayButtonSound();
        if (_answered) return;
        UnionAdsHelper.Instance.ShowRewardedVideo(ok =>
        {
            if (IsDestroyed || _answered || !VideoWatched(ok)) return;
            if (Type == AwardType.Money) AddMoney(2 * Count);
            Answer(true);
        });
    }

    /// <summary>Takes the reward of a type without a video.</summary>
    public void Get()
    {
        PlayButtonSound();
        if (_answered) return;
        switch (Type)
        {
            case AwardType.PaypalNoAd:
                SyncCash();
                break;
            case AwardType.MoneyNoAd:
                AddMoney(Count);
                Answer(true);
                break;
            case AwardType.ManureNoAd:
                _MaterialModel!.ManureCount += (int)Count;
                Answer(true);
                break;
            case AwardType.RainNoAd:
                _MaterialModel!.RainCount += (int)Count;
                Answer(true);
                break;
        }
    }

    /// <summary>The link shown after 3 s: "COLLECT" takes the plain money, "No Thanks" declines the cash offer.</summary>
    public void Close()
    {
        PlayButtonSound();
        if (_answered) return;
        if (Type == AwardType.Money)
        {
            AddMoney(Count);
            Answer(true);
        }
        else if (Type == AwardType.PaypalAd) Answer(false);
    }

    /// <summary>Grows the content from the scale of half its position (0 at its parent's origin) to its own in 0.4 s.</summary>
    public override async Task ShowEffect()
    {
        await ApplyTemplateTask;
        if (_Panel == null) return;
        _Panel.SetActive(true);
        var scale = _Panel.LocalScale;
        _Panel.LocalScale = _Panel.LocalPosition / 2;
        await _Panel.ScaleTo(scale, 0.4f).WithEasing(Easing.InBack).Finished;
    }

    /// <summary>Moves the content to half its scale in 0.3 s, then hides it.</summary>
    public override async Task HideEffect()
    {
        if (_Panel == null) return;
        var content = _Panel;
        await content.MoveLocal(content.LocalScale / 2, 0.3f).WithEasing(Easing.InBack).Finished;
        content.SetActive(false);
    }

    protected internal override void OnShow()
    {
        Loading?.SetActive(false);
        UnionAdsHelper.Instance.ShowBanner();
    }

    protected internal override void OnHide()
    {
        Loading?.SetActive(true);
        UnionAdsHelper.Instance.HideBanner();
    }

    // The link's timeout outlives a panel that closes early; it must not touch a destroyed one.
    protected override void OnDestroyed() => TimerService.Instance?.StopTimer(_closeTimer);

    private void Read(IList? template)
    {
        Type = template is { Count: > 0 } && template[0] is string type ? type : null;
        Count = template is { Count: > 1 } ? ParseAmount(template[1]) : 0f;
        if (template is { Count: > 2 }) Source = template[2] as string;
    }

    /// <summary>Any numeric kind, through its text form, as the wire and the archive write amounts.</summary>
    private static float ParseAmount(object? amount) =>
        float.TryParse(Convert.ToString(amount, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value : 0f;

    private void HideAll()
    {
        foreach (var obj in new[] { _MoneyIcon, _PaypalIcon, _ManureIcon, _RainIcon, AdButton, AdDoubleButton, GetButton, CloseText?.Owner })
            obj?.SetActive(false);
    }

    private void ShowRow(Row row)
    {
        if (Money != null) Money.Text = row.Prefix + Count.ToString(CultureInfo.InvariantCulture);
        row.Icon(this)?.SetActive(true);
        row.Button(this)?.SetActive(true);
        if (row.Link == null) return;
        if (CloseText != null) CloseText.Text = row.Link;
        _closeTimer = TimerService.Instance?.StartTimeout(CloseDelay, ShowCloseText);
    }

    private void ShowCloseText()
    {
        _closeTimer = null;
        if (!IsDestroyed) CloseText?.Owner.SetActive(true);
    }

    /// <summary>Reports the video's outcome; a video not watched to the end is told to the player.</summary>
    private static bool VideoWatched(bool ok)
    {
        AnalyticsClient.Event(ok ? "video_complete" : "video_fail");
        if (!ok) ShowToast(PanelTexts.VideoFailed);
        return ok;
    }

    private void SyncCash()
    {
        if (_syncing) return;
        _syncing = true;
        var request = Kor.Instance.SyncData(CashKey, Count, Source ?? "", OnCashSynced);
        if (request == null) OnCashSynced(null);
    }

    private void OnCashSynced(ReqContainer<ReqSync>? reply)
    {
        _syncing = false;
        if (IsDestroyed || _answered) return;
        if (reply == null)
        {
            ShowToast(PanelTexts.NetworkError);
            return;
        }
        if (reply.code != ReqCode.Success)
        {
            ShowToast(reply.msgEn);
            return;
        }
        _PaypalModel!.Paypal += Count;
        Fx.Instance?.FxGem(FlyCount);
        Answer(true);
    }

    private void AddMoney(float amount)
    {
        _MoneyModel!.Money += amount;
        Fx.Instance?.FxCoin(FlyCount);
    }

    private void Answer(bool granted)
    {
        _answered = true;
        Submit(granted);
    }

    private static void PlayButtonSound() => AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);

    private static void ShowToast(string? text) => ToastManager.Instance?.Show(text ?? "");

    /// <summary>One line of the type table: the amount's prefix, the icon and button shown, the link's text if any.</summary>
    private sealed record Row(string Prefix, Func<AwardPanel, SceneObject?> Icon, Func<AwardPanel, SceneObject?> Button, string? Link);
}
