using AdMeld.Common;
using TapTree.Engine.Core;

namespace AdMeld;

/// <summary>
/// The one door through which the game asks for advertisements. Without a rule (before the start-up
/// screen has the back end's configuration) every request fails: videos answer false at once and
/// nothing is shown. Main loop only.
/// </summary>
public class UnionAdsHelper
{
    private IAdsRules? _AdsRules;

    /// <summary>The door of the running stage, made on first use; a new stage starts without a rule.</summary>
    public static UnionAdsHelper Instance
    {
        get
        {
            var slot = Stage.CurrentLocal<Slot>(nameof(UnionAdsHelper));
            if (slot.Helper == null)
            {
                slot.Helper = new UnionAdsHelper();
                slot.Helper.Initialize();
            }
            return slot.Helper;
        }
    }

    protected virtual void Initialize() { }

    /// <summary>Sets or replaces the rule; null takes it away.</summary>
    public void SetAdsRules(IAdsRules? rules) => _AdsRules = rules;

    /// <summary>
    /// The callback is called exactly once: true when a video was shown and its reward earned,
    /// false otherwise, at once when there is nothing to show.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> callback)
    {
        if (_AdsRules == null) callback(false);
        else _AdsRules.ShowRewardedVideo(callback);
    }

    public void ShowInterstitial() => _AdsRules?.ShowInterstitial();

    public void ShowBanner() => _AdsRules?.ShowBanner();

    public void HideBanner() => _AdsRules?.HideBanner();

    public bool IsRewardedVideoAvailable() => _AdsRules?.IsRewardedVideoAvailable() ?? false;

    public bool IsInterstitialAvailable() => _AdsRules?.IsInterstitialAvailable() ?? false;

    public bool IsBannerAvailable() => _AdsRules?.IsBannerAvailable() ?? false;

    private sealed class Slot
    {
        public UnionAdsHelper? Helper;
    }
}
