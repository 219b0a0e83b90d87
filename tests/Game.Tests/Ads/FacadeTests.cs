/*
 * Drives the ads facade with the rotation rule and the real providers, while the rig supplies
 * quick networks and steps the frames. Each test builds the rule from JSON through Facade, waits
 * until the provider has loaded or failed, then shows an ad. The results are read from the
 * callback, the overlay, the log and the counts stored in the preferences. Network settings must
 * be changed before Facade is called, because loading follows from it.
 */
using System.Text.Json;
using AdMeld;
using AdMeld.Rule;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Presentation;

namespace TapTree.Game.Tests.Ads;

/// <summary>The facade with the rotation rule over the real providers and networks, as the start-up screen sets it up.</summary>
public sealed class FacadeTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private const string OneGoogle =
        """{"DefaultName":"","AdsList":[{"Name":"g","Type":"GoogleAds","AppID":{"Android":"app"},"RewardedVideoID":{"Android":"vid"},"InterstitialID":{"Android":"int"},"BannerID":{"Android":"ban"}}]}""";

    /// <summary>
    /// The rule is initialised before the facade gets it. The facade is one shared instance, so
    /// each call replaces the rule set before.
    /// </summary>
    private static UnionAdsHelper Facade(string remote)
    {
        var rules = new CountCycleAdsRules("", remote);
        rules.Initialize();
        UnionAdsHelper.Instance.SetAdsRules(rules);
        return UnionAdsHelper.Instance;
    }

    /// <summary>
    /// Reads the stored count, not the rule's memory. It throws unless exactly one entry has the
    /// name.
    /// </summary>
    private static int ShownToday(string name) =>
        JsonSerializer.Deserialize<CountCycleAdsRules.CountCycleAdsRulesData>(Preferences.Shared.GetString(CountCycleAdsRules.StoreKey))!
            .AdsList.Single(e => e.Name == name).Count;

    [Theory]
    [InlineData(16f, true)]
    [InlineData(6f, false)]
    public void AVideoIsCountedWhenItStartsAndPaysOnlyWhenWatched(float watched, bool rewarded)
    {
        var facade = Facade(OneGoogle);
        _rig.StepUntil(facade.IsRewardedVideoAvailable);
        var answer = new VideoAnswer();
        facade.ShowRewardedVideo(answer.Callback);
        // The count is already 1 before any of the video has played, and closing it after 6
        // seconds does not take it back.
        Assert.Equal(1, ShownToday("g"));
        _rig.WatchAndClose(watched);
        _rig.StepUntil(() => answer.Answers.Count > 0);
        // Gives a second answer time to arrive, so the exact comparison also catches a callback
        // that runs twice.
        _rig.Settle();
        Assert.Equal([rewarded], answer.Answers);
        Assert.Equal(1, ShownToday("g"));
    }

    [Fact]
    public void NothingLoadedAnswersFalseAtOnceAndCountsNothing()
    {
        // Five seconds of latency keep the video loading throughout the test; a request in that
        // state must not count as a show or a failure.
        OrchardAds.Settings.LoadLatency = TimeSpan.FromSeconds(5);
        var facade = Facade(OneGoogle);
        _rig.Step();
        Assert.False(facade.IsRewardedVideoAvailable());
        var answer = new VideoAnswer();
        facade.ShowRewardedVideo(answer.Callback);
        Assert.Equal([false], answer.Answers);
        Assert.Equal(0, ShownToday("g"));
        Assert.DoesNotContain(_rig.Loom.Logged(), l => l.StartsWith("CountCycleAdsRules 广告失败一次", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedLoadsOnTheNetworkThreadMoveTheRotationOn()
    {
        OrchardAds.Settings.FillRate = 0;
        // Entry "b" has the higher weight and serves first, and its limit of 2 failures is small
        // enough to reach in two loads.
        var facade = Facade("""{"DefaultName":"","AdsList":[{"Name":"a","Weight":1,"AppID":{"Android":"app"},"RewardedVideoID":{"Android":"vid"}},{"Name":"b","Weight":2,"MaxFailCount":2,"AppID":{"Android":"app"},"RewardedVideoID":{"Android":"vid"}}]}""");
        _rig.Step();
        // Each failure is reported on a network thread, and Drain waits for it and steps a frame
        // to hand it over. The 1.2 s of game time that follow let the second load start.
        _rig.Drain();
        _rig.Step(12, 0.1f);
        _rig.Drain();
        Assert.Equal(["CountCycleAdsRules 广告失败一次b 0 2", "CountCycleAdsRules 广告失败一次b 1 2"],
            _rig.Loom.Logged().Where(l => l.StartsWith("CountCycleAdsRules 广告失败一次", StringComparison.Ordinal)));
        // The logged 0 and 1 are the counts before each failure, so the limit of 2 is now reached.
        // Asking for any ad makes the rule check it and move on to "a".
        facade.ShowInterstitial();
        Assert.Contains("CountCycleAdsRules 已经满失败上限b", _rig.Loom.Logged());
        Assert.Contains("CountCycleAdsRules 切换下一个平台a", _rig.Loom.Logged());
    }

    [Fact]
    public void BannersGoThroughTheServingProvider()
    {
        var facade = Facade(OneGoogle);
        _rig.StepUntil(facade.IsBannerAvailable);
        facade.ShowBanner();
        Assert.Single(SdkOverlay.VisibleBanners);
        facade.HideBanner();
        Assert.Empty(SdkOverlay.VisibleBanners);
    }
}
