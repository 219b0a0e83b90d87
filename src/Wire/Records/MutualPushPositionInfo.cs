namespace KorSDK;

/// <summary>One cross-promotion placement.</summary>
public sealed class MutualPushPositionInfo
{
    public string? position { get; set; }

    /// <summary>"ramdom" or "ordinal", spelled so.</summary>
    public string? banner_rule { get; set; }
    public List<MutualPushAdsInfo>? ads { get; set; }
}
