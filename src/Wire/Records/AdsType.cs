namespace KorSDK;

/// <summary>The ad networks a remote configuration may name.</summary>
public enum AdsType
{
    GoogleAds = 0,
    UnityAds = 1,
    FacebookAds = 2,
    MoPubAds = 3,
    AdColonyAds = 4,
    VungleAds = 5,
}
