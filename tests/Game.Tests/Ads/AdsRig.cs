using AdMeld;
using AdMeld.Common;
using AdMeld.Mediation;
using AdMeld.Rule;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Grove;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Presentation;

namespace TapTree.Game.Tests.Ads;

/// <summary>
/// A fresh game host on an Android stand-in with quick ad networks, a fixed local day and no ad rule.
/// Network events come on the networks' own threads, so waits step frames in real time.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public static readonly DateTime Day = new(2026, 3, 14, 15, 0, 0, DateTimeKind.Local);

    public AdsRig()
    {
        Loom = new LoomRig();
        AppInfo.Platform = RuntimePlatform.Android;
        OrchardAds.Shutdown();
        GroveAds.Shutdown();
        OrchardAds.Settings = new OrchardSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
        GroveAds.Settings = new GroveSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
        SdkOverlay.DisplayDensity = 1f;
        SdkOverlay.SafeArea = null;
        Now = Day;
        LocalCalendar.Now = () => Now;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public LoomRig Loom { get; }

    public int MainThreadId { get; }

    /// <summary>The local time the rotation rule sees.</summary>
    public DateTime Now { get; set; }

    public void Step(int frames = 1, float seconds = 0.01f) => Loom.Step(seconds, frames);

    /// <summary>Plays <paramref name="seconds"/> of game time in half-second frames.</summary>
    public void Play(float seconds) => Step((int)MathF.Ceiling(seconds * 2), 0.5f);

    /// <summary>Steps short frames, giving the networks' threads real time, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Gives pending network events real time to arrive and be handed to the main loop.</summary>
    public void Settle(int milliseconds = 60)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            Step();
            Thread.Sleep(2);
        }
    }

    public void Click(RectF reference)
    {
        Loom.Backend.Script.Press(Loom.Host.Viewport.ToWindow(reference.Center));
        Step();
        Loom.Backend.Script.Release();
        Step();
    }

    /// <summary>Plays the video on screen for <paramref name="seconds"/>, then presses its close button.</summary>
    public void WatchAndClose(float seconds)
    {
        var screen = Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        Play(seconds);
        Assert.True(screen.CanClose);
        Click(screen.CloseButton);
        Assert.Null(SdkOverlay.Top);
    }

    public int Logged(string text) => Loom.Logged().Count(l => l == text);

    /// <summary>The video screen on top of the overlay; fails when something else is there.</summary>
    public VideoAdScreen Video() => Assert.IsType<VideoAdScreen>(SdkOverlay.Top);

    /// <summary>Plays the video on screen until its reward has been paid, without closing it.</summary>
    public void PlayToTheEnd(VideoAdScreen screen)
    {
        while (!screen.RewardEarned) Play(0.5f);
    }

    /// <summary>Steps until a video request has its answer, then a while longer so a second answer would show.</summary>
    public void AwaitAnswer(ICollection<bool> answers)
    {
        StepUntil(() => answers.Count > 0);
        Settle();
    }

    /// <summary>Waits a moment of real time for network threads, then runs one short frame to hand their reports over.</summary>
    public void Drain()
    {
        Thread.Sleep(40);
        Step(1, 0.001f);
    }

    /// <summary>A provider configuration with an id of every kind for both platforms.</summary>
    public static AdsConfigBuilder.AdsConfig Config(string name = "g", AdsConfigBuilder.AdsType type = AdsConfigBuilder.AdsType.GoogleAds,
        bool test = false, string banner = "ban-a") =>
        new AdsConfigBuilder(name, type)
            .SetAppID("app-a", "app-i").SetBannerID(banner, "ban-i").SetInterstitialID("int-a", "int-i")
            .SetRewardedVideoID("vid-a", "vid-i").SetNativeAdID("nat-a", "nat-i").SetIsTest(test).Build()!;

    public void Dispose()
    {
        OrchardAds.Shutdown();
        GroveAds.Shutdown();
        Loom.Dispose();
    }
}

/// <summary>Records one rewarded-video request's answers and the thread they came on.</summary>
public sealed class VideoAnswer
{
    public readonly List<bool> Answers = new();
    public int Thread;

    public void Callback(bool rewarded)
    {
        Answers.Add(rewarded);
        Thread = Environment.CurrentManagedThreadId;
    }
}

/// <summary>The rotation rule with its counting hooks and state in reach of a test, as providers and the facade drive them.</summary>
public class OpenRules(string defaultName, string remote) : CountCycleAdsRules(defaultName, remote)
{
    public void Shown() => OnShowRewardedVideoSuccess();

    public void LoadFailed() => OnRewardBasedVideoFailedToLoad();

    public int FailCount => _FailCount;

    public IAds? Made(string name) => _AdsList.GetValueOrDefault(name);
}

/// <summary>A provider without a network that records each set-up with the name it ran under.</summary>
public sealed class ProbeAds : IAds
{
    public readonly List<string?> SetUps = new();

    public AdsConfigBuilder.AdsConfig? Config => _Config;

    public override AdsConfigBuilder.AdsIDs GetTestAdsIDs() => new AdsConfigBuilder("Test", AdsConfigBuilder.AdsType.GoogleAds).Build()!;

    protected override void Initialize() => SetUps.Add(_Config?.Name);

    public override void Destroy() => _Config = null;

    public override void ShowRewardedVideo(Action<bool> callback) => callback(false);

    public override bool IsRewardedVideoAvailable() => false;

    public override void ShowInterstitial() { }

    public override bool IsInterstitialAvailable() => false;

    public override void ShowBanner() { }

    public override void HideBanner() { }

    public override bool IsBannerAvailable() => false;
}
