using System.Numerics;
using AdMeld;
using KorSDK;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Game;
using TapTree.Game.Scenes;
using TapTree.Game.Tests.Ads;
using TapTree.Game.Tests.Backend;
using TapTree.Sdks.Analytics;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Presentation;
using TapTree.Wire;

namespace TapTree.EndToEnd.Tests;

/// <summary>The ad mediation against the real server on loopback with its seeded configuration.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class AdsEndToEndTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>, IDisposable
{
    private readonly Player _player = new(fixture.Server);

    public void Dispose() => _player.Dispose();

    [Fact]
    public void TheSeededConfigurationNamesBothNetworksWithUnitsForEachPlatform()
    {
        var ads = _player.LogIn().Ok<ReqAds>(_player.Kor.GetAds);
        Assert.Equal("GoogleAds", ads.DefaultName);
        Assert.Equal([("GoogleAds", "GoogleAds", 2), ("UnityAds", "UnityAds", 1)], ads.AdsList!.Select(a => (a.Name, a.Type, a.Weight)));
        Assert.All(ads.AdsList!, a => Assert.Equal((20, 5), (a.MaxSuccessCount, a.MaxFailCount)));
        var google = ads.AdsList![0];
        Assert.Equal(("taptree-orchard-android-app", "taptree-orchard-ios-rewarded"), (google.AppID.Android, google.RewardedVideoID.IOS));
        Assert.StartsWith("taptree-grove-android-", ads.AdsList[1].BannerID.Android);
    }

    [Fact]
    public void TheConfigurationIsServedBeforeTheDeviceHasAnAccount()
    {
        var ads = _player.Ok<ReqAds>(_player.Kor.GetAds);
        Assert.Equal(2, ads.AdsList!.Count);
    }
}

/// <summary>
/// The running game as a player meets it: the demo scene, the client placed at start, the real back
/// end's ad configuration, the stand-in network's video overlay and the player's taps.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class WatchVideoTests : IClassFixture<EmbeddedServerFixture>, IDisposable
{
    private readonly BackendRig _rig = new();
    private readonly WatchVideoButton _button;

    public WatchVideoTests(EmbeddedServerFixture fixture)
    {
        AdsBootstrapState.Reset();
        OrchardAds.Settings = new OrchardSettings();
        GameScenes.Register(_rig.Stage);
        _rig.Stage.LoadScene(GameScenes.First);
        var settings = new GameSettings
        {
            DataDir = _rig.DataPath, ApiHost = fixture.Server.BaseAddress, AppKey = fixture.Server.AppKey, AppSecret = fixture.Server.AppSecret,
        };
        KorBootstrap.Start(_rig.Stage, settings);
        var ads = AdsBootstrap.Start(_rig.Stage, settings);
        _rig.StepUntil(() => ads.AdsReady, 15, "the ad configuration");
        _rig.StepUntil(UnionAdsHelper.Instance.IsRewardedVideoAvailable, 10, "a loaded video");
        _button = _rig.Stage.FindObject("WatchVideoButton")!.GetFeature<WatchVideoButton>()!;
    }

    public void Dispose()
    {
        AdsBootstrapState.Reset();
        _rig.Dispose();
    }

    /// <summary>A tap at a point of the 1080 x 1920 reference canvas.</summary>
    private void Tap(Vector2 reference)
    {
        _rig.Backend.Script.Press(_rig.Host.Viewport.ToWindow(reference));
        _rig.Step();
        _rig.Backend.Script.Release();
        _rig.Step();
    }

    private string Taps => _rig.Stage.FindObject("Taps")!.GetFeature<Label>()!.Text;

    [Theory]
    [InlineData(16f, true, WatchVideoButton.RewardText, "video_complete")]
    [InlineData(6f, false, WatchVideoButton.FailText, "video_fail")]
    public void AVideoWatchedToTheEndPaysAndOneClosedEarlyDoesNot(float watched, bool pays, string toast, string analyticsEvent)
    {
        Assert.Contains(">0<", Taps);
        Tap(_button.Owner.LocalToWorld(_button.Button.Rect.Rect.Center));
        var video = Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        Assert.Equal(OrchardAds.NetworkName, video.Network);
        Assert.False(_button.Button.Interactable);

        for (var t = 0f; t < watched; t += 0.5f) _rig.Step(0.5f);
        Assert.Equal(pays, video.RewardEarned);
        Tap(video.CloseButton.Center);
        Assert.Null(SdkOverlay.Top);
        _rig.StepUntil(() => SystemToast.Showing != null, 5, "the toast");

        Assert.Equal(toast, SystemToast.Showing);
        Assert.Equal(pays ? 1 : 0, _button.Rewards);
        Assert.Contains(pays ? ">1<" : ">0<", Taps);
        Assert.True(_button.Button.Interactable);
        Assert.Contains($"\"event\":\"{analyticsEvent}\"", File.ReadAllText(AnalyticsClient.EventFile));
    }
}
