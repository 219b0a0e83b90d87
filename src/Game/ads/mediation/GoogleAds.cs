using AdMeld.Common;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Sdks.Orchard;
using AdsIDs = AdMeld.Common.AdsConfigBuilder.AdsIDs;
using AdsType = AdMeld.Common.AdsConfigBuilder.AdsType;

namespace AdMeld.Mediation;

/// <summary>
/// The provider over the first ad network, whose rewarded videos, interstitials, banners and native
/// ads are each a separately loaded object. Network events arrive on its thread: the handlers only
/// set this provider's flags, log and ask for the next load; video answers and load failures go to
/// the main-thread queue in the order the events came.
/// </summary>
public class GoogleAds : IAds
{
    private BannerView? _BannerView;
    private InterstitialAd? _Interstitial;
    private RewardedAd? _RewardBasedVideo;
    private NativeAd? _NativeAd;
    private NativeAdLoader? _NativeLoader;
    private Action<bool>? _RewardedVideoCallback;
    private volatile bool _RewardedVideoLoading;
    private volatile bool _InterstitialLoading;
    // Despite its name this flag belongs to the banner: a loaded banner is waiting to be shown.
    private volatile bool _IsInterstitialAvailable;
    private volatile bool _BannerLoading;
    private volatile bool _NativeAdLoading;

    private readonly RetryDelay _RewardedRetry = new();
    private readonly RetryDelay _InterstitialRetry = new();
    private readonly RetryDelay _BannerRetry = new();
    private readonly RetryDelay _NativeRetry = new();

    /// <summary>The safe-area width and the screen width in pixels; the engine's screen by default.</summary>
    public static Func<(float SafeWidth, float ScreenWidth)> ScreenWidths
    {
        get => RunContext.Current.Local<OfTheRun>().ScreenWidths;
        set => RunContext.Current.Local<OfTheRun>().ScreenWidths = value;
    }

    public override AdsIDs GetTestAdsIDs()
    {
        var config = new AdsConfigBuilder("TestGoogleAds", AdsType.GoogleAds)
            .SetRewardedVideoID(OrchardTestUnits.RewardedAndroid, OrchardTestUnits.RewardedIos)
            .SetInterstitialID(OrchardTestUnits.InterstitialAndroid, OrchardTestUnits.InterstitialIos)
            .SetBannerID(OrchardTestUnits.BannerAndroid, OrchardTestUnits.BannerIos)
            .SetNativeAdID(OrchardTestUnits.NativeAndroid, OrchardTestUnits.NativeIos);
        if (_Config != null) config.SetAppID(_Config.AppID);
        return config.Build()!;
    }

    protected override void Initialize()
    {
        if (_Config == null) return;
        var appId = GetAppID();
        if (string.IsNullOrEmpty(appId)) return;
        OrchardAds.Initialize(appId);
        PreloadRewardedVideo();
        PreloadInterstitial();
        PreloadBanner();
        PreloadNativeAd();
    }

    // ---- rewarded video ----

    public void PreloadRewardedVideo()
    {
        if (_Config == null || _RewardedVideoLoading) return;
        var unit = GetRewardedVideoID();
        if (string.IsNullOrEmpty(unit)) return;
        Log.Info("Google视频预加载!");
        _RewardedVideoLoading = true;
        var video = new RewardedAd(unit);
        video.Loaded += OnRewardedLoaded;
        video.FailedToLoad += OnRewardedFailedToLoad;
        video.RewardEarned += OnRewardEarned;
        video.Closed += OnRewardedClosed;
        video.FailedToShow += OnRewardedFailedToShow;
        _RewardBasedVideo = video;
        video.Load(new AdRequest());
    }

    private void OnRewardedLoaded(object? sender, EventArgs e)
    {
        // A load answered for an object this provider no longer holds (destroyed since) is old news.
        if (sender != _RewardBasedVideo) return;
        _RewardedVideoLoading = false;
        _RewardedRetry.Reset();
        Log.Info("Google视频预加载成功!");
    }

    private void OnRewardedFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        if (sender != _RewardBasedVideo) return;
        _RewardedVideoLoading = false;
        Log.Info("Google视频预加载失败!" + e.Message);
        RaiseRewardBasedVideoFailedToLoad();
        Retry(_RewardedRetry, PreloadRewardedVideo);
    }

    private void OnRewardEarned(object? sender, RewardEventArgs e)
    {
        Log.Info("Google视频发放奖励!");
        OnMain(() =>
        {
            Answer(true);
            PreloadRewardedVideo();
        });
    }

    private void OnRewardedClosed(object? sender, EventArgs e)
    {
        Log.Info("Google视频关闭!");
        OnMain(CloseWithoutReward);
    }

    // The network could not put the video on screen: for the caller that is a video closed unwatched.
    private void OnRewardedFailedToShow(object? sender, AdErrorEventArgs e)
    {
        Log.Info("Google视频显示失败!" + e.Message);
        OnMain(CloseWithoutReward);
    }

    private void CloseWithoutReward()
    {
        if (_RewardedVideoCallback == null) return;
        Answer(false);
        PreloadRewardedVideo();
    }

    /// <summary>Gives the waiting caller its one answer.</summary>
    private void Answer(bool rewarded)
    {
        var callback = _RewardedVideoCallback;
        _RewardedVideoCallback = null;
        callback?.Invoke(rewarded);
    }

    public override void ShowRewardedVideo(Action<bool> callback)
    {
        if (_Config == null)
        {
            callback(false);
            return;
        }
        // A second request while a video is on screen must not take the first caller's answer.
        if (_RewardedVideoCallback == null && _RewardBasedVideo is { } video && video.IsLoaded())
        {
            Log.Info("Google视频显示!");
            _RewardedVideoCallback = callback;
            video.Show();
            return;
        }
        callback(false);
        PreloadRewardedVideo();
    }

    public override bool IsRewardedVideoAvailable()
    {
        if (_Config != null && _RewardBasedVideo is { } video && video.IsLoaded()) return true;
        PreloadRewardedVideo();
        return false;
    }

    // ---- interstitial ----

    public void PreloadInterstitial()
    {
        if (_Config == null || _InterstitialLoading) return;
        var unit = GetInterstitialID();
        if (string.IsNullOrEmpty(unit)) return;
        Log.Info("Google插屏预加载!");
        _InterstitialLoading = true;
        if (_Interstitial == null)
        {
            _Interstitial = new InterstitialAd(unit);
            _Interstitial.Loaded += OnInterstitialLoaded;
            _Interstitial.FailedToLoad += OnInterstitialFailedToLoad;
            _Interstitial.Closed += OnInterstitialClosed;
        }
        _Interstitial.Load(new AdRequest());
    }

    private void OnInterstitialLoaded(object? sender, EventArgs e)
    {
        if (sender != _Interstitial) return;
        _InterstitialLoading = false;
        _InterstitialRetry.Reset();
        Log.Info("Google插屏预加载成功!");
    }

    private void OnInterstitialFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        if (sender != _Interstitial) return;
        _InterstitialLoading = false;
        Log.Info("Google插屏预加载失败!" + e.Message);
        Retry(_InterstitialRetry, PreloadInterstitial);
    }

    private void OnInterstitialClosed(object? sender, EventArgs e)
    {
        Log.Info("Google插屏显示成功!");
        OnMain(PreloadInterstitial);
    }

    public override void ShowInterstitial()
    {
        if (_Config != null && _Interstitial is { } ad && ad.IsLoaded())
        {
            Log.Info("Google插屏显示!");
            ad.Show();
        }
        else PreloadInterstitial();
    }

    public override bool IsInterstitialAvailable()
    {
        if (_Config != null && _Interstitial is { } ad && ad.IsLoaded()) return true;
        PreloadInterstitial();
        return false;
    }

    // ---- banner ----

    public void PreloadBanner()
    {
        if (_Config == null || _BannerLoading || _IsInterstitialAvailable) return;
        var unit = GetBannerID();
        if (string.IsNullOrEmpty(unit)) return;
        _BannerLoading = true;
        Log.Info("Google横幅请求!");
        if (_BannerView == null)
        {
            var width = BannerWidth();
            Log.Info("requesting width: " + width);
            _BannerView = new BannerView(unit, AdSize.CurrentOrientationAnchoredAdaptive(width), AdPosition.Bottom);
            _BannerView.Loaded += OnBannerLoaded;
            _BannerView.FailedToLoad += OnBannerFailedToLoad;
        }
        _BannerView.Load(new AdRequest());
    }

    /// <summary>The banner width the network is asked for: the safe area's width in density-independent pixels.</summary>
    public static int BannerWidth()
    {
        var (safe, screen) = ScreenWidths();
        var pixels = safe > 0 ? safe : screen;
        return (int)(pixels / OrchardAds.GetDeviceScale());
    }

    private void OnBannerLoaded(object? sender, EventArgs e)
    {
        if (sender != _BannerView) return;
        _BannerRetry.Reset();
        // The network shows a banner as soon as it loads; it stays out of sight until it is asked for.
        // This runs on the network's thread: hidden and logged before it is published as waiting, so a
        // ShowBanner that sees it waiting is never undone by this hide.
        HideBanner();
        Log.Info("Google横幅预加载成功!");
        _BannerLoading = false;
        _IsInterstitialAvailable = true;
    }

    private void OnBannerFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        if (sender != _BannerView) return;
        _IsInterstitialAvailable = false;
        _BannerLoading = false;
        Log.Info("Google横幅预加载失败!" + e.Message);
        Retry(_BannerRetry, PreloadBanner);
    }

    public override void ShowBanner()
    {
        if (!IsBannerAvailable())
        {
            PreloadBanner();
            return;
        }
        Log.Info("Google横幅显示!");
        _IsInterstitialAvailable = false;
        _BannerView!.Show();
    }

    public override void HideBanner()
    {
        if (_Config == null) return;
        Log.Info("Google横幅隐藏!");
        _BannerView?.Hide();
    }

    public override bool IsBannerAvailable()
    {
        if (_Config != null && _BannerView != null && _IsInterstitialAvailable) return true;
        PreloadBanner();
        return false;
    }

    // ---- native ads ----

    public void PreloadNativeAd()
    {
        if (_Config == null || _NativeAdLoading) return;
        var unit = GetNativeAdID();
        if (string.IsNullOrEmpty(unit)) return;
        _NativeAdLoading = true;
        var loader = new NativeAdLoader(unit, NativeAdKind.Unified);
        loader.Loaded += OnNativeLoaded;
        loader.FailedToLoad += OnNativeFailedToLoad;
        _NativeLoader = loader;
        loader.Load(new AdRequest());
    }

    private void OnNativeLoaded(object? sender, NativeAdEventArgs e)
    {
        if (sender != _NativeLoader) return;
        // Logged before the ad is published: this runs on the network's thread, and a reader that
        // sees the ad must also see the log line.
        Log.Info("Google原生广告预加载成功!");
        _NativeRetry.Reset();
        _NativeAdLoading = false;
        _NativeAd = e.NativeAd;
    }

    private void OnNativeFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        if (sender != _NativeLoader) return;
        _NativeAdLoading = false;
        Log.Info("Google原生广告预加载失败!" + e.Message);
        Retry(_NativeRetry, PreloadNativeAd);
    }

    /// <summary>Hands out the loaded native ad once; null (and a new load) when none is ready.</summary>
    public NativeAd? GetNativeAd()
    {
        if (!_NativeAdLoading && _NativeAd is { } ad)
        {
            _NativeAd = null;
            return ad;
        }
        PreloadNativeAd();
        return null;
    }

    public bool IsNativeAdAvailable()
    {
        if (!_NativeAdLoading && _NativeAd != null) return true;
        PreloadNativeAd();
        return false;
    }

    // ---- life cycle ----

    /// <summary>
    /// Releases everything and forgets the configuration. A video caller still waiting keeps its
    /// place and gets its one answer when the video closes.
    /// </summary>
    public override void Destroy()
    {
        if (_Config == null) return;
        HideBanner();
        _BannerView?.Destroy();
        _Interstitial?.Destroy();
        _NativeAd?.Destroy();
        _RewardedVideoLoading = _InterstitialLoading = _IsInterstitialAvailable = _BannerLoading = _NativeAdLoading = false;
        _NativeAd = null;
        _NativeLoader = null;
        _Config = null;
        _BannerView = null;
        _Interstitial = null;
        _RewardBasedVideo = null;
        _RewardedRetry.Reset();
        _InterstitialRetry.Reset();
        _BannerRetry.Reset();
        _NativeRetry.Reset();
    }

    /// <summary>Loads again after a pause that grows with each failure in a row.</summary>
    private void Retry(RetryDelay delay, Action preload) => OnMainAfter(preload, delay.Next());

    private sealed class OfTheRun
    {
        public Func<(float SafeWidth, float ScreenWidth)> ScreenWidths = () => (Screen.SafeArea.Width, Screen.Width);
    }
}
