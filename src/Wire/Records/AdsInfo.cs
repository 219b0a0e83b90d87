namespace KorSDK;

/// <summary>One provider of the remote ad configuration, with its rotation numbers.</summary>
public class AdsInfo : AdsIDs
{
    public string Name { get; set; } = "";

    /// <summary>The name of an <see cref="AdsType"/> value.</summary>
    public string Type { get; set; } = nameof(AdsType.GoogleAds);
    public int Weight { get; set; } = 1;
    public int MaxSuccessCount { get; set; } = 20;
    public int MaxFailCount { get; set; } = 5;
}
