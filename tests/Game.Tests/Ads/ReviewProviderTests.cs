/*
 * Holds GoogleAds over Orchard and UnityAds over Grove to the same promises: a video gives one
 * answer, a used ad is followed by a new load, and a destroyed provider falls silent. Each test
 * starts a provider with StartGoogle or StartUnity, steps the loop through the rig until the
 * wanted ad is loaded, and then acts on the screen at the top of SdkOverlay. Network settings are
 * static and have to be set before the load they should affect. Counts of log lines stand for
 * requests and results.
 */
using System.Numerics;
using AdMeld.Common;
using AdMeld.Mediation;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Grove;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Presentation;
using static AdMeld.Common.AdsConfigBuilder;

namespace TapTree.Game.Tests.Ads;

/// <summary>
/// The two providers over the stand-in networks, as the rotation and the panels meet them: one
/// answer per video, true only for a reward, loads that start again, banners out of sight until shown.
/// </summary>
[Collection(LoomCollection.Name)]
public sealed class ReviewProviderTests : IDisposable
{
    private readonly AdsRig _rig = new();

    /// <summary>
    /// Screen.SafeInsets is static and would carry the insets of the banner width test into
    /// whatever runs next, so it goes back to none before the rig is given up.
    /// </summary>
    public void Dispose()
    {
        Screen.SafeInsets = Insets.None;
        _rig.Dispose();
    }

    private static AdsConfig Google(bool test = false, string banner = "ban-a") => AdsRig.Config("g", AdsType.GoogleAds, test, banner);

    private GoogleAds StartGoogle(bool test = false, string banner = "ban-a")
    {
        var ads = new GoogleAds();
        ads.Initialize(Google(test, banner));
        return ads;
    }

    /// <summary>
    /// Initialize returns before the Grove network has started; the loop has to be stepped first.
    /// </summary>
    private UnityAds StartUnity(bool test = false)
    {
        var ads = new UnityAds();
        ads.Initialize(AdsRig.Config("u", AdsType.UnityAds, test));
        return ads;
    }

    /// <summary>
    /// Returns how often the text was logged, which is why tests take a baseline and compare with
    /// baseline + 1.
    /// </summary>
    private int Logged(string text) => _rig.Logged(text);

    /// <summary>
    /// Fails the test when the top screen is of another type, and also when nothing is showing.
    /// </summary>
    private VideoAdScreen Video() => Assert.IsType<VideoAdScreen>(SdkOverlay.Top);

    /// <summary>Plays the video on screen until its reward has been paid, without closing it.</summary>
    private void PlayToTheEnd(VideoAdScreen screen)
    {
        while (!screen.RewardEarned) _rig.Play(0.5f);
    }

    [Fact]
    public void AGoogleVideoWatchedToTheEndAnswersTrueOnceAndTheCloseAddsNothing()
    {
        var ads = StartGoogle();
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
        var loads = Logged("Google视频预加载!");
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        Assert.Equal(1, Logged("Google视频显示!"));
        var screen = Video();
        PlayToTheEnd(screen);
        // The reward answers at once, while the video still waits to be closed, and the next one loads.
        _rig.StepUntil(() => answers.Count > 0);
        Assert.Equal([true], answers);
        Assert.Same(screen, SdkOverlay.Top);
        Assert.Equal(loads + 1, Logged("Google视频预加载!"));
        // The reward has already answered and set off the next load. The close may add its own log
        // line, but neither a second answer nor a second load.
        _rig.Click(screen.CloseButton);
        _rig.Settle();
        Assert.Equal([true], answers);
        Assert.Equal(1, Logged("Google视频关闭!"));
        Assert.Equal(1, Logged("Google视频发放奖励!"));
        Assert.Equal(loads + 1, Logged("Google视频预加载!"));
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
    }

    /// <summary>
    /// Without a reward the close itself has to answer; 5.5 seconds of watching are too few to be
    /// paid.
    /// </summary>
    [Fact]
    public void AGoogleVideoClosedBeforeTheRewardAnswersFalseOnceAndTheNextOneLoads()
    {
        var ads = StartGoogle();
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
        var loads = Logged("Google视频预加载!");
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        _rig.WatchAndClose(5.5f);
        _rig.AwaitAnswer(answers);
        Assert.Equal([false], answers);
        Assert.Equal(0, Logged("Google视频发放奖励!"));
        Assert.Equal(loads + 1, Logged("Google视频预加载!"));
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
    }

    [Fact]
    public void AGoogleVideoWithNothingLoadedAnswersFalseInsideTheCallAndStartsALoad()
    {
        OrchardAds.Settings.FillRate = 0;
        var ads = StartGoogle();
        _rig.Step();
        // Once this failure is logged no load is in flight, so the one counted below belongs to
        // the refused call.
        _rig.StepUntil(() => Logged("Google视频预加载失败!No fill.") == 1);
        var loads = Logged("Google视频预加载!");
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        Assert.Equal([false], answers);
        Assert.Equal(loads + 1, Logged("Google视频预加载!"));
        Assert.Null(SdkOverlay.Top);
        _rig.Settle();
        Assert.Equal([false], answers);
    }

    [Fact]
    public void AUnityVideoAnswersOnceByHowItEnded()
    {
        var ads = StartUnity();
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
        // One provider serves both rounds, so the second also shows that the first left no
        // callback behind: 16 seconds pay, 5.5 do not.
        foreach (var (watch, rewarded) in new[] { (16f, true), (5.5f, false) })
        {
            var answers = new List<bool>();
            ads.ShowRewardedVideo(answers.Add);
            Assert.Empty(answers);
            _rig.WatchAndClose(watch);
            _rig.AwaitAnswer(answers);
            Assert.Equal([rewarded], answers);
            _rig.StepUntil(ads.IsRewardedVideoAvailable);
        }

        // The rate is lowered before the network is shut down and started anew, so the fresh
        // provider finds nothing loaded and must refuse inside the call.
        GroveAds.Settings.FillRate = 0;
        GroveAds.Shutdown();
        var fresh = StartUnity();
        _rig.Step();
        var none = new List<bool>();
        fresh.ShowRewardedVideo(none.Add);
        Assert.Equal([false], none);
    }

    /// <summary>
    /// Both placements use the same type of screen, so the end of the interstitial could be
    /// mistaken for the end of the video. Played out and closed, it must leave the answer list
    /// empty and the video on top. The video itself then runs 6 seconds, too short for a reward,
    /// and answers false.
    /// </summary>
    [Fact]
    public void AUnityInterstitialPlayedToTheEndDoesNotPayTheVideoUnderIt()
    {
        var ads = StartUnity();
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable());
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        var video = Video();
        ads.ShowInterstitial();
        var interstitial = Video();
        Assert.NotSame(video, interstitial);
        PlayToTheEnd(interstitial);
        _rig.Click(interstitial.CloseButton);
        _rig.Settle();
        Assert.Empty(answers);
        Assert.Same(video, SdkOverlay.Top);
        _rig.WatchAndClose(6);
        _rig.AwaitAnswer(answers);
        Assert.Equal([false], answers);
    }

    [Fact]
    public void ALoadedBannerIsHiddenAndOnlyShowBannerBringsItOut()
    {
        var ads = StartGoogle();
        _rig.StepUntil(ads.IsBannerAvailable);
        Assert.Equal(1, Logged("Google横幅预加载成功!"));
        Assert.Empty(SdkOverlay.VisibleBanners);
        _rig.Settle();
        Assert.Empty(SdkOverlay.VisibleBanners);

        // The next banner takes a moment, so that "until another has loaded" can be seen.
        OrchardAds.Settings.LoadLatency = TimeSpan.FromMilliseconds(300);
        var requests = Logged("Google横幅请求!");
        ads.ShowBanner();
        Assert.Equal(1, Logged("Google横幅显示!"));
        Assert.Single(SdkOverlay.VisibleBanners);
        Assert.False(ads.IsBannerAvailable());
        Assert.Equal(requests + 1, Logged("Google横幅请求!"));
        // A second question during the load must not send a second request, so the count is
        // compared again unchanged.
        Assert.False(ads.IsBannerAvailable());
        Assert.Equal(requests + 1, Logged("Google横幅请求!"));
        _rig.StepUntil(ads.IsBannerAvailable);
        Assert.Equal(2, Logged("Google横幅预加载成功!"));

        ads.HideBanner();
        Assert.Empty(SdkOverlay.VisibleBanners);
    }

    /// <summary>
    /// In the first row 1200 - 60 - 60 leaves a safe width of 1080. In the second 1080 - 540 - 540
    /// leaves 0, and the whole window counts instead. 1080 / 2.625 is 411.43, asked for as 411.
    /// </summary>
    [Theory]
    [InlineData(1200f, 60f, 60f)]
    [InlineData(1080f, 540f, 540f)]
    public void TheBannerIsAskedForTheSafeAreaWidthOverTheDensity(float windowWidth, float left, float right)
    {
        // 1080 pixels across, as a safe area or (when the safe area is empty) as the whole screen.
        _rig.Loom.Backend.WindowSize = new Vector2(windowWidth, 1920);
        Screen.SafeInsets = new Insets(left, 0, right, 0);
        SdkOverlay.DisplayDensity = 2.625f;
        var ads = StartGoogle();
        _rig.StepUntil(ads.IsBannerAvailable);
        Assert.Equal(1, Logged("requesting width: 411"));
        ads.ShowBanner();
        Assert.Equal(411, Assert.Single(SdkOverlay.VisibleBanners).WidthDp);
    }

    [Fact]
    public void WithoutABannerUnitNoBannerIsEverRequested()
    {
        var ads = StartGoogle(banner: "");
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable());
        // Repeated, because both the question and the show could start a request, at once or in
        // the steps that follow.
        for (var i = 0; i < 3; i++)
        {
            Assert.False(ads.IsBannerAvailable());
            ads.ShowBanner();
            _rig.Settle(20);
        }
        Assert.Equal(0, Logged("Google横幅请求!"));
        Assert.Empty(SdkOverlay.VisibleBanners);
    }

    [Fact]
    public void InTestModeGoogleLoadsThePublishedTestUnitsUnderTheConfiguredApplication()
    {
        // Configured units fill nothing at this rate, so each kind that becomes available must
        // have come from a test unit.
        OrchardAds.Settings.FillRate = 0;
        var ads = StartGoogle(test: true);
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable() && ads.IsBannerAvailable() && ads.IsNativeAdAvailable());
        Assert.Equal("app-a", OrchardAds.ApplicationId);
        Assert.True(ads.GetNativeAd()!.IsTest);
        ads.ShowBanner();
        Assert.True(Assert.Single(SdkOverlay.VisibleBanners).IsTest);
        ads.ShowRewardedVideo(_ => { });
        Assert.True(Video().IsTest);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnityStartsItsNetworkWithTheConfiguredGameIdAndTheTestFlag(bool test)
    {
        var ads = StartUnity(test);
        // The start is put off to the loop, so the network is still down right after Initialize.
        // Once it is up, the configured application id serves as the game id.
        Assert.False(GroveAds.IsInitialized);
        _rig.StepUntil(() => GroveAds.IsInitialized);
        Assert.Equal(("app-a", test), (GroveAds.GameId, GroveAds.TestMode));
        Assert.Equal(1, Logged("Unity初始化"));
        Assert.Equal("vid-a", ads.GetRewardedVideoID());
    }

    [Fact]
    public void AfterDestroyAndInitialiseEveryKindLoadsAgain()
    {
        (int Video, int Interstitial, int Banner) Loaded() =>
            (Logged("Google视频预加载成功!"), Logged("Google插屏预加载成功!"), Logged("Google横幅预加载成功!"));
        var ads = StartGoogle();
        // The network's thread logs a load just after the ad becomes available: wait for the lines.
        _rig.StepUntil(() => Loaded() == (1, 1, 1));
        Assert.True(ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable() && ads.IsBannerAvailable());
        ads.Destroy();
        Assert.False(ads.IsInitialize());
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsInterstitialAvailable());
        Assert.False(ads.IsBannerAvailable());
        // Taken after Destroy, so a load that finished during the Settle would show as a
        // difference.
        var before = Loaded();
        _rig.Settle();
        Assert.Equal(before, Loaded());

        ads.Initialize(Google());
        Assert.True(ads.IsInitialize());
        // The log keeps the lines from before Destroy, so only a count above 1 proves a load by
        // the second start.
        _rig.StepUntil(() => Loaded() is { Video: > 1, Interstitial: > 1, Banner: > 1 });
        Assert.True(ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable() && ads.IsBannerAvailable());
        ads.ShowBanner();
        Assert.Single(SdkOverlay.VisibleBanners);
    }

    [Fact]
    public void AFailureArrivingAfterDestroyIsNotReported()
    {
        OrchardAds.Settings.FillRate = 0;
        OrchardAds.Settings.LoadLatency = TimeSpan.FromMilliseconds(150);
        var ads = StartGoogle();
        var reports = 0;
        ads.OnRewardBasedVideoFailedToLoad += () => reports++;
        // One step sends the request, and the latency holds its failure back until Destroy has
        // run. The handler is still subscribed, so only the provider can keep the late failure
        // from being reported.
        _rig.Step();
        Assert.Equal(1, Logged("Google视频预加载!"));
        ads.Destroy();
        _rig.Settle(400);
        Assert.Equal(0, reports);
    }
}
