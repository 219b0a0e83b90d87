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
