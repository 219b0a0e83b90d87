/*
 * Runs a UnityAds provider against the Grove network through an AdsRig, which builds the config,
 * steps the main loop and plays the ads on screen. A test usually starts a provider, steps the rig
 * until an ad is ready, shows it and checks what the callback was told. xUnit creates the class
 * anew for each case, so each has its own rig, disposed afterwards. GroveAds settings are static
 * and are set before Start when a case needs loads to fail from the beginning.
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

public sealed class UnityAdsTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Returns before the network is up, since initialisation completes only as the rig is stepped;
    /// callers step before expecting an ad.
    /// </summary>
    private UnityAds Start(bool test = false)
    {
        var ads = new UnityAds();
        ads.Initialize(AdsRig.Config("u", AdMeld.Common.AdsConfigBuilder.AdsType.UnityAds, test));
        return ads;
    }

    private UnityAds StartReady()
    {
        var ads = Start();
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable());
        return ads;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNetworkStartsWithTheGameIdAndTheTestFlag(bool test)
    {
        Start(test);
        _rig.StepUntil(() => GroveAds.IsInitialized);
        Assert.Equal(("app-a", test), (GroveAds.GameId, GroveAds.TestMode));
        Assert.Equal(1, _rig.Logged("Unity初始化"));
    }

    /// <summary>
    /// A watch of 16 must pay the reward, while 6 closes the video too early and must answer false.
    /// </summary>
    [Theory]
    [InlineData(16f, true)]
    [InlineData(6f, false)]
    public void AVideoAnswersOnceOnTheMainLoop(float watched, bool rewarded)
    {
        var ads = StartReady();
        var answer = new VideoAnswer();
        ads.ShowRewardedVideo(answer.Callback);
        // Showing alone must not answer; the result is known only once the video closes.
        Assert.Empty(answer.Answers);
        _rig.WatchAndClose(watched);
        _rig.StepUntil(() => answer.Answers.Count > 0);
        // Stepping on after the first answer gives a wrongly repeated one time to arrive, so the
        // single-element comparison below proves there was just one.
        _rig.Settle();
        Assert.Equal([rewarded], answer.Answers);
        Assert.Equal(_rig.MainThreadId, answer.Thread);
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void WithNothingReadyTheVideoAnswersFalseAtOnce()
    {
        GroveAds.Settings.FillRate = 0;
        var ads = Start();
        _rig.Step();
        var answer = new VideoAnswer();
        ads.ShowRewardedVideo(answer.Callback);
        // No step lies between the call and this check, so the answer has to come from inside
        // ShowRewardedVideo.
        Assert.Equal([false], answer.Answers);
        Assert.Null(SdkOverlay.Top);
    }

    [Fact]
    public void NetworkErrorsCountAsFailedLoadsOnTheMainLoopWhileConfigured()
    {
        GroveAds.Settings.FillRate = 0;
        GroveAds.Settings.RetryAfter = TimeSpan.FromSeconds(30);
        var ads = Start();
        var failures = new List<int>();
        // Storing the thread id of each event lets one list serve both as the failure count and as
        // proof of where the handler ran.
        ads.OnRewardBasedVideoFailedToLoad += () => failures.Add(Environment.CurrentManagedThreadId);
        _rig.StepUntil(() => failures.Count >= 3);
        Assert.All(failures, id => Assert.Equal(_rig.MainThreadId, id));
        Assert.Contains(_rig.Loom.Logged(), l => l.StartsWith("Unity广告错误", StringComparison.Ordinal));

        ads.Destroy();
        var before = failures.Count;
        // Pokes the network directly with the fill rate still zero; whatever that sets off must no
        // longer reach the destroyed provider's handler.
        GroveAds.IsReady("vid-a");
        _rig.Settle();
        Assert.Equal(before, failures.Count);
    }

    [Fact]
    public void ADestroyedProviderStillAnswersTheVideoOnScreen()
    {
        var ads = StartReady();
        var answer = new VideoAnswer();
        ads.ShowRewardedVideo(answer.Callback);
        // Destroyed while the video is still open: the provider stops reporting itself
        // initialised, yet the pending callback must still get its true.
        ads.Destroy();
        Assert.False(ads.IsInitialize());
        _rig.WatchAndClose(16);
        _rig.StepUntil(() => answer.Answers.Count > 0);
        _rig.Settle();
        Assert.Equal([true], answer.Answers);
    }

    [Fact]
    public void BannersAndInterstitialsShowWhenTheirPlacementsAreReady()
    {
        var ads = Start();
        _rig.StepUntil(() => ads.IsBannerAvailable() && ads.IsInterstitialAvailable());
        ads.ShowBanner();
        Assert.True(GroveBanner.IsShowing);
        Assert.Equal(GroveBannerPosition.BottomCenter, GroveBanner.Position);
        ads.HideBanner();
        Assert.False(GroveBanner.IsShowing);

        ads.ShowInterstitial();
        Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
    }

    [Fact]
    public void AUnityVideoAnswersOnceByHowItEnded()
    {
        var ads = Start();
        _rig.StepUntil(ads.IsRewardedVideoAvailable);
        foreach (var (watch, rewarded) in new[] { (16f, true), (5.5f, false) })
        {
            var answers = new List<bool>();
            ads.ShowRewardedVideo(answers.Add);
            Assert.Empty(answers);
            _rig.WatchAndClose(watch);
            _rig.AwaitAnswer(answers);
            Assert.Equal([rewarded], answers);
            // The next round needs a loaded video; without this wait it could be answered false at
            // once and fail the empty check.
            _rig.StepUntil(ads.IsRewardedVideoAvailable);
        }

        GroveAds.Settings.FillRate = 0;
        // The loop ended with a video ready, so the shared network is shut down to let the fresh
        // provider start with nothing loaded.
        GroveAds.Shutdown();
        var fresh = Start();
        _rig.Step();
        var none = new List<bool>();
        fresh.ShowRewardedVideo(none.Add);
        Assert.Equal([false], none);
    }

    [Fact]
    public void AUnityInterstitialPlayedToTheEndDoesNotPayTheVideoUnderIt()
    {
        var ads = Start();
        _rig.StepUntil(() => ads.IsRewardedVideoAvailable() && ads.IsInterstitialAvailable());
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        // Taken before the interstitial opens, because afterwards the rig returns the screen on
        // top.
        var video = _rig.Video();
        ads.ShowInterstitial();
        var interstitial = _rig.Video();
        Assert.NotSame(video, interstitial);
        _rig.PlayToTheEnd(interstitial);
        _rig.Click(interstitial.CloseButton);
        _rig.Settle();
        Assert.Empty(answers);
        Assert.Same(video, SdkOverlay.Top);
        // The short watch must decide the answer: had the interstitial's completion been credited
        // to this video, it would be true.
        _rig.WatchAndClose(6);
        _rig.AwaitAnswer(answers);
        Assert.Equal([false], answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnityStartsItsNetworkWithTheConfiguredGameIdAndTheTestFlag(bool test)
    {
        var ads = Start(test);
        Assert.False(GroveAds.IsInitialized);
        _rig.StepUntil(() => GroveAds.IsInitialized);
        Assert.Equal(("app-a", test), (GroveAds.GameId, GroveAds.TestMode));
        Assert.Equal(1, _rig.Logged("Unity初始化"));
        Assert.Equal("vid-a", ads.GetRewardedVideoID());
    }
}
