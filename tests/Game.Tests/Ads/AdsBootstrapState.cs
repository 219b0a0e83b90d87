using AdMeld;
using AdMeld.Common;
using TapTree.Sdks.Analytics;
using TapTree.Sdks.Grove;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Referrer;

namespace TapTree.Game.Tests.Ads;

/// <summary>
/// The process-wide state that the ads bootstrap sets (ad-unit platform, referrer, analytics, the
/// facade's rule, the networks), put back as a fresh start of the application finds it.
/// </summary>
public static class AdsBootstrapState
{
    public static void Reset()
    {
        UnionAdsHelper.Instance.SetAdsRules(null);
        IAds.AdUnitPlatform = null;
        InstallReferrerClient.Settings = new ReferrerSettings();
        AnalyticsClient.Reset();
        AnalyticsClient.FilePath = null;
        OrchardAds.Shutdown();
        GroveAds.Shutdown();
    }

    /// <summary>Networks that answer at once, so tests wait for the game, not for the stand-ins.</summary>
    public static void QuickNetworks()
    {
        OrchardAds.Settings = new OrchardSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
        GroveAds.Settings = new GroveSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
    }
}
