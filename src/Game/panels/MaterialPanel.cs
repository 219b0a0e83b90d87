using AdMeld;
using Loom;
using TapTree.Engine.Core;
using TapTree.Game.Screens;
using TapTree.Sdks.Analytics;

namespace TapTree.Game.Panels;

/// <summary>
/// Offers one unit of manure or rain for a rewarded video. Opened with "Manure" or "Rain"; anything
/// that is not manure counts as rain. A watched video adds the unit and has the main screen use it at
/// once; the panel then submits nothing.
/// </summary>
public sealed class MaterialPanel : IPopup
{
    public const string ManureTemplate = "Manure";
    public const string RainTemplate = "Rain";

    public SceneObject? _Manure;
    public SceneObject? _Rain;

    private MaterialModel? _MaterialModel;
    private bool _answered;

    /// <summary>The rain offer opens at a tap of the tree, while the player is still tapping.</summary>
    public override float EntryGuardSeconds => 1f;

    /// <summary>Whether manure is on offer: whether its offer is shown.</summary>
    public bool IsManure => _Manure is { ActiveSelf: true };

    public override Task ApplyTemplate(object? template)
    {
        _MaterialModel = ModelService.Instance?.GetModel<MaterialModel>();
        _Manure?.SetActive(false);
        _Rain?.SetActive(false);
        if (template is ManureTemplate) _Manure?.SetActive(true);
        else if (template is RainTemplate) _Rain?.SetActive(true);
        return Task.CompletedTask;
    }

    /// <summary>The video button.</summary>
    public void Free()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        if (_answered) return;
        UnionAdsHelper.Instance.ShowRewardedVideo(OnVideo);
    }

    public void Close()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        Answer();
    }

    protected internal override void OnShow()
    {
    }

    protected internal override void OnHide()
    {
    }

    private void OnVideo(bool ok)
    {
        if (IsDestroyed || _answered) return;
        var manure = IsManure;
        if (!ok)
        {
            AnalyticsClient.Event("video_fail");
            AnalyticsClient.Event(manure ? "material_fail" : "cloud_fail");
            ToastManager.Instance?.Show(PanelTexts.VideoFailed);
            return;
        }
        AnalyticsClient.Event("video_complete");
        if (manure)
        {
            _MaterialModel!.ManureCount += 1;
            ViewService.Instance?.OrderView<MenuView>(nameof(MenuView.GetManure), []);
            AnalyticsClient.Event("material_complete");
        }
        else
        {
            _MaterialModel!.RainCount += 1;
            ViewService.Instance?.OrderView<MenuView>(nameof(MenuView.GetRain), []);
            AnalyticsClient.Event("cloud_complete");
        }
        Answer();
    }

    // A panel answers once: a close pressed while its hide effect plays changes nothing.
    private void Answer()
    {
        if (_answered) return;
        _answered = true;
        Submit(null);
    }
}
