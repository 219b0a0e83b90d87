namespace KorSDK;

/// <summary>Payload of the ad-switch call: the default provider's name and the providers.</summary>
public sealed class ReqAds
{
    public string? DefaultName { get; set; }
    public List<AdsInfo>? AdsList { get; set; }
}
