using System.Collections;
using System.Globalization;
using System.Reflection;
using AdMeld;
using AdMeld.Mediation;
using AdMeld.Rule;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Routines;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Scenes;
using TapTree.Sdks.Analytics;
using TapTree.Sdks.Referrer;

namespace TapTree.Game.Screens;

/// <summary>
/// The start-up screen: asks for the install referrer, starts analytics, waits for the back-end
/// client's account sequence, turns away players the back end refuses or bans, warns flagged ones,
/// reports the referrer once per installation, hands the ad facade its rotation rule and loads the
/// main scene behind the progress bar.
/// </summary>
public sealed class LoadingView : IView
{
    /// <summary>Archive key: 1 once the install referrer has reached the back end.</summary>
    public const string SourceChannelKey = "SourceChannel";

    /// <summary>Wait before a referrer report that got no reply is sent again.</summary>
    public const float ReferrerRetrySeconds = 3f;

    /// <summary>The assembly metadata that carries the analytics app key of the build.</summary>
    public const string AnalyticsKeyMetadata = "AnalyticsAppKey";

    public const string LoginFailedText = "Login failed!";
    public const string BannedText = "You're banned!";
    public const string WarnedText = "Warning: please play normally!";

    /// <summary>The process's exit code when the back end refused or banned the player.</summary>
    public const int TurnedAwayExitCode = 3;

    /// <summary>Where the bar starts once the game loads.</summary>
    public const float StartFill = 0.1f;

    // A back end that is down answers at once; without a wait the request would go out every frame.
    private readonly RetryDelay _adsRetry = new();

    /// <summary>The bar's fill (a scene reference).</summary>
    public Image? _Progress;

    /// <summary>The bar's percentage (a scene reference).</summary>
    public Label? _ProgressText;

    /// <summary>What the install-referrer service reported; null until then, and when it had none.</summary>
    public string? InstallReferrer { get; private set; }

    /// <summary>The running load of the main scene; null until the game starts loading.</summary>
    public SceneLoad? asyncOperation { get; private set; }

    /// <summary>The facade has its rule; it stays without one while the back end has not answered.</summary>
    public bool AdsReady { get; private set; }

    /// <summary>The analytics app key this build was made with.</summary>
    public static string AnalyticsAppKey() =>
        typeof(LoadingView).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == AnalyticsKeyMetadata)?.Value ?? "";

    /// <summary>The bar's text for a fill: hundredths of a percent cut off, "55.67%" for 0.5567.</summary>
    public static string ProgressText(float fill) =>
        ((int)(fill * 10000) / 100f).ToString(CultureInfo.InvariantCulture) + "%";

    protected override void OnRegister() => InstallReferrerClient.GetInstallReferrer(OnReferrer);

    protected override void OnUnRegister() { }

    public override void OnTick(float delta)
    {
        if (asyncOperation == null) return;
        SetProgress(asyncOperation.Progress * 0.9f + StartFill);
    }

    public override void OnFixedTick(float delta) { }

    public override void OnLateTick() { }

    private void SetProgress(float fill)
    {
        if (_Progress != null) _Progress.FillAmount = fill;
        if (_ProgressText != null) _ProgressText.Text = ProgressText(fill);
    }

    private void OnReferrer(ReferrerReply reply)
    {
        if (IsDestroyed) return;
        Log.Info("Install referrer details received!");
        if (reply.Error is { } error)
        {
            Log.Info("Error occurred!");
            if (error.Exception != null) Log.Info("Exception message: " + error.Exception.Message);
            Log.Info("Response code: " + ((int)error.ResponseCode).ToString(CultureInfo.InvariantCulture));
        }
        else if (reply.Details is { } details)
        {
            if (!string.IsNullOrEmpty(details.InstallReferrer))
            {
                Log.Info("Install referrer: " + details.InstallReferrer);
                InstallReferrer = details.InstallReferrer;
            }
            if (details.ReferrerClickTimestampSeconds is { } click) Log.Info("Referrer click timestamp: " + click.ToString(CultureInfo.InvariantCulture));
            if (details.InstallBeginTimestampSeconds is { } begin) Log.Info("Install begin timestamp: " + begin.ToString(CultureInfo.InvariantCulture));
            if (details.InstantApp is { } instant) Log.Info("Google Play instant: " + instant);
        }
        StartRoutine(Login());
    }

    private IEnumerator Login()
    {
        // Started on every platform, not only on phones: the stand-in writes its events to the data
        // folder, which is how desktop runs and tests see what a phone would report.
        AnalyticsClient.Start(AnalyticsAppKey(), AppInfo.ProductName);
        yield return null;
        var kor = Kor.Instance;
        yield return kor.WaitForLogin(Kor.StartLoginTimeout);
        Log.Info($"Account sequence ended: userId={kor.UserId ?? "none"} isLogin={kor.isLogin} isBlock={kor.isBlock} isWarn={kor.isWarn} " +
                 $"inBlackList={kor.inBlackList} hasFilledInviteCode={kor.hasFilledInviteCode} isCloseGlobalDraw={kor.isCloseGlobalDraw}");
        if (kor.UserId == null || !kor.isLogin)
        {
            yield return TurnAway(LoginFailedText);
            yield break;
        }
        if (!string.IsNullOrEmpty(InstallReferrer) && ArchiveService.Instance?.GetInt(SourceChannelKey, 0) == 0) ReportReferrer(InstallReferrer);
        if (kor.isBlock)
        {
            yield return TurnAway(BannedText);
            yield break;
        }
        if (kor.isWarn)
        {
            Toast.Show(WarnedText, Toast.LENGTH_LONG);
            yield return null;
        }
        SetProgress(StartFill);
        InitAds();
        StartGame();
        yield return null;
    }

    /// <summary>
    /// Shows the reason, then quits with a failing exit code. A phone keeps its system toast up after the
    /// app has gone; a desktop window would take the message with it, so there the window stays for the toast's time.
    /// </summary>
    private static IEnumerator TurnAway(string text)
    {
        Toast.Show(text, Toast.LENGTH_LONG);
        yield return null;
        if (AppInfo.Platform != RuntimePlatform.Android) yield return Wait.Seconds(Toast.LongSeconds);
        AppControl.Quit(TurnedAwayExitCode, $"turned away at start-up: {text}");
    }

    /// <summary>Reports the referrer on the request queue until a reply comes, whatever its code.</summary>
    private void ReportReferrer(string referrer)
    {
        void Send() => Kor.Instance.SetSourceChannel(referrer, reply =>
        {
            if (reply == null)
            {
                NetWork.Instance.Execute(Send, ReferrerRetrySeconds);
                return;
            }
            var archive = ArchiveService.Instance;
            archive?.SetInt(SourceChannelKey, 1);
            archive?.Save();
        });
        NetWork.Instance.Execute(Send);
    }

    /// <summary>Fetches the ad configuration and gives the facade the rotation rule over it.</summary>
    public void InitAds() => NetWork.Instance.Execute(RequestAds);

    private void RequestAds() => Kor.Instance.GetAds(OnAds);

    private void OnAds(ReqContainer<ReqAds>? reply)
    {
        if (reply == null)
        {
            // Asked again after a pause that doubles up to a minute, not at once: a back end that is
            // down answers at once, and would otherwise get a request every frame.
            NetWork.Instance.Execute(RequestAds, _adsRetry.Next());
            return;
        }
        _adsRetry.Reset();
        var remoteConfig = "";
        if (reply.code == ReqCode.Success) remoteConfig = Envelope.WriteRecord(reply.data);
        else Log.Warning($"Ads: the back end refused the ad configuration ({(int)reply.code} {reply.msgEn}); no ads in this run");
        var rules = new CountCycleAdsRules("", remoteConfig);
        rules.Initialize();
        UnionAdsHelper.Instance.SetAdsRules(rules);
        AdsReady = true;
    }

    /// <summary>Loads the main scene across frames and starts the music; the scene change ends this screen.</summary>
    private void StartGame()
    {
        asyncOperation = Stage.LoadSceneAsync(MainScene.Name);
        StartMusic();
    }

    /// <summary>The tune, looping, at the stored music volume (the music player keeps its own until told).</summary>
    private static void StartMusic()
    {
        if (AudioService.Instance is not { } audio) return;
        audio.SetBgmVolume(audio.GetBgmVolume());
        audio.PlayBGM(Sounds.Music, true);
    }
}
