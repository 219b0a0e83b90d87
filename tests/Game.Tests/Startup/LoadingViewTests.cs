/*
 * Runs the game's first scene on a headless rig against a scripted HTTP server and checks what the
 * start-up screen asks for, in which order, and how it ends. InitializeAsync starts the server
 * with default replies, a test overrides those it cares about, and Start then builds the run. The
 * tests advance game time by stepping the rig, while replies arrive in real time over loopback, so
 * they step until a condition holds and then inspect the server's recorded requests, the log and
 * the scene.
 */
using AdMeld;
using AdMeld.Common;
using KorSDK;
using Loom;
using TapTree.Engine.Audio;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Game.Art;
using TapTree.Game.Scenes;
using TapTree.Game.Screens;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Analytics;
using TapTree.Wire;

namespace TapTree.Game.Tests.Startup;

/// <summary>The start-up screen of the running game against a scripted back end on loopback.</summary>
public sealed class LoadingViewTests : IAsyncLifetime
{
    /// <summary>
    /// One provider with Android ids only, so its video can be found only when ad units are looked
    /// up as Android.
    /// </summary>
    private const string OneGoogle =
        """{"code":0,"data":{"DefaultName":"","AdsList":[{"Name":"g","Type":"GoogleAds","AppID":{"Android":"app"},"RewardedVideoID":{"Android":"vid"}}]}}""";

    private BackendRig _rig = new();
    private CaptureServer _server = null!;
    private StartupRun _run = null!;

    public async Task InitializeAsync()
    {
        // The rig is already made by its field initializer, which matters because these network
        // settings belong to the current run. Login gets no reply here; the server's unscripted
        // answer lets the player in.
        QuickServices.Use();
        _server = await CaptureServer.StartAsync();
        _server.Reply(WirePaths.Register, "{\"code\":0,\"data\":{\"userId\":\"u-7\"}}");
        _server.Reply(WirePaths.SwitchAds, OneGoogle);
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
    }

    private LoadingView View => _run.View;

    /// <summary>
    /// Sets _run, so View and _run can't be used before it. Replies that the start depends on must
    /// be scripted first, because the scene is loaded right here.
    /// </summary>
    private void Start(string? referrer = null, Func<Stage, IEnumerable<float>>? main = null) =>
        _run = new StartupRun(_rig, new GameSettings
        {
            DataDir = _rig.DataPath, ApiHost = _server.BaseAddress, AppKey = BackendRig.Key, AppSecret = BackendRig.Secret, Referrer = referrer,
        }, main);

    /// <summary>
    /// The flags are spelled out because C# formats a bool as "True", which is not valid JSON.
    /// </summary>
    private static string LoginReply(bool block, bool warn) =>
        $"{{\"code\":0,\"data\":{{\"userId\":\"u-7\",\"isBlock\":{(block ? "true" : "false")},\"isWarn\":{(warn ? "true" : "false")}}}}}";

    private int IndexOf(string path) => _server.Requests.ToList().FindIndex(r => r.Path == path);

    [Fact]
    public void TheClientOfTheFirstSceneCarriesTheRunsSettingsAndRunsOneAccountSequence()
    {
        Start();
        Assert.Equal((_server.BaseAddress, BackendRig.Key, false), (_run.Kor.apiHost, _run.Kor.appKey, _run.Kor.autoLogin));
        _run.StepToEnd();
        Assert.True(_run.InMain);
        // The client's object lives in the persistent scene, so the same client is still there
        // after the main scene has replaced the first.
        Assert.Same(_rig.Stage.PersistentScene, Kor.Instance.Owner.Scene);
        Assert.Single(_server.RequestsTo(WirePaths.Register));
        Assert.Single(_server.RequestsTo(WirePaths.Login));
    }

    [Fact]
    public void AfterTheAccountSequenceTheFacadeServesTheBackEndsProviderWithItsAndroidUnits()
    {
        Start();
        _rig.StepUntil(() => View.AdsReady, what: "the rule");
        Assert.True(IndexOf(WirePaths.Login) < IndexOf(WirePaths.SwitchAds), "the configuration is asked for after the login");
        // The platform itself stays Headless; only the ad-unit lookup is switched to Android,
        // which is what lets the ids in OneGoogle be used.
        Assert.Equal(RuntimePlatform.Headless, AppInfo.Platform);
        Assert.Equal(RuntimePlatform.Android, IAds.AdUnitPlatform);
        _rig.StepUntil(UnionAdsHelper.Instance.IsRewardedVideoAvailable, what: "a loaded video");
        Assert.Contains("初始化GoogleAds广告 g", _rig.Logged());
    }

    [Fact]
    public void AnalyticsStartsWithTheBuildsKeyAndTheProductNameAndWritesToTheDataFolder()
    {
        Start();
        _rig.StepUntil(() => AnalyticsClient.IsStarted, what: "analytics");
        AnalyticsClient.Event("video_complete");
        // The log holds one JSON record per line: the first describes the start, the last is the
        // event just sent.
        var lines = File.ReadAllLines(Path.Combine(_rig.DataPath, "Analytics", "events.jsonl"));
        Assert.Contains("\"channel\":\"TapTree\"", lines[0]);
        Assert.Contains($"\"appKey\":\"{LoadingView.AnalyticsAppKey()}\"", lines[0]);
        Assert.Matches("^[0-9a-f]{24}$", LoadingView.AnalyticsAppKey());
        Assert.Contains("\"event\":\"video_complete\"", lines[^1]);
    }

    [Fact]
    public void ARefusedConfigurationLeavesTheFacadeWithoutProvidersAndIsNotAskedAgain()
    {
        _server.Reply(WirePaths.SwitchAds, "{\"code\":10009,\"msgEn\":\"Sign error\"}");
        Start();
        _rig.StepUntil(() => View.AdsReady, what: "the rule");
        var answers = new List<bool>();
        UnionAdsHelper.Instance.ShowRewardedVideo(answers.Add);
        // The callback must come exactly once and with false, so a caller waiting for the video is
        // released.
        Assert.Equal([false], answers);
        Assert.Contains(_rig.Logged(LogLevel.Warning), l => l.Contains("refused the ad configuration (10009 Sign error)"));
        // Five game seconds are well past the roughly one second after which an unanswered request
        // is repeated, so a retry here would show up as a second request.
        _rig.Step(1f, 5);
        Assert.Single(_server.RequestsTo(WirePaths.SwitchAds));
    }

    [Fact]
    public void NoReplyIsAskedAgainAfterAWaitThatDoubles()
    {
        // An empty body counts as no reply and is retried, unlike a refusal with a code, which is
        // final.
        _server.Reply(WirePaths.SwitchAds, "");
        Start();
        _rig.StepUntil(() => _server.RequestsTo(WirePaths.SwitchAds).Count == 1, what: "the first request");
        var waits = new List<float>();
        // Each pass adds 0.05 s of game time and sleeps 2 ms so that the loopback reply can
        // arrive. The real-time deadline keeps a retry that never comes from hanging the test.
        for (var attempt = 2; attempt <= 3; attempt++)
        {
            var waited = 0f;
            var deadline = DateTime.UtcNow.AddSeconds(10);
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
        // The waits are about 1 s and then 2 s. Each lower bound lies one 0.05 s step below that,
        // and the upper bounds leave room for the reply's frames.
        Assert.InRange(waits[1], 1.95f, 3.5f);
        _server.Reply(WirePaths.SwitchAds, OneGoogle);
        _rig.StepUntil(() => View.AdsReady, what: "the rule");
    }

    [Fact]
    public void AReferrerIsReportedUntilAReplyComesAndOnlyOncePerInstallation()
    {
        var reports = 0;
        // The first report gets an empty body, which counts as no reply; later ones succeed.
        _server.Reply(WirePaths.SourceChannelsCount, _ => ScriptedReply.Json(++reports == 1 ? "" : CaptureServer.EmptySuccess));
        Start("utm_source=friend");
        _rig.StepUntil(() => _server.RequestsTo(WirePaths.SourceChannelsCount).Count == 1, what: "the report");
        Assert.Contains("Install referrer: utm_source=friend", _rig.Logged());
        Assert.Contains("\"uniqueKey\":\"utm_source=friend\"", _server.RequestsTo(WirePaths.SourceChannelsCount)[0].Body);
        _rig.Step(1f, 2);
        Assert.Single(_server.RequestsTo(WirePaths.SourceChannelsCount));
        _rig.Step(1f, 2);
        // The stored flag is set once the reply has been handled, so it is awaited instead of the
        // request count. It is also what the second start has to find.
        _rig.StepUntil(() => ArchiveService.Instance!.GetInt(LoadingView.SourceChannelKey) == 1, what: "the reply");
        Assert.Equal(2, _server.RequestsTo(WirePaths.SourceChannelsCount).Count);

        // The new rig takes over the field, so DisposeAsync disposes this one. The request count
        // must stay at two although the same referrer is given again.
        _rig = _rig.Restart();
        Start("utm_source=friend");
        _rig.StepUntil(() => View.AdsReady, what: "the second start");
        Assert.Equal(2, _server.RequestsTo(WirePaths.SourceChannelsCount).Count);
    }

    [Fact]
    public void WithoutAReferrerTheErrorIsLoggedAndNothingIsReported()
    {
        Start();
        _rig.StepUntil(() => View.AdsReady, what: "the rule");
        var logged = _rig.Logged();
        var from = logged.IndexOf("Install referrer details received!");
        // The three lines must follow each other directly. If the first were missing, IndexOf
        // would give -1, Skip would start at the top of the log, and the comparison would fail.
        Assert.Equal(["Install referrer details received!", "Error occurred!", "Response code: 2"], logged.Skip(from).Take(3));
        Assert.Empty(_server.RequestsTo(WirePaths.SourceChannelsCount));
    }

    [Theory]
    [InlineData("{\"code\":10024,\"msgEn\":\"Account locked\"}")]
    [InlineData("")]
    public void AFailedLoginSaysSoAndQuitsWithoutReportingOrLoading(string loginReply)
    {
        // A refusal with a code and an empty reply must end alike: a toast, the exit code, and
        // neither a report nor an ad request.
        _server.Reply(WirePaths.Login, loginReply);
        Start("utm_source=friend");
        _run.StepToEnd();
        Assert.True(_run.QuitRequested);
        Assert.Equal(LoadingView.TurnedAwayExitCode, _rig.Host.ExitCode);
        Assert.False(_run.InMain);
        Assert.Equal(LoadingView.LoginFailedText, _run.Toasts()[^1]);
        Assert.Empty(_server.RequestsTo(WirePaths.SourceChannelsCount));
        Assert.Empty(_server.RequestsTo(WirePaths.SwitchAds));
    }

    /// <summary>
    /// Columns are block, warn, expected toasts and whether the main scene is reached. A ban
    /// outranks a warning: with both set, only the ban's toast appears.
    /// </summary>
    public static TheoryData<bool, bool, string[], bool> Flags => new()
    {
        { false, false, [], true },
        { false, true, [LoadingView.WarnedText], true },
        { true, false, [LoadingView.BannedText], false },
        { true, true, [LoadingView.BannedText], false },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void TheLoginFlagsTurnAwayOrWarnThePlayer(bool block, bool warn, string[] toasts, bool plays)
    {
        _server.Reply(WirePaths.Login, LoginReply(block, warn));
        Start("utm_source=friend");
        _run.StepToEnd();
        Assert.Equal(toasts, _run.Toasts());
        Assert.Equal(plays, _run.InMain);
        Assert.Equal(!plays, _run.QuitRequested);
        Assert.Equal(plays ? 0 : LoadingView.TurnedAwayExitCode, _rig.Host.ExitCode);
        // The report comes before the ban is read, so a banned player's installation is counted too.
        _rig.StepUntil(() => _server.RequestsTo(WirePaths.SourceChannelsCount).Count == 1, what: "the referrer report");
        if (!plays) Assert.Empty(_server.RequestsTo(WirePaths.SwitchAds));
    }

    [Fact]
    public void ABannedPlayerSeesTheToastBeforeTheWindowCloses()
    {
        _server.Reply(WirePaths.Login, LoginReply(true, false));
        Start();
        _rig.StepUntil(() => _run.Toasts().Count == 1, what: "the toast");
        // Stops one second short of the toast's full time; the three steps after it go two seconds
        // past.
        _rig.Step(1f, (int)Toast.LongSeconds - 1);
        Assert.False(_run.QuitRequested, "quit before the toast could be read");
        _rig.Step(1f, 3);
        Assert.True(_run.QuitRequested);
    }

    [Fact]
    public void TheBarShowsTenPercentAsSoonAsLoadingStartsAndFillsWithTheLoad()
    {
        // Yields its progress one value per frame, so the load spans several frames and the bar
        // can be read between them.
        IEnumerable<float> SteppedMain(Stage stage)
        {
            MainScene.Build(stage);
            foreach (var progress in new[] { 0.25f, 0.5f, 0.75f }) yield return progress;
        }
        Start(main: SteppedMain);
        var texts = new List<string>();
        var fill = _rig.Stage.FindObject("Progress")!.Find("Fill")!.GetFeature<TapTree.Engine.Ui.Image>()!;
        var label = _rig.Stage.FindFeature<TapTree.Engine.Ui.Label>()!;
        _rig.StepUntil(() => View.asyncOperation != null, what: "the load");
        Assert.Equal(("10%", 0.1f), (label.Text, fill.FillAmount));
        texts.Add(label.Text);
        // The bar starts at a tenth and spreads the load over the rest, fill = 0.1 + 0.9 ×
        // progress: 0.25 gives 32.5% and 0.5 gives 55%. Progress 0.75 would give 77.5%, but the
        // scene is live by then and the text is not collected.
        while (!_run.InMain)
        {
            _rig.Step();
            if (!_run.InMain) texts.Add(label.Text);
        }
        // The frame that completes the load swaps the scene in, so the last step is never shown.
        Assert.Equal(["10%", "32.5%", "55%"], texts);
    }

    /// <summary>
    /// 0.55679 would round to 55.68% but is cut to 55.67%. The float nearest 0.5567 lies just below
    /// it, so cutting its exact value would give 55.66%; that row demands 55.67%.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "10%")]
    [InlineData(0.5567f, "55.67%")]
    [InlineData(0.55679f, "55.67%")]
    [InlineData(1f, "100%")]
    public void TheBarTextCutsTheFillToHundredthsOfAPercent(float fill, string text) => Assert.Equal(text, LoadingView.ProgressText(fill));

    [Fact]
    public void TheTuneStartsLoopingAtTheStoredMusicVolumeWhenTheGameStarts()
    {
        // Stored before Start, because the volume has to be there when the game starts the tune.
        _rig.Store.SetFloat(AudioService.BGM_VOL_KEY, 0.4f);
        Start();
        _run.StepToEnd();
        var music = AudioService.Instance!.Owner.GetFeatures<AudioPlayer>()[0];
        Assert.Equal((Sounds.Music, true, 0.4f), (music.Clip?.Name, music.Loop, music.Volume));
        Assert.True(music.IsPlaying);
    }
}
