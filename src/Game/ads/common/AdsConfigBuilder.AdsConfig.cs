namespace AdMeld.Common;

public partial class AdsConfigBuilder
{
    /// <summary>One provider: its name (its key everywhere), which network implements it, and test mode.</summary>
    public class AdsConfig : AdsIDs
    {
        public string? Name { get; set; } = "";

        /// <summary>The name of an <see cref="AdsType"/> value.</summary>
        public string? Type { get; set; } = nameof(AdsType.GoogleAds);

        /// <summary>Use the network's test units instead of the configured ones.</summary>
        public bool IsTest { get; set; }
    }
}
