using AdMeld.Mediation;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Grove;
using TapTree.Sdks.Presentation;

namespace TapTree.Game.Tests.Ads;

[Collection(LoomCollection.Name)]
public sealed class UnityAdsTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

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

    [Theory]
    [InlineData(16f, true)]
    [InlineData(6f, false)]
    public void AVideoAnswersOnceOnTheMainLoop(float watched, bool rewarded)
    {
        var ads = StartReady();
        var answer = new VideoAnswer();
        ads.ShowRewardedVideo(answer.Callback);
        Assert.Empty(answer.Answers);
        _rig.WatchAndClose(watched);
        _rig.StepUntil(() => answer.Answers.Count > 0);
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
        ads.OnRewardBasedVideoFailedToLoad += () => failures.Add(Environment.CurrentManagedThreadId);
        _rig.StepUntil(() => failures.Count >= 3);
        Assert.All(failures, id => Assert.Equal(_rig.MainThreadId, id));
        Assert.Contains(_rig.Loom.Logged(), l => l.StartsWith("Unity广告错误", StringComparison.Ordinal));

        ads.Destroy();
        var before = failures.Count;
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
}
