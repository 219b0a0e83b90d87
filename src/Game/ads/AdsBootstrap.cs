using System.Collections;
using System.Globalization;
using System.Reflection;
using AdMeld.Common;
using AdMeld.Mediation;
using AdMeld.Rule;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Routines;
using TapTree.Game;
using TapTree.Sdks.Analytics;
using TapTree.Sdks.Referrer;

namespace AdMeld;

/// <summary>
/// Connects the outside services to the running game until the start-up screen does: asks for the
/// install referrer, starts analytics, waits for the back-end client's account sequence, reports the
/// referrer once per installation, and hands the ad facade a rotation rule over the back end's ad
/// configuration. Failed or banned logins are the start-up screen's business; here they only cost
/// the referrer report.
/// </summary>
public sealed class AdsBootstrap : Feature
{
    /// <summary>Archive key: 1 once the install referrer has reached the back end.</summary>
    public const string SourceChannelKey = "SourceChannel";

    /// <summary>Wait before a referrer report that got no reply is sent again.</summary>
    public const float ReferrerRetrySeconds = 3f;

    /// <summary>The assembly metadata that carries the analytics app key of the build.</summary>
    public const string AnalyticsKeyMetadata = "AnalyticsAppKey";

    // A back end that is down answers at once; without a wait the request would go out every frame.
    private readonly RetryDelay _adsRetry = new();

    /// <summary>What the install-referrer service reported; null until then, and when it had none.</summary>
    public string? InstallReferrer { get; private set; }

    /// <summary>The facade has its rule; it stays without one while the back end has not answered.</summary>
    public bool AdsReady { get; private set; }

    /// <summary>
    /// Points the stand-in services at this run and places the bootstrap in <paramref name="stage"/>;
    /// it starts on the next frame.
    /// </summary>
    public static AdsBootstrap Start(Stage stage, GameSettings settings)
    {
        // The stand-in networks play the phone's part here, so the configured Android units are the ones to ask for.
        if (AppInfo.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhone)) IAds.AdUnitPlatform = RuntimePlatform.Android;
        InstallReferrerClient.Settings.Referrer = settings.Referrer;
        var holder = new SceneObject(nameof(AdsBootstrap), stage);
        holder.KeepAcrossScenes();
        return holder.AddFeature<AdsBootstrap>();
    }

    /// <summary>The analytics app key this build was made with.</summary>
    public static string AnalyticsAppKey() =>
        typeof(AdsBootstrap).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == AnalyticsKeyMetadata)?.Value ?? "";

    protected override void OnFirstFrame() => InstallReferrerClient.GetInstallReferrer(OnReferrer);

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
        // Started on every platform: the stand-in writes its events to the data folder.
        AnalyticsClient.Start(AnalyticsAppKey(), AppInfo.ProductName);
        yield return null;
        var kor = Kor.Instance;
        yield return Wait.Until(() => kor.AccountSequenceEnded);
        if (kor.UserId != null && kor.isLogin && !string.IsNullOrEmpty(InstallReferrer) && ArchiveService.Instance?.GetInt(SourceChannelKey, 0) == 0)
            ReportReferrer(InstallReferrer);
        InitAds();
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
}
