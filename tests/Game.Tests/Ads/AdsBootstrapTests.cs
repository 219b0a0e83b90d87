/*
 * Runs the ads bootstrap in a frame-stepped game against a loopback server, and checks which
 * requests arrive, what is logged and what the ads facade then answers. InitializeAsync clears the
 * process-wide ads state, lets the base class set up, then scripts a successful registration and
 * ad configuration. A test that needs another reply replaces it before calling Start. Start leaves
 * the frames to the test, which steps the rig until the bootstrap or the server shows the expected
 * state.
 */
using AdMeld;
using AdMeld.Common;
using KorSDK;
using Loom;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Analytics;
using TapTree.Wire;

namespace TapTree.Game.Tests.Ads;

/// <summary>The ads bootstrap of the running game against a scripted back end on loopback.</summary>
[Collection(LoomCollection.Name)]
public sealed class AdsBootstrapTests : LoopbackKorTest, IDisposable
{
    /// <summary>
    /// Only Android ids are given, so a video can load from this entry only while ad units are
    /// resolved for Android, although the tests run on the Headless platform.
    /// </summary>
    private const string OneGoogle =
        """{"code":0,"data":{"DefaultName":"","AdsList":[{"Name":"g","Type":"GoogleAds","AppID":{"Android":"app"},"RewardedVideoID":{"Android":"vid"}}]}}""";

    private AdsBootstrap _bootstrap = null!;

    public override async Task InitializeAsync()
    {
        // The ads state is static and outlives a test, so it is cleared here as well as in
        // Dispose. QuickNetworks comes after the reset and before any network starts, and _kor and
        // _server are touched only after the base call.
        AdsBootstrapState.Reset();
        AdsBootstrapState.QuickNetworks();
        await base.InitializeAsync();
        _kor.autoLogin = true;
        _server.Reply(WirePaths.Register, "{\"code\":0,\"data\":{\"userId\":\"u-7\"}}");
        _server.Reply(WirePaths.SwitchAds, OneGoogle);
    }

    public void Dispose() => AdsBootstrapState.Reset();

    /// <summary>
    /// Keeps the bootstrap in a field so that wait conditions can poll AdsReady. It steps no frames
    /// itself, so scripted replies must be in place before the call. A null referrer stands for an
    /// installation without one.
    /// </summary>
    private void Start(string? referrer = null)
    {
        Program.Identify();
        _bootstrap = AdsBootstrap.Start(_rig.Stage, new GameSettings { DataDir = _rig.DataPath, Referrer = referrer });
    }

    /// <summary>
    /// Position of the first request for the path in the server's list, or -1 when there has been
    /// none.
    /// </summary>
    private int IndexOf(string path) => _server.Requests.ToList().FindIndex(r => r.Path == path);

    [Fact]
    public void AfterTheAccountSequenceTheFacadeServesTheBackEndsProviderWithItsAndroidUnits()
    {
        Start();
        _rig.StepUntil(() => _bootstrap.AdsReady, what: "the rule");
        Assert.True(IndexOf(WirePaths.Login) < IndexOf(WirePaths.SwitchAds), "the configuration is asked for after the login");
        // The game's own platform stays Headless; only the separate ad-unit platform is set to
        // Android, and that makes the "vid" id usable.
        Assert.Equal(RuntimePlatform.Headless, AppInfo.Platform);
        Assert.Equal(RuntimePlatform.Android, IAds.AdUnitPlatform);
        // AdsReady tells that the rule is set, not that a video has loaded, so loading needs a
        // wait of its own.
        _rig.StepUntil(UnionAdsHelper.Instance.IsRewardedVideoAvailable, what: "a loaded video");
        Assert.Contains("初始化GoogleAds广告 g", _rig.Logged());
    }

    [Fact]
    public void AnalyticsStartsWithTheBuildsKeyAndTheProductNameAndWritesToTheDataFolder()
    {
        Start();
        _rig.StepUntil(() => AnalyticsClient.IsStarted, what: "analytics");
        AnalyticsClient.Event("video_complete");
        // The file is read straight after the call without stepping a frame, so the event must be
        // on disk when Event returns. The first line carries the channel and key, the last one the
        // newest event.
        var lines = File.ReadAllLines(Path.Combine(_rig.DataPath, "Analytics", "events.jsonl"));
        Assert.Contains("\"channel\":\"TapTree\"", lines[0]);
        Assert.Contains($"\"appKey\":\"{AdsBootstrap.AnalyticsAppKey()}\"", lines[0]);
        Assert.Matches("^[0-9a-f]{24}$", AdsBootstrap.AnalyticsAppKey());
        Assert.Contains("\"event\":\"video_complete\"", lines[^1]);
    }

    [Fact]
    public void ARefusedConfigurationLeavesTheFacadeWithoutProvidersAndIsNotAskedAgain()
    {
        // Replaces the success reply scripted in InitializeAsync. A reply with an error code is
        // final, unlike the empty reply in the next test.
        _server.Reply(WirePaths.SwitchAds, "{\"code\":10009,\"msgEn\":\"Sign error\"}");
        Start();
        _rig.StepUntil(() => _bootstrap.AdsReady, what: "the rule");
        var answers = new List<bool>();
        UnionAdsHelper.Instance.ShowRewardedVideo(answers.Add);
        // No frame is stepped between the call and this check, so the facade must answer false
        // inside the call itself.
        Assert.Equal([false], answers);
        Assert.Contains(_rig.Logged(LogLevel.Warning), l => l.Contains("refused the ad configuration (10009 Sign error)"));
        // Five frames of one second each, well past the first retry wait of about one second, so a
        // repeated request would show up here.
        _rig.Step(1f, 5);
        Assert.Single(_server.RequestsTo(WirePaths.SwitchAds));
    }

    [Fact]
    public void NoReplyIsAskedAgainAfterAWaitThatDoubles()
    {
        // An empty body counts as no reply at all, which is what starts the retries.
        _server.Reply(WirePaths.SwitchAds, "");
        Start();
        _rig.StepUntil(() => _server.RequestsTo(WirePaths.SwitchAds).Count == 1, what: "the first request");
        var waits = new List<float>();
        for (var attempt = 2; attempt <= 3; attempt++)
        {
            var waited = 0f;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Game time decides when the retry is due, while the sleep gives the loopback server
            // real time to receive it. The ten-second limit in real time keeps a missing retry
            // from looping for ever.
            while (_server.RequestsTo(WirePaths.SwitchAds).Count < attempt && DateTime.UtcNow < deadline)
            {
                _rig.Step(0.05f);
                waited += 0.05f;
                Thread.Sleep(2);
            }
            waits.Add(waited);
        }
        // Game time from one attempt to the next: the wait plus the reply's few frames.
        Assert.InRange(waits[0], 0.95f, 1.9f);
        // The two ranges do not overlap, so a constant wait fails. Waits of 1 s and 2 s fit, with
        // one 0.05 s frame of slack at the lower ends.
        Assert.InRange(waits[1], 1.95f, 3.5f);
        _server.Reply(WirePaths.SwitchAds, OneGoogle);
        _rig.StepUntil(() => _bootstrap.AdsReady, what: "the rule");
    }

    [Fact]
    public void AReferrerIsReportedUntilAReplyComesAndOnlyOncePerInstallation()
    {
        var reports = 0;
        // The counter rises with each request: the first report gets an empty body, which counts
        // as no reply, and later ones get a success.
        _server.Reply(WirePaths.SourceChannelsCount, _ => ScriptedReply.Json(++reports == 1 ? "" : CaptureServer.EmptySuccess));
        Start("utm_source=friend");
        _rig.StepUntil(() => _server.RequestsTo(WirePaths.SourceChannelsCount).Count == 1, what: "the report");
        Assert.Contains("Install referrer: utm_source=friend", _rig.Logged());
        Assert.Contains("\"uniqueKey\":\"utm_source=friend\"", _server.RequestsTo(WirePaths.SourceChannelsCount)[0].Body);
        _rig.Step(1f, 2);
        Assert.Single(_server.RequestsTo(WirePaths.SourceChannelsCount));
        _rig.Step(1f, 2);
        // The flag becomes 1 only once a reply has come, so it marks the report as delivered, not
        // merely as sent.
        _rig.StepUntil(() => ArchiveService.Instance!.GetInt(AdsBootstrap.SourceChannelKey) == 1, what: "the reply");
        Assert.Equal(2, _server.RequestsTo(WirePaths.SourceChannelsCount).Count);

        // The same server is used after the restart, so its request list runs on and the count
        // must stay at 2. The stored flag has to survive the restart for that.
        _rig = _rig.Restart();
        _kor = _rig.AddKor(_server.BaseAddress, autoLogin: true);
        Start("utm_source=friend");
        _rig.StepUntil(() => _bootstrap.AdsReady, what: "the second start");
        Assert.Equal(2, _server.RequestsTo(WirePaths.SourceChannelsCount).Count);
    }

    [Fact]
    public void WithoutAReferrerTheErrorIsLoggedAndNothingIsReported()
    {
        Start();
        _rig.StepUntil(() => _bootstrap.AdsReady, what: "the rule");
        var logged = _rig.Logged();
        var from = logged.IndexOf("Install referrer details received!");
        // Compares three neighbouring log lines, so their order and the absence of other lines
        // between them are checked too.
        Assert.Equal(["Install referrer details received!", "Error occurred!", "Response code: 2"], logged.Skip(from).Take(3));
        Assert.Empty(_server.RequestsTo(WirePaths.SourceChannelsCount));
    }

    [Fact]
    public void AFailedLoginCostsTheReferrerReportButNotTheAds()
    {
        // The configuration request does not depend on a successful login, whereas the referrer
        // report does, so AdsReady still comes true.
        _server.Reply(WirePaths.Login, "{\"code\":10024,\"msgEn\":\"Account locked\"}");
        Start("utm_source=friend");
        _rig.StepUntil(() => _bootstrap.AdsReady, what: "the rule");
        Assert.False(_kor.isLogin);
        Assert.Empty(_server.RequestsTo(WirePaths.SourceChannelsCount));
    }
}
