using Loom;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using AdsConfig = AdMeld.Common.AdsConfigBuilder.AdsConfig;
using AdsIDs = AdMeld.Common.AdsConfigBuilder.AdsIDs;
using ID = AdMeld.Common.AdsConfigBuilder.ID;

namespace AdMeld.Common;

/// <summary>
/// One ad provider over one ad network. It starts without configuration, is initialised with one
/// (the network set-up follows on the main loop) and returns to that state on <see cref="Destroy"/>.
/// The rewarded-video callback is called exactly once per request: true only when the reward was earned.
/// </summary>
public abstract class IAds
{
    /// <summary>A rewarded video failed to load or the network reported an error; raised on the main loop.</summary>
    public event Action? OnRewardBasedVideoFailedToLoad;

    /// <summary>The configuration; null means "not initialised".</summary>
    protected AdsConfig? _Config;

    // Taken on the main loop when first initialised: network threads hand their reports to it and
    // never create the queue themselves.
    private MainThread? _MainThread;

    public abstract AdsIDs GetTestAdsIDs();

    /// <summary>Sets up the network with the current configuration and starts loading ads.</summary>
    protected abstract void Initialize();

    public abstract void Destroy();

    public abstract void ShowRewardedVideo(Action<bool> callback);

    public abstract bool IsRewardedVideoAvailable();

    public abstract void ShowInterstitial();

    public abstract bool IsInterstitialAvailable();

    public abstract void ShowBanner();

    public abstract void HideBanner();

    public abstract bool IsBannerAvailable();

    public bool IsInitialize() => _Config != null;

    /// <summary>Keeps the first configuration given; the network set-up runs on the main loop after this call.</summary>
    public void Initialize(AdsConfig config)
    {
        if (_Config != null) return;
        _Config = config;
        _MainThread = MainThread.Instance;
        _MainThread.Execute(Initialize);
    }

    public bool IsTest() => _Config == null || _Config.IsTest;

    public AdsIDs GetAdsIDs()
    {
        if (_Config == null) return new AdsIDs();
        return IsTest() ? GetTestAdsIDs() : _Config;
    }

    /// <summary>
    /// Whose ad-unit ids this build uses: the running platform unless the build names one. A desktop
    /// build standing in for the phone sets Android, the platform its stand-in ad networks play.
    /// </summary>
    public static RuntimePlatform? AdUnitPlatform
    {
        get => RunContext.Current.Local<OfTheRun>().AdUnitPlatform;
        set => RunContext.Current.Local<OfTheRun>().AdUnitPlatform = value;
    }

    /// <summary>The id for this device: the Android or iPhone one, empty on every other platform.</summary>
    public string GetCurrentID(ID id) => (AdUnitPlatform ?? AppInfo.Platform) switch
    {
        RuntimePlatform.Android => id.Android,
        RuntimePlatform.IPhone => id.IOS,
        _ => "",
    };

    public string GetAppID() => GetCurrentID(GetAdsIDs().AppID);

    public string GetRewardedVideoID() => GetCurrentID(GetAdsIDs().RewardedVideoID);

    public string GetBannerID() => GetCurrentID(GetAdsIDs().BannerID);

    public string GetInterstitialID() => GetCurrentID(GetAdsIDs().InterstitialID);

    public string GetNativeAdID() => GetCurrentID(GetAdsIDs().NativeAdID);

    /// <summary>
    /// Raises <see cref="OnRewardBasedVideoFailedToLoad"/> on the main loop, from any thread, only while
    /// configured: a provider destroyed before the failure is delivered no longer counts it.
    /// </summary>
    protected void RaiseRewardBasedVideoFailedToLoad()
    {
        if (_Config == null) return;
        OnMain(() =>
        {
            if (_Config != null) OnRewardBasedVideoFailedToLoad?.Invoke();
        });
    }

    /// <summary>Runs <paramref name="action"/> on the main loop, after the reports that came before it.</summary>
    protected void OnMain(Action action) => _MainThread?.Execute(action);

    /// <summary>Runs <paramref name="action"/> on the main loop after <paramref name="seconds"/> of game time.</summary>
    protected void OnMainAfter(Action action, float seconds) => _MainThread?.Execute(action, seconds);

    private sealed class OfTheRun
    {
        public RuntimePlatform? AdUnitPlatform;
    }
}
