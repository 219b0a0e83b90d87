/*
 * Exercises the GoogleAds provider over the Orchard network through its public calls: load, show,
 * answer, hide, destroy. xUnit builds a new instance for each test case, so each one gets its own
 * AdsRig and gives it up in Dispose. A typical test sets OrchardAds.Settings, starts a provider,
 * moves the main loop with the rig until an ad is available, then acts on the screen in SdkOverlay
 * and checks answers and log counts. Settings have to be in place before the load they should
 * affect.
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

public sealed class GoogleAdsTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Initialises a provider without stepping the loop, so a test can still subscribe to events
    /// before the first result comes in.
    /// </summary>
    private GoogleAds Start(bool test = false, string banner = "ban-a")
    {
        var ads = new GoogleAds();
        ads.Initialize(AdsRig.Config(test: test, banner: banner));
        return ads;
    }

    private GoogleAds StartLoaded()
    {
        var ads = Start();
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable());
        return ads;
    }

    /// <summary>
    /// The reward falls between the two watched times: 16 seconds earn it, 6 do not, and the answer
    /// follows the reward, not the mere closing.
    /// </summary>
    [Theory]
    [InlineData(16f, true)]
    [InlineData(6f, false)]
    public void AVideoAnswersOnceOnTheMainLoopAndTheNextOneLoads(float watched, bool rewarded)
    {
        var ads = StartLoaded();
        var answer = new VideoAnswer();
        ads.ShowRewardedVideo(answer.Callback);
        // With a video loaded the answer has to wait for the viewer, so the list is still empty
        // after the call. The shown ad is used up at once, which turns availability false.
        Assert.Empty(answer.Answers);
        Assert.False(ads.IsRewardedVideoAvailable());
        _rig.WatchAndClose(watched);
        _rig.StepUntil(() => answer.Answers.Count > 0);
        // Runs on after the first answer, so that a second one, with reward and close both
        // reporting, would have time to land in the list and break the comparison.
        _rig.Settle();
        Assert.Equal([rewarded], answer.Answers);
        Assert.Equal(_rig.MainThreadId, answer.Thread);
        Assert.Equal(1, _rig.Logged("Google视频关闭!"));
        Assert.Equal(rewarded ? 1 : 0, _rig.Logged("Google视频发放奖励!"));
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable());
    }

    /// <summary>
    /// Covers two ways to have no video: a provider whose load failed, and one that was never
    /// initialised. Both must answer false inside the call.
    /// </summary>
    [Fact]
    public void WithNothingLoadedTheVideoAnswersFalseBeforeTheCallReturnsAndALoadStarts()
    {
        OrchardAds.Settings.FillRate = 0;
        var ads = Start();
        _rig.Step();
        _rig.Drain();
        Assert.Equal(1, _rig.Logged("Google视频预加载!"));
        var answer = new VideoAnswer();
        ads.ShowRewardedVideo(answer.Callback);
        Assert.Equal([false], answer.Answers);
        // The refused call asks for a load itself instead of leaving it to the retry pause, so the
        // count goes from 1 to 2 without another step.
        Assert.Equal(2, _rig.Logged("Google视频预加载!"));

        var unconfigured = new VideoAnswer();
        new GoogleAds().ShowRewardedVideo(unconfigured.Callback);
        Assert.Equal([false], unconfigured.Answers);
    }

    /// <summary>
    /// Steps of 0.1 seconds walk the loop up to each pause and just over it: 0.9 then 1.1 seconds
    /// around the first pause of 1, 1.8 then 2.1 around the second of 2. Attempts are counted on
    /// both sides, so a pause that is too short fails as surely as one too long.
    /// </summary>
    [Fact]
    public void FailedLoadsAreReportedOnTheMainLoopAndRetriedAfterAGrowingPause()
    {
        OrchardAds.Settings.FillRate = 0;
        OrchardAds.Settings.FailureMessages = ["Nothing to show."];
        var ads = Start();
        var failures = new List<int>();
        // Storing the thread id checks two things in one comparison: a single report, and on the
        // main thread.
        ads.OnRewardBasedVideoFailedToLoad += () => failures.Add(Environment.CurrentManagedThreadId);
        _rig.Step();
        _rig.Drain();
        Assert.Equal([_rig.MainThreadId], failures);
        Assert.Equal(1, _rig.Logged("Google视频预加载失败!Nothing to show."));

        int Attempts() => _rig.Logged("Google视频预加载!");
        _rig.Step(9, 0.1f);
        Assert.Equal(1, Attempts());
        _rig.Step(2, 0.1f);
        _rig.Drain();
        Assert.Equal(2, Attempts());
        _rig.Step(18, 0.1f);
        Assert.Equal(2, Attempts());
        _rig.Step(3, 0.1f);
        _rig.Drain();
        Assert.Equal(3, Attempts());
        Assert.Equal(3, failures.Count);

        // Loading comes back at once after a success.
        OrchardAds.Settings.FillRate = 1;
        // The third pause is 4 seconds; 41 steps make 4.1, and FillRate is already back at 1 when
        // the fourth attempt goes out.
        _rig.Step(41, 0.1f);
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void RetryPauseDoublesToAMinuteAndStartsOverAfterASuccess()
    {
        // Each call to Next advances the sequence. After 32 the doubling would give 64, which is
        // held at 60 until Reset.
        var delay = new RetryDelay();
        Assert.Equal([1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f], Enumerable.Range(0, 8).Select(_ => delay.Next()));
        delay.Reset();
        Assert.Equal(1f, delay.Next());
    }

    [Fact]
    public void ALoadedBannerStaysHiddenUntilShownAndThenTheNextOneLoads()
    {
        var ads = Start();
        _rig.StepUntil(() => ads.IsBannerAvailable());
        Assert.Empty(SdkOverlay.VisibleBanners);
        Assert.Equal(1, _rig.Logged("Google横幅请求!"));
        Assert.Equal(1, _rig.Logged("Google横幅预加载成功!"));

        ads.ShowBanner();
        Assert.Single(SdkOverlay.VisibleBanners);
        Assert.Equal(1, _rig.Logged("Google横幅显示!"));
        // Showing uses the loaded banner up, so availability falls to false and a second request
        // goes out while the first banner is still visible.
        Assert.False(ads.IsBannerAvailable());
        Assert.Equal(2, _rig.Logged("Google横幅请求!"));

        ads.HideBanner();
        Assert.Empty(SdkOverlay.VisibleBanners);
    }

    /// <summary>
    /// The safe area wins when it has a width: 1080 / 2.625 is 411.43, asked for as 411, although
    /// the screen has 1440. A safe width of 0 falls back to the screen's 1080, with the same
    /// result, and 720 / 2 gives 360.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1440f, 2.625f, 411)]
    [InlineData(0f, 1080f, 2.625f, 411)]
    [InlineData(720f, 800f, 2f, 360)]
    public void TheBannerIsAskedForTheSafeAreaWidthInDensityIndependentPixels(float safe, float screen, float density, int width)
    {
        GoogleAds.ScreenWidths = () => (safe, screen);
        SdkOverlay.DisplayDensity = density;
        Assert.Equal(width, GoogleAds.BannerWidth());
        var ads = Start();
        _rig.StepUntil(() => ads.IsBannerAvailable());
        Assert.Equal(1, _rig.Logged("requesting width: " + width));
    }

    /// <summary>
    /// An empty banner id switches banners off. The loaded video shows that the provider did get
    /// its turn to make requests, so the count of 0 is no matter of timing.
    /// </summary>
    [Fact]
    public void WithoutABannerIdNoBannerIsEverRequested()
    {
        var ads = Start(banner: "");
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsBannerAvailable());
        ads.ShowBanner();
        _rig.Settle();
        Assert.False(ads.IsBannerAvailable());
        Assert.Equal(0, _rig.Logged("Google横幅请求!"));
    }

    /// <summary>
    /// Destroy takes effect without a step: the three kinds are unavailable and a video request is
    /// refused right after it. The same object can then be initialised again.
    /// </summary>
    [Fact]
    public void AfterDestroyAndANewInitialiseEverythingLoadsAgain()
    {
        var ads = Start();
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable() && ads.IsBannerAvailable());
        ads.Destroy();
        Assert.False(ads.IsInitialize());
        Assert.False(ads.IsRewardedVideoAvailable() || ads.IsInterstitialAvailable() || ads.IsBannerAvailable());
        var answer = new VideoAnswer();
        ads.ShowRewardedVideo(answer.Callback);
        Assert.Equal([false], answer.Answers);

        ads.Initialize(AdsRig.Config());
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable() && ads.IsBannerAvailable());
    }

    /// <summary>
    /// The callback outlives the provider: the caller still waits for the video on screen, so
    /// Destroy must not drop the answer. Six seconds are too short for the reward, hence false.
    /// </summary>
    [Fact]
    public void ADestroyedProviderStillAnswersTheVideoOnScreen()
    {
        var ads = StartLoaded();
        var answer = new VideoAnswer();
        ads.ShowRewardedVideo(answer.Callback);
        ads.Destroy();
        _rig.WatchAndClose(6);
        _rig.StepUntil(() => answer.Answers.Count > 0);
        _rig.Settle();
        Assert.Equal([false], answer.Answers);
    }

    [Fact]
    public void ASecondRequestDuringAVideoIsRefusedWithoutTakingTheFirstAnswer()
    {
        var ads = StartLoaded();
        var first = new VideoAnswer();
        ads.ShowRewardedVideo(first.Callback);
        // Waits for the next video to be loaded, so the second request is refused because one is
        // already playing and not for want of an ad.
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable());
        var second = new VideoAnswer();
        ads.ShowRewardedVideo(second.Callback);
        Assert.Equal([false], second.Answers);
        _rig.WatchAndClose(16);
        _rig.StepUntil(() => first.Answers.Count > 0);
        _rig.Settle();
        Assert.Equal([true], first.Answers);
        Assert.Equal([false], second.Answers);
    }

    /// <summary>
    /// With FillRate at 0 the configured units would get nothing, so a video that becomes available
    /// must come from a test unit. The application id stays the configured one.
    /// </summary>
    [Fact]
    public void TestModeRequestsTheTestUnitsWhichAlwaysFill()
    {
        OrchardAds.Settings.FillRate = 0;
        var ads = Start(test: true);
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable());
        Assert.Equal("app-a", OrchardAds.ApplicationId);
        ads.ShowRewardedVideo(_ => { });
        Assert.True(Assert.IsType<VideoAdScreen>(SdkOverlay.Top).IsTest);
    }

    [Fact]
    public void InterstitialsShowWhenLoadedAndReloadWhenClosed()
    {
        var ads = Start();
        _rig.StepUntil(() => ads.IsInterstitialAvailable());
        ads.ShowInterstitial();
        var screen = Assert.IsType<InterstitialAdScreen>(SdkOverlay.Top);
        Assert.False(ads.IsInterstitialAvailable());
        _rig.Play(3.5f);
        _rig.Click(screen.CloseButton);
        Assert.Null(SdkOverlay.Top);
        _rig.StepUntil(() => ads.IsInterstitialAvailable());
        Assert.Equal(1, _rig.Logged("Google插屏显示成功!"));
    }

    /// <summary>
    /// GetNativeAd hands the ad over and clears the slot, so a second call gets null until another
    /// load has finished.
    /// </summary>
    [Fact]
    public void ANativeAdIsHandedOutOnce()
    {
        var ads = Start();
        _rig.StepUntil(() => ads.IsNativeAdAvailable());
        Assert.NotNull(ads.GetNativeAd());
        Assert.Null(ads.GetNativeAd());
        _rig.StepUntil(() => ads.IsNativeAdAvailable());
        Assert.Equal(2, _rig.Logged("Google原生广告预加载成功!"));
    }

    /// <summary>
    /// On this platform the network is not even started, as IsInitialized shows. Settle gives a
    /// load started against the rule time to appear in the log.
    /// </summary>
    [Fact]
    public void OnADesktopPlatformNothingIsRequested()
    {
        TapTree.Engine.Platform.AppInfo.Platform = TapTree.Engine.Platform.RuntimePlatform.Linux;
        var ads = Start();
        _rig.Settle();
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.Equal(0, _rig.Logged("Google视频预加载!"));
        Assert.False(OrchardAds.IsInitialized);
    }

    private static AdsConfig Google(bool test = false, string banner = "ban-a") => AdsRig.Config("g", AdsType.GoogleAds, test, banner);

    [Fact]
    public void AGoogleVideoWatchedToTheEndAnswersTrueOnceAndTheCloseAddsNothing()
    {
        var ads = Start();
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
        var loads = _rig.Logged("Google视频预加载!");
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        Assert.Equal(1, _rig.Logged("Google视频显示!"));
        var screen = _rig.Video();
        _rig.PlayToTheEnd(screen);
        // The reward answers at once, while the video still waits to be closed, and the next one loads.
        _rig.StepUntil(() => answers.Count > 0);
        Assert.Equal([true], answers);
        Assert.Same(screen, SdkOverlay.Top);
        Assert.Equal(loads + 1, _rig.Logged("Google视频预加载!"));
        // Closing after the reward is logged but changes nothing else: the list keeps its one
        // true, and the load count stays one above the baseline, since the reward already set off
        // the next load.
        _rig.Click(screen.CloseButton);
        _rig.Settle();
        Assert.Equal([true], answers);
        Assert.Equal(1, _rig.Logged("Google视频关闭!"));
        Assert.Equal(1, _rig.Logged("Google视频发放奖励!"));
        Assert.Equal(loads + 1, _rig.Logged("Google视频预加载!"));
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
    }

    /// <summary>
    /// At 5.5 seconds no reward has been paid, so it is the close that answers, with false, and the
    /// next load has been added by then.
    /// </summary>
    [Fact]
    public void AGoogleVideoClosedBeforeTheRewardAnswersFalseOnceAndTheNextOneLoads()
    {
        var ads = Start();
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
        var loads = _rig.Logged("Google视频预加载!");
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        _rig.WatchAndClose(5.5f);
        _rig.AwaitAnswer(answers);
        Assert.Equal([false], answers);
        Assert.Equal(0, _rig.Logged("Google视频发放奖励!"));
        Assert.Equal(loads + 1, _rig.Logged("Google视频预加载!"));
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
    }

    [Fact]
    public void AGoogleVideoWithNothingLoadedAnswersFalseInsideTheCallAndStartsALoad()
    {
        OrchardAds.Settings.FillRate = 0;
        var ads = Start();
        _rig.Step();
        // With the first load finished and reported, the load counted below can only come from the
        // refused call.
        _rig.StepUntil(() => _rig.Logged("Google视频预加载失败!No fill.") == 1);
        var loads = _rig.Logged("Google视频预加载!");
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        Assert.Equal([false], answers);
        Assert.Equal(loads + 1, _rig.Logged("Google视频预加载!"));
        Assert.Null(SdkOverlay.Top);
        _rig.Settle();
        Assert.Equal([false], answers);
    }

    [Fact]
    public void ALoadedBannerIsHiddenAndOnlyShowBannerBringsItOut()
    {
        var ads = Start();
        _rig.StepUntil(ads.IsBannerAvailable);
        Assert.Equal(1, _rig.Logged("Google横幅预加载成功!"));
        Assert.Empty(SdkOverlay.VisibleBanners);
        _rig.Settle();
        Assert.Empty(SdkOverlay.VisibleBanners);

        // The next banner takes a moment, so that "until another has loaded" can be seen.
        OrchardAds.Settings.LoadLatency = TimeSpan.FromMilliseconds(300);
        var requests = _rig.Logged("Google横幅请求!");
        ads.ShowBanner();
        Assert.Equal(1, _rig.Logged("Google横幅显示!"));
        Assert.Single(SdkOverlay.VisibleBanners);
        Assert.False(ads.IsBannerAvailable());
        Assert.Equal(requests + 1, _rig.Logged("Google横幅请求!"));
        // Asking again while the request is in flight must not send another: the count stays one
        // above the baseline through both questions.
        Assert.False(ads.IsBannerAvailable());
        Assert.Equal(requests + 1, _rig.Logged("Google横幅请求!"));
        _rig.StepUntil(ads.IsBannerAvailable);
        Assert.Equal(2, _rig.Logged("Google横幅预加载成功!"));

        ads.HideBanner();
        Assert.Empty(SdkOverlay.VisibleBanners);
    }

    /// <summary>
    /// Goes through the real Screen values instead of replacing ScreenWidths. 1200 - 60 - 60 leaves
    /// 1080; 1080 - 540 - 540 leaves 0 and falls back to the window's 1080.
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
        var ads = Start();
        _rig.StepUntil(ads.IsBannerAvailable);
        Assert.Equal(1, _rig.Logged("requesting width: 411"));
        ads.ShowBanner();
        Assert.Equal(411, Assert.Single(SdkOverlay.VisibleBanners).WidthDp);
    }

    /// <summary>
    /// Asking and showing are repeated three times because either could start a request on its own;
    /// neither may.
    /// </summary>
    [Fact]
    public void WithoutABannerUnitNoBannerIsEverRequested()
    {
        var ads = Start(banner: "");
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable());
        for (var i = 0; i < 3; i++)
        {
            Assert.False(ads.IsBannerAvailable());
            ads.ShowBanner();
            _rig.Settle(20);
        }
        Assert.Equal(0, _rig.Logged("Google横幅请求!"));
        Assert.Empty(SdkOverlay.VisibleBanners);
    }

    [Fact]
    public void InTestModeGoogleLoadsThePublishedTestUnitsUnderTheConfiguredApplication()
    {
        OrchardAds.Settings.FillRate = 0;
        var ads = Start(test: true);
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable() && ads.IsBannerAvailable() && ads.IsNativeAdAvailable());
        Assert.Equal("app-a", OrchardAds.ApplicationId);
        Assert.True(ads.GetNativeAd()!.IsTest);
        ads.ShowBanner();
        Assert.True(Assert.Single(SdkOverlay.VisibleBanners).IsTest);
        ads.ShowRewardedVideo(_ => { });
        Assert.True(_rig.Video().IsTest);
    }

    [Fact]
    public void AfterDestroyAndInitialiseEveryKindLoadsAgain()
    {
        (int Video, int Interstitial, int Banner) Loaded() =>
            (_rig.Logged("Google视频预加载成功!"), _rig.Logged("Google插屏预加载成功!"), _rig.Logged("Google横幅预加载成功!"));
        var ads = Start();
        // The network's thread logs a load just after the ad becomes available: wait for the lines.
        _rig.StepUntil(() => Loaded() == (1, 1, 1));
        Assert.True(ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable() && ads.IsBannerAvailable());
        ads.Destroy();
        Assert.False(ads.IsInitialize());
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsInterstitialAvailable());
        Assert.False(ads.IsBannerAvailable());
        // Snapshot after Destroy: if a load were still running or a retry pending, the counts
        // would move during the Settle.
        var before = Loaded();
        _rig.Settle();
        Assert.Equal(before, Loaded());

        ads.Initialize(Google());
        Assert.True(ads.IsInitialize());
        // Destroy does not clear the log, so the counts go on from 1 and a value above 1 marks a
        // load by the new start.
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
        var ads = Start();
        var reports = 0;
        ads.OnRewardBasedVideoFailedToLoad += () => reports++;
        // The step sends the request and the 150 ms latency keeps its failure outstanding, so
        // Destroy comes between the two. The long Settle then lets the failure arrive, and the
        // handler must stay silent.
        _rig.Step();
        Assert.Equal(1, _rig.Logged("Google视频预加载!"));
        ads.Destroy();
        _rig.Settle(400);
        Assert.Equal(0, reports);
    }
}
