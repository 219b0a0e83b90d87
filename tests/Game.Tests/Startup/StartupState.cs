using AdMeld;
using AdMeld.Common;
using TapTree.Sdks.Analytics;
using TapTree.Sdks.Grove;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Referrer;

namespace TapTree.Game.Tests.Startup;

/// <summary>
/// The process-wide state that a start of the game sets (settings, ad-unit platform, referrer,
/// analytics, the facade's rule, the networks), put back as a fresh start of the application finds it.
/// </summary>
public static class StartupState
{
    public static void Reset()
    {
        GameSettings.Current = new GameSettings();
        UnionAdsHelper.Instance.SetAdsRules(null);
        IAds.AdUnitPlatform = null;
        InstallReferrerClient.Settings = new ReferrerSettings();
        AnalyticsClient.Reset();
        AnalyticsClient.FilePath = null;
        OrchardAds.Shutdown();
        GroveAds.Shutdown();
    }

    /// <summary>Networks and a referrer service that answer at once, so tests wait for the game, not for the stand-ins.</summary>
    public static void QuickServices()
    {
        OrchardAds.Settings = new OrchardSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
        GroveAds.Settings = new GroveSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
    }
}
