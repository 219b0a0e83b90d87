/*
 * Runs the Orchard ad formats (rewarded, interstitial, banner and native) against a TestHost and
 * checks their events, timing and effect on input. Ad events arrive on other threads, so tests
 * subscribe before Load, wait with TestHost.WaitFor, and then compare the names collected in
 * order. Screen time is simulated instead: t.Play and t.Step advance the host, and t.Click and the
 * scripted keys act on the ad shown in SdkOverlay.Top. Start initialises the network, and
 * LoadedVideo builds on it to return a rewarded ad that is ready to show.
 */
using System.Collections.Concurrent;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Presentation;

namespace TapTree.Sdks.Tests;

public class OrchardAdsTests
{
    /// <summary>Every event of an ad object, with the thread it came on.</summary>
    private sealed class Events
    {
        /// <summary>
        /// Concurrent because ads add to it from their own threads while the test polls. The order
        /// of the queue is the order of arrival, which the sequence checks rely on.
        /// </summary>
        public readonly ConcurrentQueue<(string Name, int Thread)> All = new();

        public void Add(string name) => All.Enqueue((name, Environment.CurrentManagedThreadId));

        public string[] Names => All.Select(e => e.Name).ToArray();

        public bool Has(string name) => All.Any(e => e.Name == name);

        /// <summary>
        /// Must run before Load or Show, since an event raised earlier is not recorded. Messages
        /// and types are joined to the name, as in "failed:one" or "reward:Reward". One instance
        /// may watch several ads, whose events then share one sequence.
        /// </summary>
        public void Watch(RewardedAd ad)
        {
            ad.Loaded += (_, _) => Add("loaded");
            ad.FailedToLoad += (_, e) => Add("failed:" + e.Message);
            ad.Opened += (_, _) => Add("opened");
            ad.FailedToShow += (_, e) => Add("failed to show:" + e.Message);
            ad.RewardEarned += (_, e) => Add("reward:" + e.Type);
            ad.Closed += (_, _) => Add("closed");
        }
    }

    private static void Start(TestHost t)
    {
        var done = false;
        // The flag takes the reported result, so a refused initialisation leaves it false and the
        // wait does not complete.
        OrchardAds.Initialize("orchard-app-1", ok => done = ok);
        TestHost.WaitFor(() => done);
    }

    private static RewardedAd LoadedVideo(TestHost t, Events events, string unit = "unit/rewarded")
    {
        Start(t);
        var ad = new RewardedAd(unit);
        // Subscribed between construction and Load, so "loaded" can't slip past and leave the wait
        // below hanging.
        events.Watch(ad);
        ad.Load(new AdRequest());
        TestHost.WaitFor(() => events.Has("loaded"));
        return ad;
    }

    [Fact]
    public void VideoWatchedToTheEndEarnsTheRewardThenCloses()
    {
        using var t = new TestHost();
        var events = new Events();
        var ad = LoadedVideo(t, events);
        Assert.True(ad.IsLoaded());

        ad.Show();
        t.Step();
        var screen = Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        t.Play(4);
        Assert.False(screen.CanClose);
        // The click lands on the button's place while CanClose is false, so the screen has to
        // ignore it and stay on top.
        t.Click(screen.CloseButton);
        Assert.Same(screen, SdkOverlay.Top);

        // Brings the total to about 15.5 seconds, which earns the reward. The ad stays open all
        // the same: the reward comes at the end of the video, and closing takes a click of its
        // own.
        t.Play(11.5f);
        Assert.True(screen.RewardEarned);
        TestHost.WaitFor(() => events.Has("reward:Reward"));
        Assert.False(events.Has("closed"));
        Assert.Same(screen, SdkOverlay.Top);

        t.Click(screen.CloseButton);
        Assert.Null(SdkOverlay.Top);
        TestHost.WaitFor(() => events.Has("closed"));
        Assert.Equal(["loaded", "opened", "reward:Reward", "closed"], events.Names);
        Assert.All(events.All, e => Assert.NotEqual(t.MainThreadId, e.Thread));
        // A load is good for one showing, so the ad must be loaded again before the next.
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void VideoClosedEarlyGivesNoReward()
    {
        using var t = new TestHost();
        var events = new Events();
        var ad = LoadedVideo(t, events);
        ad.Show();
        // Long enough to be allowed to close, too short for the reward: 4 seconds above was too
        // early to close, and 15.5 earned it.
        t.Play(5.5f);
        var screen = Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        Assert.True(screen.CanClose);
        t.Click(screen.CloseButton);
        TestHost.WaitFor(() => events.Has("closed"));
        // Plays past the point where the reward would have come, then gives worker threads a
        // moment, so a reward wrongly raised after closing would show up in the list.
        t.Play(15);
        Thread.Sleep(50);
        Assert.Equal(["loaded", "opened", "closed"], events.Names);
    }

    [Fact]
    public void BackKeyClosesOnlyOnceTheVideoMayBeClosed()
    {
        using var t = new TestHost();
        var events = new Events();
        var ad = LoadedVideo(t, events);
        ad.Show();
        t.Step();
        // The first press comes after a single frame and has to be ignored. The second, 5 seconds
        // further on, closes the ad just as the button would.
        t.Backend.Script.PressKey(Key.Escape);
        t.Step();
        Assert.NotNull(SdkOverlay.Top);
        t.Play(5);
        t.Backend.Script.PressKey(Key.Escape);
        t.Step();
        Assert.Null(SdkOverlay.Top);
        TestHost.WaitFor(() => events.Has("closed"));
    }

    /// <summary>
    /// Fill rate, ad unit, and whether the load succeeds. The last row is the exception: a rate of
    /// 0 fails an ordinary unit, but a test unit still fills.
    /// </summary>
    public static TheoryData<double, string, bool> FillCases => new()
    {
        { 1.0, "unit/rewarded", true },
        { 0.0, "unit/rewarded", false },
        { 0.0, OrchardTestUnits.RewardedAndroid, true },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void FillRateDecidesTheLoadButTestUnitsAlwaysFill(double fillRate, string unit, bool fills)
    {
        using var t = new TestHost();
        OrchardAds.Settings.FillRate = fillRate;
        OrchardAds.Settings.FailureMessages = ["Out of ads today."];
        Start(t);
        var events = new Events();
        var ad = new RewardedAd(unit);
        events.Watch(ad);
        ad.Load(new AdRequest());
        TestHost.WaitFor(() => events.All.Count > 0);
        Assert.Equal([fills ? "loaded" : "failed:Out of ads today."], events.Names);
        Assert.Equal(fills, ad.IsLoaded());
    }

    [Fact]
    public void FailureMessagesAreUsedInTurnAndAnUnloadedVideoFailsToShow()
    {
        using var t = new TestHost();
        OrchardAds.Settings.FillRate = 0;
        OrchardAds.Settings.FailureMessages = ["one", "two"];
        Start(t);
        var events = new Events();
        var ad = new RewardedAd("unit/rewarded");
        events.Watch(ad);
        ad.Load(new AdRequest());
        // Each answer is awaited before the next call, so the messages are taken in a known order:
        // "one" for the first load and "two" for the second.
        TestHost.WaitFor(() => events.All.Count == 1);
        ad.Load(new AdRequest());
        TestHost.WaitFor(() => events.All.Count == 2);
        // Both loads failed, so nothing is ready. The failure to show arrives as an event, not as
        // an exception, and no screen is opened.
        ad.Show();
        TestHost.WaitFor(() => events.All.Count == 3);
        Assert.Equal(["failed:one", "failed:two", "failed to show:The ad is not ready to be shown."], events.Names);
        Assert.Null(SdkOverlay.Top);
    }

    [Fact]
    public void LoadsFailWithoutInitialisationOrUnitId()
    {
        using var t = new TestHost();
        // How long a load waits for the network to be initialised before giving up. It is cut to
        // 50 ms because the first load here is meant to run out of time.
        OrchardAds.Settings.InitWait = TimeSpan.FromMilliseconds(50);
        var events = new Events();
        var early = new RewardedAd("unit/rewarded");
        events.Watch(early);
        early.Load(new AdRequest());
        TestHost.WaitFor(() => events.All.Count == 1);
        Start(t);
        // Created after Start, so the missing network can't be the cause of this failure: what is
        // left is the empty unit id.
        var blank = new RewardedAd("");
        events.Watch(blank);
        blank.Load(new AdRequest());
        TestHost.WaitFor(() => events.All.Count == 2);
        Assert.Equal(["failed:Orchard Ads is not initialised.", "failed:The ad unit id is empty."], events.Names);

        var refused = true;
        // Start above left the network initialised, and IsInitialized would still be true from
        // that if it were not shut down first.
        OrchardAds.Shutdown();
        OrchardAds.Initialize(" ", ok => refused = !ok);
        TestHost.WaitFor(() => refused);
        Assert.False(OrchardAds.IsInitialized);
    }

    [Fact]
    public void LoadsMadeBeforeTheNetworkStartsWaitForIt()
    {
        using var t = new TestHost();
        OrchardAds.Settings.InitLatency = TimeSpan.FromMilliseconds(100);
        var events = new Events();
        var ad = new RewardedAd("unit/rewarded");
        events.Watch(ad);
        ad.Load(new AdRequest());
        // The load is already pending when Initialize is called, and initialising takes a further
        // 100 ms. The request therefore waits some 150 ms and is then answered with "loaded", not
        // with an error.
        Thread.Sleep(50);
        OrchardAds.Initialize("orchard-app-1");
        TestHost.WaitFor(() => events.All.Count > 0);
        Assert.Equal(["loaded"], events.Names);
        Assert.Equal("orchard-app-1", OrchardAds.ApplicationId);
    }

    [Fact]
    public void LoadLatencyDelaysTheAnswer()
    {
        using var t = new TestHost();
        Start(t);
        // Set after Start and before the clock is read, so the time measured is that of the load
        // alone.
        OrchardAds.Settings.LoadLatency = TimeSpan.FromMilliseconds(300);
        var events = new Events();
        var ad = new RewardedAd("unit/rewarded");
        events.Watch(ad);
        var started = DateTime.UtcNow;
        ad.Load(new AdRequest());
        TestHost.WaitFor(() => events.Has("loaded"));
        // The 20 ms of slack under the 300 ms latency allows for the coarse steps of timers and
        // the system clock.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(280));
    }

    [Fact]
    public void InterstitialClosesAfterThreeSecondsAndLoadsAgain()
    {
        using var t = new TestHost();
        Start(t);
        var events = new Events();
        var ad = new InterstitialAd("unit/interstitial");
        ad.Loaded += (_, _) => events.Add("loaded");
        ad.Closed += (_, _) => events.Add("closed");
        ad.Load(new AdRequest());
        TestHost.WaitFor(() => ad.IsLoaded());
        ad.Show();
        // At 2.5 seconds the click is ignored. Another 0.6 makes 3.1, just past the three seconds,
        // and the same click closes the ad.
        t.Play(2.5f);
        var screen = Assert.IsType<InterstitialAdScreen>(SdkOverlay.Top);
        Assert.False(screen.CanClose);
        t.Click(screen.CloseButton);
        Assert.NotNull(SdkOverlay.Top);
        t.Play(0.6f);
        t.Click(screen.CloseButton);
        Assert.Null(SdkOverlay.Top);
        TestHost.WaitFor(() => events.Has("closed"));
        // The same object is loaded a second time after its ad has closed, so an interstitial need
        // not be created anew for each showing.
        ad.Load(new AdRequest());
        TestHost.WaitFor(() => events.Names.Count(n => n == "loaded") == 2);
        Assert.Equal(["loaded", "closed", "loaded"], events.Names);
    }

    [Fact]
    public void DestroyedInterstitialDropsItsPendingAnswer()
    {
        using var t = new TestHost();
        Start(t);
        OrchardAds.Settings.LoadLatency = TimeSpan.FromMilliseconds(100);
        var answered = 0;
        var ad = new InterstitialAd("unit/interstitial");
        ad.Loaded += (_, _) => answered++;
        ad.FailedToLoad += (_, _) => answered++;
        ad.Load(new AdRequest());
        ad.Destroy();
        // Three times the load latency, so an answer that Destroy failed to cancel would have
        // arrived and been counted by now.
        Thread.Sleep(300);
        Assert.Equal(0, answered);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void BannerAppearsOnLoadAtTheBottomOfTheSafeAreaAndHidesAndShows()
    {
        using var t = new TestHost();
        // At density 2, the width of 270 units covers the 540 pixels of the window, and the height
        // of 50 units becomes 100 pixels.
        SdkOverlay.DisplayDensity = 2f;
        // The safe area ends 40 pixels above the bottom of the 960-pixel window, at 920, so the
        // banner's top edge is expected at 920 - 100 = 820.
        Screen.SafeInsets = new Insets(0, 40, 0, 40);
        Start(t);
        var banner = new BannerView("unit/banner", AdSize.CurrentOrientationAnchoredAdaptive(270), AdPosition.Bottom);
        var loaded = false;
        banner.Loaded += (_, _) => loaded = true;
        Assert.False(banner.IsVisible);
        banner.Load(new AdRequest());
        TestHost.WaitFor(() => loaded);
        Assert.True(banner.IsVisible);
        var slot = Assert.Single(SdkOverlay.VisibleBanners);
        Assert.Equal(new(0, 920 - 100, 540, 100), slot.RectInWindow());

        banner.Hide();
        Assert.False(banner.IsVisible);
        Assert.Empty(SdkOverlay.VisibleBanners);
        banner.Show();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        Assert.Empty(SdkOverlay.VisibleBanners);
        // Hide can be undone, Destroy can't: showing a destroyed banner has no effect and does not
        // throw.
        banner.Show();
        Assert.False(banner.IsVisible);
    }

    /// <summary>
    /// The first two rows fit 50 units of height per 320 of width: 411 × 50 / 320 is 64.2, expected
    /// as 64. At 800 that would give 125, but 90 is expected. The last row has a window wider than
    /// it is high, where a width of 732 gets a height of 61.
    /// </summary>
    [Theory]
    [InlineData(411, 540, 960, 64)]
    [InlineData(320, 540, 960, 50)]
    [InlineData(800, 540, 960, 90)]
    [InlineData(732, 960, 540, 61)]
    public void AnchoredAdaptiveSizeFollowsWidthAndOrientation(int width, int windowW, int windowH, int height)
    {
        using var t = new TestHost();
        // The orientation comes from the window's size, so the size has to be set before the ad
        // size is asked for.
        t.Backend.WindowSize = new(windowW, windowH);
        Assert.Equal(new AdSize(width, height), AdSize.CurrentOrientationAnchoredAdaptive(width));
    }

    [Fact]
    public void NativeLoaderGivesAnAdOrAFailure()
    {
        using var t = new TestHost();
        Start(t);
        var results = new ConcurrentQueue<string>();
        var loader = new NativeAdLoader("unit/native");
        loader.Loaded += (_, e) => results.Enqueue("ad:" + e.NativeAd.CallToAction);
        loader.FailedToLoad += (_, e) => results.Enqueue("failed:" + e.Message);
        loader.Load(new AdRequest());
        TestHost.WaitFor(() => results.Count == 1);
        // Changed after the first answer is in, so that load is unaffected. The second fails with
        // "No fill.", the message used when the test sets none of its own.
        OrchardAds.Settings.FillRate = 0;
        loader.Load(new AdRequest());
        TestHost.WaitFor(() => results.Count == 2);
        Assert.Equal(["ad:Install", "failed:No fill."], results);
    }

    /// <summary>
    /// Stands in for game code: it counts the frames in which the host's input reports a press, so
    /// a press taken by an ad does not appear in Presses.
    /// </summary>
    private sealed class PointerSpy : Feature
    {
        public int Presses;
        protected override void OnFrame()
        {
            if (Host.Current!.Input.PointerPressed) Presses++;
        }
    }

    [Fact]
    public void AdsSwallowThePointerThatLandsOnThem()
    {
        using var t = new TestHost();
        var spy = new SceneObject("Spy", t.Host.Stage).AddFeature<PointerSpy>();
        Start(t);
        var banner = new BannerView("unit/banner", AdSize.Banner, AdPosition.Bottom);
        var loaded = false;
        banner.Loaded += (_, _) => loaded = true;
        banner.Load(new AdRequest());
        TestHost.WaitFor(() => loaded);
        t.Step();
        // The two clicks differ in height alone. The one at 1900 lands on the banner and is
        // swallowed; the one at 900 is above it and reaches the game, taking the count from 0 to
        // 1.
        t.Click(new System.Numerics.Vector2(540, 1900));
        Assert.Equal(0, spy.Presses);
        t.Click(new System.Numerics.Vector2(540, 900));
        Assert.Equal(1, spy.Presses);

        var events = new Events();
        var ad = new RewardedAd("unit/rewarded");
        events.Watch(ad);
        ad.Load(new AdRequest());
        TestHost.WaitFor(() => events.Has("loaded"));
        ad.Show();
        t.Step();
        // The same point that reached the game a moment ago is now covered by the full-screen
        // video, so the count has to stay at 1.
        t.Click(new System.Numerics.Vector2(540, 900));
        Assert.Equal(1, spy.Presses);
        Assert.True(t.Backend.NullRenderer.DrawCalls > 0);
    }
}
