/*
 * Exercises the static GroveAds and GroveBanner calls against a TestHost and compares what a
 * listener hears with the expected sequence. Start registers a Listener, initialises the network
 * and waits for it; Ready then brings one placement to the loaded state. Reports arrive on other
 * threads than the test's, so the tests wait with TestHost.WaitFor until the expected calls are in
 * before asserting. Tests that change GroveAds.Settings do so after creating the host and before
 * the load or retry they mean to affect.
 */
using System.Collections.Concurrent;
using TapTree.Sdks.Grove;
using TapTree.Sdks.Presentation;

namespace TapTree.Sdks.Tests;

public class GroveAdsTests
{
    /// <summary>
    /// Turns each callback into one line of text, such as "finish rewardedVideo Skipped", so a
    /// whole sequence can be compared at once. The queue is concurrent because worker threads add
    /// to it while the test reads.
    /// </summary>
    private sealed class Listener : IGroveAdsListener
    {
        public readonly ConcurrentQueue<(string Text, int Thread)> Calls = new();

        public string[] Texts => Calls.Select(c => c.Text).ToArray();

        public bool Has(string text) => Calls.Any(c => c.Text == text);

        private void Add(string text) => Calls.Enqueue((text, Environment.CurrentManagedThreadId));

        public void OnGroveAdsReady(string placementId) => Add("ready " + placementId);
        public void OnGroveAdsDidError(string message) => Add("error " + message);
        public void OnGroveAdsDidStart(string placementId) => Add("start " + placementId);
        public void OnGroveAdsDidFinish(string placementId, ShowResult result) => Add($"finish {placementId} {result}");
    }

    private static Listener Start(bool test = false)
    {
        var listener = new Listener();
        // Registered before Initialize, so a report made during start-up is not missed.
        GroveAds.AddListener(listener);
        GroveAds.Initialize("grove-game-7", test);
        TestHost.WaitFor(() => GroveAds.IsInitialized);
        return listener;
    }

    private static void Ready(Listener listener, string placement)
    {
        // IsReady is a request as well as a question: asking about a placement starts its load, so
        // this first result is ignored and the second call checks it.
        GroveAds.IsReady(placement);
        TestHost.WaitFor(() => listener.Has("ready " + placement));
        Assert.True(GroveAds.IsReady(placement));
    }

    [Fact]
    public void PlacementsLoadWhenAskedAboutAndReportOnAWorkerThread()
    {
        using var t = new TestHost();
        // Asked before the network starts, yet "ready video" arrives below without a second
        // request, so the early question is remembered.
        Assert.False(GroveAds.IsReady("video"));
        var listener = Start();
        Assert.Equal("grove-game-7", GroveAds.GameId);
        Assert.False(GroveAds.TestMode);
        TestHost.WaitFor(() => listener.Has("ready video"));
        Assert.True(GroveAds.IsReady("video"));
        Assert.All(listener.Calls, c => Assert.NotEqual(t.MainThreadId, c.Thread));
    }

    /// <summary>
    /// The same click on the close button ends both cases. What differs is the time watched: 16
    /// seconds gives Finished, 6 gives Skipped.
    /// </summary>
    [Theory]
    [InlineData(16f, "Finished")]
    [InlineData(6f, "Skipped")]
    public void ShownPlacementFinishesOrIsSkippedAndReloadsItself(float watched, string result)
    {
        using var t = new TestHost();
        var listener = Start();
        Ready(listener, "rewardedVideo");
        GroveAds.Show("rewardedVideo");
        // Showing uses the load up at once. The placement becomes ready again by a reload of its
        // own, which is the second "ready" waited for below.
        Assert.False(GroveAds.IsReady("rewardedVideo"));
        t.Play(watched);
        var screen = Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        t.Click(screen.CloseButton);
        Assert.Null(SdkOverlay.Top);
        TestHost.WaitFor(() => listener.Texts.Count(x => x == "ready rewardedVideo") == 2);
        Assert.Equal(["ready rewardedVideo", "start rewardedVideo", $"finish rewardedVideo {result}", "ready rewardedVideo"], listener.Texts);
    }

    [Fact]
    public void ShowingAPlacementThatIsNotReadyErrsAndFinishesAsFailed()
    {
        using var t = new TestHost();
        var listener = Start();
        GroveAds.Show("never-asked");
        TestHost.WaitFor(() => listener.Calls.Count >= 2);
        // Only the first two calls are compared, in order: the error comes first, and then a
        // finish, so a game waiting for the end of the ad still hears one.
        Assert.Equal(["error Placement 'never-asked' is not ready.", "finish never-asked Failed"], listener.Texts.Take(2));
        Assert.Null(SdkOverlay.Top);
    }

    [Fact]
    public void FailedLoadsAreReportedAndRetriedByTheNetwork()
    {
        using var t = new TestHost();
        GroveAds.Settings.FillRate = 0;
        GroveAds.Settings.FailureMessages = ["No inventory."];
        // A short retry keeps the test quick. The placement is asked about once, so the second
        // error, and the success after FillRate becomes 1, come from the network's own retries.
        GroveAds.Settings.RetryAfter = TimeSpan.FromMilliseconds(50);
        var listener = Start();
        GroveAds.IsReady("video");
        TestHost.WaitFor(() => listener.Calls.Count >= 2);
        Assert.All(listener.Texts, x => Assert.Equal("error Placement 'video' failed to load: No inventory.", x));
        GroveAds.Settings.FillRate = 1;
        TestHost.WaitFor(() => listener.Has("ready video"));
    }

    [Fact]
    public void TestModeAlwaysFills()
    {
        using var t = new TestHost();
        GroveAds.Settings.FillRate = 0;
        var listener = Start(test: true);
        Assert.True(GroveAds.TestMode);
        Ready(listener, "video");
    }

    [Fact]
    public void RemovedListenersHearNothing()
    {
        using var t = new TestHost();
        var listener = Start();
        GroveAds.RemoveListener(listener);
        var other = new Listener();
        GroveAds.AddListener(other);
        GroveAds.IsReady("video");
        // The second listener hearing the report proves that the load finished. Without that wait,
        // the empty queue below could just mean that nothing had happened yet.
        TestHost.WaitFor(() => other.Has("ready video"));
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void BannerShowsAtTheBottomOnceLoadedAndHidesWithoutBeingDestroyed()
    {
        using var t = new TestHost();
        var listener = Start();
        // The delay leaves time to see that Show on an unloaded banner displays nothing until the
        // load is done.
        GroveAds.Settings.LoadLatency = TimeSpan.FromMilliseconds(100);
        GroveBanner.SetPosition(GroveBannerPosition.BottomCenter);
        GroveBanner.Show("banner");
        Assert.False(GroveBanner.IsShowing);
        TestHost.WaitFor(() => listener.Has("ready banner"));
        Assert.True(GroveBanner.IsShowing);
        var slot = Assert.Single(SdkOverlay.VisibleBanners);
        Assert.Equal(960, slot.RectInWindow().Bottom);

        GroveBanner.Hide();
        Assert.False(GroveBanner.IsShowing);
        Assert.True(GroveAds.IsReady("banner"));
        // The hidden banner kept its load, so it shows again at once, with no wait in between.
        GroveBanner.Show("banner");
        Assert.True(GroveBanner.IsShowing);
    }

    [Fact]
    public void AnEmptyGameIdIsAnError()
    {
        using var t = new TestHost();
        var listener = new Listener();
        GroveAds.AddListener(listener);
        // Start can't be used here: it waits for IsInitialized, which stays false when the id is
        // empty.
        GroveAds.Initialize("", false);
        TestHost.WaitFor(() => listener.Calls.Count == 1);
        Assert.Equal(["error Initialisation failed: the game id is empty."], listener.Texts);
        Assert.False(GroveAds.IsInitialized);
    }
}
