using AdMeld.Common;
using TapTree.Engine.Platform;
using TapTree.Sdks.Grove;
using AdsIDs = AdMeld.Common.AdsConfigBuilder.AdsIDs;

namespace AdMeld.Mediation;

/// <summary>
/// The provider over the second ad network, which loads placements by itself and is asked by
/// placement id whether an ad is ready. Its test mode is a flag given to the network. Listener calls
/// arrive on the network's thread; video answers and errors go to the main-thread queue.
/// </summary>
public class UnityAds : IAds, IGroveAdsListener
{
    private Action<bool>? _RewardedVideoCallback;

    // The placement of the video on screen, and whether the listener must stay until it finishes
    // although the provider was destroyed meanwhile (so that its caller still gets an answer).
    private string? _ShownPlacement;
    private bool _RemoveListenerAfterVideo;

    public override AdsIDs GetTestAdsIDs() => _Config ?? new AdsIDs();

    protected override void Initialize()
    {
        if (_Config == null) return;
        var gameId = GetAppID();
        if (string.IsNullOrEmpty(gameId)) return;
        Log.Info("Unity初始化");
        GroveAds.Initialize(gameId, IsTest());
        GroveAds.AddListener(this);
        _RemoveListenerAfterVideo = false;
        // Asking about the placements makes the network load them now rather than at the first request.
        GroveAds.IsReady(GetRewardedVideoID());
        GroveAds.IsReady(GetInterstitialID());
        GroveAds.IsReady(GetBannerID());
    }

    public override void Destroy()
    {
        if (_Config == null) return;
        HideBanner();
        if (_RewardedVideoCallback == null) GroveAds.RemoveListener(this);
        else _RemoveListenerAfterVideo = true;
        _Config = null;
    }

    // ---- listener (network thread) ----

    public void OnGroveAdsReady(string placementId) { }

    public void OnGroveAdsDidStart(string placementId) { }

    public void OnGroveAdsDidError(string message)
    {
        Log.Info("Unity广告错误" + message);
        RaiseRewardBasedVideoFailedToLoad();
    }

    public void OnGroveAdsDidFinish(string placementId, ShowResult result)
    {
        OnMain(() =>
        {
            if (placementId != _ShownPlacement) return;
            _ShownPlacement = null;
            var callback = _RewardedVideoCallback;
            _RewardedVideoCallback = null;
            callback?.Invoke(result == ShowResult.Finished);
            if (_RemoveListenerAfterVideo)
            {
                _RemoveListenerAfterVideo = false;
                GroveAds.RemoveListener(this);
            }
        });
    }

    // ---- requests (main loop) ----

    public override void ShowRewardedVideo(Action<bool> callback)
    {
        var placement = GetRewardedVideoID();
        if (_Config == null || _RewardedVideoCallback != null || !GroveAds.IsReady(placement))
        {
            callback(false);
            return;
        }
        _RewardedVideoCallback = callback;
        _ShownPlacement = placement;
        GroveAds.Show(placement);
    }

    public override bool IsRewardedVideoAvailable() => _Config != null && GroveAds.IsReady(GetRewardedVideoID());

    public override bool IsInterstitialAvailable() => _Config != null && GroveAds.IsReady(GetInterstitialID());

    public override bool IsBannerAvailable() => _Config != null && GroveAds.IsReady(GetBannerID());

    public override void ShowInterstitial()
    {
        var placement = GetInterstitialID();
        if (_Config != null && GroveAds.IsReady(placement)) GroveAds.Show(placement);
    }

    public override void ShowBanner()
    {
        var placement = GetBannerID();
        if (_Config == null || !GroveAds.IsReady(placement)) return;
        GroveBanner.SetPosition(GroveBannerPosition.BottomCenter);
        GroveBanner.Show(placement);
    }

    public override void HideBanner()
    {
        if (_Config != null) GroveBanner.Hide(destroy: false);
    }
}
