using System.Text.Json;
using AdMeld;
using AdMeld.Rule;
using KorSDK;
using Loom;
using TapTree.Engine.Audio;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;
using TapTree.Game.Scenes;
using TapTree.Game.Tests.Ads;
using TapTree.Sdks.Analytics;
using TapTree.Sdks.Presentation;
using Toast = TapTree.Game.Panels.Toast;

namespace TapTree.Game.Tests.Panels;

/// <summary>
/// A headless run with the core panels' templates, the toast, the button sound, recorded analytics and
/// the ad stand-ins (no ad rule until <see cref="ServeVideos"/>). Controls are clicked where they are drawn.
/// </summary>
public sealed class PanelRig : IDisposable
{
    /// <summary>One Orchard network serving videos and banners, as the back end's configuration would name it.</summary>
    private const string OneNetwork =
        """{"DefaultName":"","AdsList":[{"Name":"g","Type":"GoogleAds","AppID":{"Android":"app"},"RewardedVideoID":{"Android":"vid"},"BannerID":{"Android":"ban"}}]}""";

    public PanelRig()
    {
        Ads = new AdsRig();
        AppInfo.ReachOverride = NetworkReach.LocalArea;
        CorePanels.Register(Loom.Resources);
        // Long enough to outlast any test, so each press takes a player of its own and can be counted.
        Loom.Resources.Register("Audios/" + PanelTexts.ButtonSound,
            () => AudioClip.FromSamples(PanelTexts.ButtonSound, new float[1000 * 1000], 1000));
        AnalyticsClient.Reset();
        AnalyticsClient.FilePath = Path.Combine(Loom.DataPath, "events.jsonl");
        AnalyticsClient.Start("0123456789abcdef01234567", "test");
        Toasts = ToastManager.Place(Loom.Stage);
        Popups = PopupService.Instance!;
    }

    public AdsRig Ads { get; }

    public Framework.LoomRig Loom => Ads.Loom;

    public Stage Stage => Loom.Stage;

    public PopupService Popups { get; }

    public ToastManager Toasts { get; }

    public MoneyModel Money => ModelService.Instance!.GetModel<MoneyModel>();

    public PaypalModel Paypal => ModelService.Instance!.GetModel<PaypalModel>();

    public MaterialModel Material => ModelService.Instance!.GetModel<MaterialModel>();

    public Toast Toast => Toasts.toast!;

    /// <summary>The text on the toast while it is up, else null.</summary>
    public string? ToastText => Toast.Owner.ActiveSelf ? Toast.text!.Text : null;

    /// <summary>Gives the facade a rule over one quick network and waits until a video is loaded.</summary>
    public void ServeVideos()
    {
        var rules = new CountCycleAdsRules("", OneNetwork);
        rules.Initialize();
        UnionAdsHelper.Instance.SetAdsRules(rules);
        Ads.StepUntil(UnionAdsHelper.Instance.IsRewardedVideoAvailable);
        Ads.StepUntil(UnionAdsHelper.Instance.IsBannerAvailable);
    }

    /// <summary>A client on the stage for the panels' server calls, with the account sequence left to the test.</summary>
    public Kor AddKor(string apiHost, string key = "key", string secret = "secret")
    {
        var kor = new SceneObject("KorSDK", Stage).AddFeature<Kor>();
        kor.apiHost = apiHost;
        kor.autoLogin = false;
        kor.Init(key, secret);
        return kor;
    }

    /// <summary>Opens the panel queued and steps until its entry is over; the task completes with what it submits.</summary>
    public Task<object?> Open<T>(string name, object? template, out T panel) where T : IPopup
    {
        var result = Popups.Pop(name, template);
        T? opened = null;
        Ads.StepUntil(() => (opened = Popups.GetPopup() as T) != null);
        panel = opened!;
        Loom.Step(0.1f, EntrySteps(panel));
        return result;
    }

    /// <summary>Tenths of a second until a panel's entry and the guard after it are over.</summary>
    public static int EntrySteps(IPopup panel) => Math.Max(6, (int)Math.Ceiling(panel.EntryGuardSeconds * 10) + 1);

    /// <summary>Steps until the panel has answered its opener, and gives the answer.</summary>
    public object? Answer(Task<object?> result)
    {
        Ads.StepUntil(() => result.IsCompleted);
        return result.Result;
    }

    /// <summary>A press and release on the centre of the object's rect, as the player's tap.</summary>
    public void Click(SceneObject control)
    {
        Assert.True(control.ActiveInHierarchy, $"{control.Name} is not shown");
        var rect = control.GetFeature<UiRect>()!;
        var world = control.LocalToWorld(rect.Rect.Center);
        Loom.Backend.Script.Press(Loom.Host.Viewport.ToWindow(world));
        Loom.Step();
        Loom.Backend.Script.Release();
        Loom.Step();
    }

    public void Click(IPopup panel, string child) => Click(Find(panel.Owner, child));

    /// <summary>The object named <paramref name="name"/> in the panel's tree.</summary>
    public static SceneObject Find(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
        {
            var found = FindOrNull(child, name);
            if (found != null) return found;
        }
        throw new InvalidOperationException($"No {name} under {root.Name}");
    }

    /// <summary>Plays the video on screen for <paramref name="seconds"/>, closes it and waits for the answer to reach the game.</summary>
    public void WatchVideo(float seconds)
    {
        Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        Ads.WatchAndClose(seconds);
        Ads.Settle(120);
    }

    /// <summary>The analytics events recorded so far, in order.</summary>
    public List<string> Events()
    {
        if (!File.Exists(AnalyticsClient.EventFile)) return new List<string>();
        return File.ReadAllLines(AnalyticsClient.EventFile)
            .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()!)
            .Where(name => name != "session_start")
            .ToList();
    }

    /// <summary>How many times the button sound was started.</summary>
    public int ButtonSounds() =>
        AudioService.Instance!.Owner.GetFeatures<AudioPlayer>().Count(p => p.Clip?.Name == PanelTexts.ButtonSound);

    public void Dispose()
    {
        AnalyticsClient.Reset();
        AnalyticsClient.FilePath = null;
        AppInfo.ReachOverride = null;
        Ads.Dispose();
    }

    private static SceneObject? FindOrNull(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
        {
            var found = FindOrNull(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
