using System.Numerics;
using AdMeld;
using KorSDK;
using TapTree.Game;
using TapTree.Game.Tests.Startup;
using TapTree.Game.Tests.Backend;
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
/// The running game as a player meets it: started through its first scene against the real back end,
/// whose ad configuration reaches the facade, and a rewarded video shown on the stand-in network's
/// overlay, watched or closed by the player's taps.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class RewardedVideoTests : IClassFixture<EmbeddedServerFixture>, IDisposable
{
    private readonly BackendRig _rig = new();

    public RewardedVideoTests(EmbeddedServerFixture fixture)
    {
        var run = new StartupRun(_rig, new GameSettings
        {
            DataDir = _rig.DataPath, ApiHost = fixture.Server.BaseAddress, AppKey = fixture.Server.AppKey, AppSecret = fixture.Server.AppSecret,
        });
        run.StepToEnd();
        Assert.True(run.InMain);
        _rig.StepUntil(UnionAdsHelper.Instance.IsRewardedVideoAvailable, 15, "a loaded video");
    }

    public void Dispose()
    {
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

    [Theory]
    [InlineData(16f, true)]
    [InlineData(6f, false)]
    public void AVideoWatchedToTheEndPaysAndOneClosedEarlyDoesNot(float watched, bool pays)
    {
        var answers = new List<bool>();
        UnionAdsHelper.Instance.ShowRewardedVideo(answers.Add);
        var video = Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        Assert.Equal(OrchardAds.NetworkName, video.Network);
        Assert.Empty(answers);

        for (var t = 0f; t < watched; t += 0.5f) _rig.Step(0.5f);
        Assert.Equal(pays, video.RewardEarned);
        Tap(video.CloseButton.Center);
        Assert.Null(SdkOverlay.Top);
        _rig.StepUntil(() => answers.Count > 0, 5, "the answer");
        _rig.Step(0.1f, 5);
        Assert.Equal([pays], answers);
    }
}
