using AdsConfig = AdMeld.Common.AdsConfigBuilder.AdsConfig;

namespace AdMeld.Rule;

public partial class CountCycleAdsRules
{
    /// <summary>The back end's ad configuration as the rule reads it.</summary>
    public class RemoteCountCycleAdsRulesData
    {
        public string? DefaultName { get; set; } = "";

        public List<RemoteAdsInfo?>? AdsList { get; set; } = new();
    }

    /// <summary>A provider with its rotation numbers.</summary>
    public class RemoteAdsInfo : AdsConfig
    {
        public int Weight { get; set; } = 1;

        /// <summary>Rewarded videos a day before the rule moves on.</summary>
        public int MaxSuccessCount { get; set; } = 20;

        /// <summary>Load failures in a row before the rule moves on.</summary>
        public int MaxFailCount { get; set; } = 5;
    }

    /// <summary>A stored provider: its configuration, rotation numbers and today's count.</summary>
    public class AdsInfo : RemoteAdsInfo
    {
        /// <summary>Rewarded videos shown today.</summary>
        public int Count { get; set; }
    }

    /// <summary>What the rule keeps in the preference store: the day the counts started and the providers in serving order.</summary>
    public class CountCycleAdsRulesData
    {
        public string? Time { get; set; } = "";

        public List<AdsInfo> AdsList { get; set => field = value ?? new(); } = new();
    }
}
