using AdMeld.Common;
using AdMeld.Mediation;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Orchard;
using static AdMeld.Common.AdsConfigBuilder;

namespace TapTree.Game.Tests.Ads;

[Collection(LoomCollection.Name)]
public sealed class AdsConfigTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static AdsConfig Config(string name = "g", AdsType type = AdsType.GoogleAds, bool test = false) => AdsRig.Config(name, type, test);

    [Fact]
    public void BuilderMakesNamedConfigurationsOnly()
    {
        Assert.Null(new AdsConfigBuilder("", AdsType.GoogleAds).Build());
        var config = new AdsConfigBuilder("u", AdsType.UnityAds).SetBannerID("a", "b").SetAppID(new ID { Android = "x", IOS = "y" }).Build()!;
        Assert.Equal(("u", "UnityAds", false), (config.Name, config.Type, config.IsTest));
        Assert.Equal(("a", "b"), (config.BannerID.Android, config.BannerID.IOS));
        Assert.Equal(("x", "y"), (config.AppID.Android, config.AppID.IOS));
    }

    [Fact]
    public void BuilderReadsJsonKeepingDefaultsForWhatIsMissing()
    {
        var config = new AdsConfigBuilder("""{"Name":"n","RewardedVideoID":{"Android":"r"},"BannerID":null,"IsTest":true}""").Build()!;
        Assert.Equal(("n", "GoogleAds", true), (config.Name, config.Type, config.IsTest));
        Assert.Equal(("r", ""), (config.RewardedVideoID.Android, config.RewardedVideoID.IOS));
        Assert.Equal("", config.BannerID.Android);
        Assert.Null(new AdsConfigBuilder("not json").Build());
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "app-a", "vid-a", "ban-a", "int-a", "nat-a")]
    [InlineData(RuntimePlatform.IPhone, "app-i", "vid-i", "ban-i", "int-i", "nat-i")]
    [InlineData(RuntimePlatform.Linux, "", "", "", "", "")]
    [InlineData(RuntimePlatform.Headless, "", "", "", "", "")]
    public void IdsFollowThePlatform(RuntimePlatform platform, string app, string video, string banner, string interstitial, string native)
    {
        AppInfo.Platform = platform;
        var ads = new ProbeAds();
        ads.Initialize(Config());
        Assert.Equal([app, video, banner, interstitial, native],
            [ads.GetAppID(), ads.GetRewardedVideoID(), ads.GetBannerID(), ads.GetInterstitialID(), ads.GetNativeAdID()]);
    }

    [Fact]
    public void ABuildMayNameThePlatformWhoseIdsItUses()
    {
        AppInfo.Platform = RuntimePlatform.Linux;
        var ads = new ProbeAds();
        ads.Initialize(Config());
        try
        {
            IAds.AdUnitPlatform = RuntimePlatform.Android;
            Assert.Equal("vid-a", ads.GetRewardedVideoID());
        }
        finally
        {
            IAds.AdUnitPlatform = null;
        }
        Assert.Equal("", ads.GetRewardedVideoID());
    }

    [Fact]
    public void WithoutConfigurationEveryIdIsEmptyAndTheProviderCountsAsTest()
    {
        var ads = new ProbeAds();
        Assert.False(ads.IsInitialize());
        Assert.True(ads.IsTest());
        Assert.Equal("", ads.GetAppID());
        Assert.Equal("", ads.GetRewardedVideoID());
    }

    [Fact]
    public void TestModeUsesTheNetworksTestUnits()
    {
        var google = new GoogleAds();
        google.Initialize(Config(test: true));
        var ids = google.GetAdsIDs();
        Assert.Equal("TestGoogleAds", ((AdsConfig)ids).Name);
        Assert.Equal(("app-a", "app-i"), (ids.AppID.Android, ids.AppID.IOS));
        Assert.Equal((OrchardTestUnits.RewardedAndroid, OrchardTestUnits.RewardedIos), (ids.RewardedVideoID.Android, ids.RewardedVideoID.IOS));
        Assert.Equal((OrchardTestUnits.InterstitialAndroid, OrchardTestUnits.InterstitialIos), (ids.InterstitialID.Android, ids.InterstitialID.IOS));
        Assert.Equal((OrchardTestUnits.BannerAndroid, OrchardTestUnits.BannerIos), (ids.BannerID.Android, ids.BannerID.IOS));
        Assert.Equal((OrchardTestUnits.NativeAndroid, OrchardTestUnits.NativeIos), (ids.NativeAdID.Android, ids.NativeAdID.IOS));

        var unityConfig = Config("u", AdsType.UnityAds, test: true);
        var unity = new UnityAds();
        unity.Initialize(unityConfig);
        Assert.Same(unityConfig, unity.GetAdsIDs());
    }

    [Fact]
    public void InitialisingTwiceKeepsTheFirstConfigurationAndSetsUpOnceOnTheMainLoop()
    {
        var ads = new ProbeAds();
        var first = Config("first");
        ads.Initialize(first);
        ads.Initialize(Config("second"));
        Assert.Empty(ads.SetUps);
        Assert.True(ads.IsInitialize());
        _rig.Step(3);
        Assert.Single(ads.SetUps);
        Assert.Same(first, ads.Config);
    }
}
