namespace KorSDK;

/// <summary>One cross-promotion advertisement.</summary>
public sealed class MutualPushAdsInfo
{
    public int id { get; set; }
    public string? url { get; set; }

    /// <summary>Link opened on a tap.</summary>
    public string? long_url { get; set; }

    /// <summary>Address of the image or video.</summary>
    public string? icon { get; set; }

    /// <summary>Ordering weight, compared as text.</summary>
    public string? weigh { get; set; }

    /// <summary>"image" or "video".</summary>
    public string? icon_type { get; set; }
}
