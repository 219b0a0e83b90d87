using TapTree.Engine.Platform;
using AdMeld.Mediation;
using AdsConfig = AdMeld.Common.AdsConfigBuilder.AdsConfig;
using AdsType = AdMeld.Common.AdsConfigBuilder.AdsType;

namespace AdMeld.Common;

/// <summary>
/// Decides which configured provider serves a request, and hears how requests went. Used on the main
/// loop only. The worst outcome of any request is false or nothing shown.
/// </summary>
public abstract class IAdsRules
{
    /// <summary>The configured providers by name, in the order they were added.</summary>
    protected OrderedDictionary<string, AdsConfig> _ConfigList = new(StringComparer.Ordinal);

    /// <summary>The provider objects made so far, by name.</summary>
    protected Dictionary<string, IAds> _AdsList = new(StringComparer.Ordinal);

    /// <summary>Adds the configurations by name (a repeated name is a programming error), then initialises.</summary>
    public virtual void Initialize(List<AdsConfig> configs)
    {
        foreach (var config in configs) _ConfigList.Add(config.Name!, config);
        Initialize();
    }

    public abstract void Initialize();

    /// <summary>The provider that serves now, or null.</summary>
    public abstract IAds? GetAds();

    protected abstract void OnShowBannerSuccess();

    protected abstract void OnShowBannerFail();

    protected abstract void OnShowInterstitialSuccess();

    protected abstract void OnShowInterstitialFail();

    protected abstract void OnShowRewardedVideoSuccess();

    protected abstract void OnShowRewardedVideoFail();

    protected abstract void OnRewardBasedVideoFailedToLoad();

    public bool IsInitialize() => _ConfigList.Count > 0;

    public int GetConfigCount() => _ConfigList.Count;

    /// <summary>The provider of that name, made and initialised on first use; null for a name or type without one.</summary>
    protected IAds? GetAdsByName(string name)
    {
        if (!_AdsList.TryGetValue(name, out var ads))
        {
            if (!_ConfigList.TryGetValue(name, out var config)) return null;
            ads = config.Type switch
            {
                nameof(AdsType.GoogleAds) => new GoogleAds(),
                nameof(AdsType.UnityAds) => new UnityAds(),
                _ => null,
            };
            if (ads == null) return null;
            ads.OnRewardBasedVideoFailedToLoad += OnRewardBasedVideoFailedToLoad;
            _AdsList[name] = ads;
        }
        if (!ads.IsInitialize() && _ConfigList.TryGetValue(name, out var current))
        {
            Log.Info("初始化" + current.Type + "广告 " + name);
            ads.Initialize(current);
        }
        return ads;
    }

    public bool IsBannerAvailable() => IsInitialize() && GetAds() is { } ads && ads.IsBannerAvailable();

    public bool IsInterstitialAvailable() => IsInitialize() && GetAds() is { } ads && ads.IsInterstitialAvailable();

    /// <summary>False without a provider; a provider with nothing loaded also counts as a failed show.</summary>
    public bool IsRewardedVideoAvailable()
    {
        if (!IsInitialize() || GetAds() == null) return false;
        if (GetAds() is { } ads && ads.IsRewardedVideoAvailable()) return true;
        OnShowRewardedVideoFail();
        return false;
    }

    public void ShowBanner() => Show(IsBannerAvailable, static ads => ads.ShowBanner(), OnShowBannerSuccess, OnShowBannerFail);

    public void ShowInterstitial() =>
        Show(IsInterstitialAvailable, static ads => ads.ShowInterstitial(), OnShowInterstitialSuccess, OnShowInterstitialFail);

    /// <summary>Shows an interstitial or banner when the serving provider has one ready, and says how it went.</summary>
    private void Show(Func<bool> available, Action<IAds> show, Action success, Action fail)
    {
        if (!IsInitialize()) return;
        if (GetAds() != null && available() && GetAds() is { } ads)
        {
            show(ads);
            success();
        }
        else fail();
    }

    public void HideBanner()
    {
        if (IsInitialize() && GetAds() is { } ads) ads.HideBanner();
    }

    /// <summary>
    /// Shows a video when one can be shown, counting the success as it starts; otherwise answers false
    /// at once, inside this call. The callback is called exactly once either way.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> callback)
    {
        if (IsInitialize() && GetAds() != null && IsRewardedVideoAvailable() && GetAds() is { } ads)
        {
            ads.ShowRewardedVideo(callback);
            OnShowRewardedVideoSuccess();
        }
        else callback(false);
    }
}
