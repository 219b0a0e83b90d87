namespace AdMeld.Common;

public partial class AdsConfigBuilder
{
    /// <summary>The ad networks a configuration may name; only the first two have providers.</summary>
    public enum AdsType
    {
        GoogleAds = 0,
        UnityAds = 1,
        FacebookAds = 2,
        MoPubAds = 3,
        AdColonyAds = 4,
        VungleAds = 5,
        IronSourceAds = 6,
    }
}
