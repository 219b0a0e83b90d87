namespace KorSDK;

/// <summary>The ad-unit ids of one provider; every id is present from construction on.</summary>
public class AdsIDs
{
    public ID AppID { get; set; } = new();
    public ID BannerID { get; set; } = new();
    public ID RewardedVideoID { get; set; } = new();
    public ID InterstitialID { get; set; } = new();
    public ID NativeAdID { get; set; } = new();
}
