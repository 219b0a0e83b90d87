/*
 * Checks how ad configurations are built from setters or JSON, and how providers turn them into
 * the ids they hand to a network. AdsConfigBuilder yields a configuration or null, a provider
 * takes it through Initialize, and its id getters then choose by platform and test mode. The rig
 * sets the platform to Android, so tests that name no platform read the Android ids. Provider
 * set-up is deferred to the main loop and needs a stepped frame, while the ids can be read at
 * once. The last test follows a back-end entry into the rotation rule and its stored data.
 */
using System.Text.Json;
using AdMeld.Common;
using AdMeld.Mediation;
using AdMeld.Rule;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Orchard;
using static AdMeld.Common.AdsConfigBuilder;

namespace TapTree.Game.Tests.Ads;

public sealed class AdsConfigTests : IDisposable
{
    /// <summary>
    /// The test framework creates the class anew for each test, so each one gets a fresh rig with
    /// the platform back on Android.
    /// </summary>
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static AdsConfig Config(string name = "g", AdsType type = AdsType.GoogleAds, bool test = false) => AdsRig.Config(name, type, test);

    [Fact]
    public void BuilderMakesNamedConfigurationsOnly()
    {
        // The name is the one required field: without it Build returns null instead of a
        // configuration.
        Assert.Null(new AdsConfigBuilder("", AdsType.GoogleAds).Build());
        var config = new AdsConfigBuilder("u", AdsType.UnityAds).SetBannerID("a", "b").SetAppID(new ID { Android = "x", IOS = "y" }).Build()!;
        Assert.Equal(("u", "UnityAds", false), (config.Name, config.Type, config.IsTest));
        Assert.Equal(("a", "b"), (config.BannerID.Android, config.BannerID.IOS));
        Assert.Equal(("x", "y"), (config.AppID.Android, config.AppID.IOS));
    }

    [Fact]
    public void BuilderReadsJsonKeepingDefaultsForWhatIsMissing()
    {
        // Covers two kinds of gap: the absent Type falls back to GoogleAds, and the explicit null
        // for BannerID still reads as an empty id rather than failing.
        var config = new AdsConfigBuilder("""{"Name":"n","RewardedVideoID":{"Android":"r"},"BannerID":null,"IsTest":true}""").Build()!;
        Assert.Equal(("n", "GoogleAds", true), (config.Name, config.Type, config.IsTest));
        Assert.Equal(("r", ""), (config.RewardedVideoID.Android, config.RewardedVideoID.IOS));
        Assert.Equal("", config.BannerID.Android);
        // Text that cannot be parsed does not throw; it ends like a missing name, with null from
        // Build.
        Assert.Null(new AdsConfigBuilder("not json").Build());
    }

    /// <summary>
    /// Phones pick their own half of each id pair. Desktop and headless platforms get empty
    /// strings, not null and not the Android ids.
    /// </summary>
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
            // The ad-unit platform wins over AppInfo.Platform while it is set, and null hands the
            // choice back.
            IAds.AdUnitPlatform = RuntimePlatform.Android;
            Assert.Equal("vid-a", ads.GetRewardedVideoID());
        }
        finally
        {
            // The property is static, so it is cleared even when the assertion fails; otherwise
            // later tests would read Android ids on every platform.
            IAds.AdUnitPlatform = null;
        }
        // The same provider, not initialised again, now returns an empty id, so the platform is
        // looked up at each read and not fixed at Initialize.
        Assert.Equal("", ads.GetRewardedVideoID());
    }

    [Fact]
    public void WithoutConfigurationEveryIdIsEmptyAndTheProviderCountsAsTest()
    {
        var ads = new ProbeAds();
        Assert.False(ads.IsInitialize());
        // A provider without a configuration reports test mode, so IsTest alone does not tell that
        // a test configuration was given.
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
        // In test mode GoogleAds answers with a substitute configuration under its own name. The
        // application ids still come from the given one; the unit ids are replaced.
        Assert.Equal("TestGoogleAds", ((AdsConfig)ids).Name);
        Assert.Equal(("app-a", "app-i"), (ids.AppID.Android, ids.AppID.IOS));
        Assert.Equal((OrchardTestUnits.RewardedAndroid, OrchardTestUnits.RewardedIos), (ids.RewardedVideoID.Android, ids.RewardedVideoID.IOS));
        Assert.Equal((OrchardTestUnits.InterstitialAndroid, OrchardTestUnits.InterstitialIos), (ids.InterstitialID.Android, ids.InterstitialID.IOS));
        Assert.Equal((OrchardTestUnits.BannerAndroid, OrchardTestUnits.BannerIos), (ids.BannerID.Android, ids.BannerID.IOS));
        Assert.Equal((OrchardTestUnits.NativeAndroid, OrchardTestUnits.NativeIos), (ids.NativeAdID.Android, ids.NativeAdID.IOS));

        var unityConfig = Config("u", AdsType.UnityAds, test: true);
        var unity = new UnityAds();
        unity.Initialize(unityConfig);
        // UnityAds has no substitute set: it returns the very object it was given, even in test
        // mode.
        Assert.Same(unityConfig, unity.GetAdsIDs());
    }

    [Fact]
    public void InitialisingTwiceKeepsTheFirstConfigurationAndSetsUpOnceOnTheMainLoop()
    {
        var ads = new ProbeAds();
        var first = Config("first");
        ads.Initialize(first);
        ads.Initialize(Config("second"));
        // Initialize only schedules the set-up, so nothing is recorded before a frame runs, though
        // IsInitialize is already true. Code that needs the network ready cannot rely on
        // IsInitialize alone.
        Assert.Empty(ads.SetUps);
        Assert.True(ads.IsInitialize());
        _rig.Step(3);
        Assert.Single(ads.SetUps);
        Assert.Same(first, ads.Config);
    }

    /// <summary>
    /// Each id is a platform letter and a kind, such as "A-vid" or "I-ban", so a mix-up of platform
    /// or kind shows in the failing value.
    /// </summary>
    private static AdsConfig Full(string name, AdsType type = AdsType.GoogleAds, bool test = false) =>
        new AdsConfigBuilder(name, type)
            .SetAppID("A-app", "I-app").SetBannerID("A-ban", "I-ban").SetInterstitialID("A-int", "I-int")
            .SetRewardedVideoID("A-vid", "I-vid").SetNativeAdID("A-nat", "I-nat").SetIsTest(test).Build()!;

    /// <summary>
    /// The order is application, banner, rewarded video, interstitial, native. Expected arrays in
    /// the tests below must follow it.
    /// </summary>
    private static string[] Ids(IAds ads) => [ads.GetAppID(), ads.GetBannerID(), ads.GetRewardedVideoID(), ads.GetInterstitialID(), ads.GetNativeAdID()];

    [Theory]
    [InlineData("")]
    [InlineData("{\"Type\":\"UnityAds\"}")]
    [InlineData("{\"Name\":null}")]
    [InlineData("{\"Name\":\"\",\"IsTest\":true}")]
    public void AConfigurationWithoutANameIsNotBuilt(string json)
    {
        Assert.Null(new AdsConfigBuilder("", AdsType.UnityAds).SetIsTest(true).Build());
        // The empty row is kept from the JSON constructor and exercises only the check above,
        // which runs for every row.
        if (json != "") Assert.Null(new AdsConfigBuilder(json).Build());
    }

    [Fact]
    public void SettersTakeTheAndroidIdFirstAndCopyIdRecords()
    {
        var builder = new AdsConfigBuilder("n", AdsType.UnityAds);
        Assert.Same(builder, builder.SetBannerID("a", "b"));
        var source = new ID { Android = "x", IOS = "y" };
        var config = builder.SetInterstitialID(source).SetRewardedVideoID("r", "s").SetNativeAdID(source).SetAppID("p", "q").Build()!;
        Assert.Equal(("a", "b"), (config.BannerID.Android, config.BannerID.IOS));
        Assert.Equal(("x", "y"), (config.InterstitialID.Android, config.InterstitialID.IOS));
        Assert.Equal(("r", "s"), (config.RewardedVideoID.Android, config.RewardedVideoID.IOS));
        Assert.Equal(("p", "q"), (config.AppID.Android, config.AppID.IOS));
        // Changing the source after the build must not reach the configuration. SetNativeAdID took
        // the same record, so a shared reference would read "changed" here.
        source.Android = "changed";
        Assert.Equal("x", config.NativeAdID.Android);
        Assert.Equal(("n", "UnityAds", false), (config.Name, config.Type, config.IsTest));
    }

    [Fact]
    public void RecordsReadAndWriteTheirFieldNamesAndKeepDefaultsForWhatIsAbsent()
    {
        var fresh = new AdsConfig();
        Assert.Equal(("", "GoogleAds", false), (fresh.Name, fresh.Type, fresh.IsTest));
        var ids = new[] { fresh.AppID, fresh.BannerID, fresh.RewardedVideoID, fresh.InterstitialID, fresh.NativeAdID };
        // All five ids hold equal empty strings, so a count of 5 shows that they are separate
        // objects. Were one shared, setting the banner id would change another kind as well.
        Assert.Equal(5, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Equal(("", ""), (id.Android, id.IOS)));

        // Name and Type come last and IsTest first, so reading must not depend on the order of the
        // fields.
        var read = new AdsConfigBuilder("""{"IsTest":true,"NativeAdID":{"IOS":"i"},"Name":"late","Type":"UnityAds"}""").Build()!;
        Assert.Equal(("late", "UnityAds", true), (read.Name, read.Type, read.IsTest));
        Assert.Equal(("", "i"), (read.NativeAdID.Android, read.NativeAdID.IOS));
        Assert.Equal(("", ""), (read.AppID.Android, read.BannerID.IOS));

        using var written = JsonDocument.Parse(JsonSerializer.Serialize(Full("w")));
        var names = written.RootElement.EnumerateObject().Select(p => p.Name).Order().ToArray();
        // The whole set of names is compared, so an added, renamed or dropped serialised property
        // fails here.
        Assert.Equal(["AppID", "BannerID", "InterstitialID", "IsTest", "Name", "NativeAdID", "RewardedVideoID", "Type"], names);
        Assert.Equal(["Android", "IOS"], written.RootElement.GetProperty("BannerID").EnumerateObject().Select(p => p.Name).Order());
    }

    [Fact]
    public void TheNetworksKeepTheirNumbers()
    {
        // The numeric values are pinned, so inserting or reordering enum members fails even though
        // the names still compile.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6],
            new[] { AdsType.GoogleAds, AdsType.UnityAds, AdsType.FacebookAds, AdsType.MoPubAds, AdsType.AdColonyAds, AdsType.VungleAds, AdsType.IronSourceAds }
                .Select(t => (int)t));
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux)]
    [InlineData(RuntimePlatform.Windows)]
    [InlineData(RuntimePlatform.MacOS)]
    [InlineData(RuntimePlatform.Headless)]
    public void OnAPlatformThatIsNoPhoneEveryIdIsEmpty(RuntimePlatform platform)
    {
        AppInfo.Platform = platform;
        foreach (IAds ads in new IAds[] { new GoogleAds(), new UnityAds(), new ProbeAds() })
        {
            ads.Initialize(Full("n"));
            Assert.Equal(["", "", "", "", ""], Ids(ads));
        }
        // Test mode makes no exception: the substitute test units are also chosen by platform, so
        // they come out empty here.
        var test = new GoogleAds();
        test.Initialize(Full("t", test: true));
        Assert.Equal(["", "", "", "", ""], Ids(test));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "A")]
    [InlineData(RuntimePlatform.IPhone, "I")]
    public void APhoneGetsItsOwnIds(RuntimePlatform platform, string prefix)
    {
        AppInfo.Platform = platform;
        var ads = new UnityAds();
        // Even on a phone the ids are empty strings until a configuration is given.
        Assert.Equal(["", "", "", "", ""], Ids(ads));
        ads.Initialize(Full("n", AdsType.UnityAds));
        // The kinds are listed in the order of Ids. For Android, "A" and "vid" give "A-vid".
        Assert.Equal(new[] { "app", "ban", "vid", "int", "nat" }.Select(k => prefix + "-" + k), Ids(ads));
    }

    [Fact]
    public void InTestModeGoogleReportsThePublishedTestUnitsWithTheConfiguredApplication()
    {
        var ads = new GoogleAds();
        ads.Initialize(Full("g", test: true));
        Assert.True(ads.IsTest());
        var ids = ads.GetAdsIDs();
        var config = Assert.IsAssignableFrom<AdsConfig>(ids);
        Assert.Equal(("TestGoogleAds", "GoogleAds"), (config.Name, config.Type));
        Assert.Equal(("A-app", "I-app"), (ids.AppID.Android, ids.AppID.IOS));
        Assert.Equal(
            [OrchardTestUnits.BannerAndroid, OrchardTestUnits.BannerIos, OrchardTestUnits.RewardedAndroid, OrchardTestUnits.RewardedIos,
                OrchardTestUnits.InterstitialAndroid, OrchardTestUnits.InterstitialIos, OrchardTestUnits.NativeAndroid, OrchardTestUnits.NativeIos],
            [ids.BannerID.Android, ids.BannerID.IOS, ids.RewardedVideoID.Android, ids.RewardedVideoID.IOS,
                ids.InterstitialID.Android, ids.InterstitialID.IOS, ids.NativeAdID.Android, ids.NativeAdID.IOS]);
        // The getter goes by the substituted ids, so on the rig's Android platform it returns the
        // test unit instead of "A-vid", while the application id stays "A-app".
        Assert.Equal(OrchardTestUnits.RewardedAndroid, ads.GetRewardedVideoID());
        Assert.Equal("A-app", ads.GetAppID());

        var unity = new UnityAds();
        var unityConfig = Full("u", AdsType.UnityAds, test: true);
        unity.Initialize(unityConfig);
        Assert.True(unity.IsTest());
        Assert.Same(unityConfig, unity.GetAdsIDs());
        // For UnityAds the test flag changes no id, so the configured video id is still the one in
        // use.
        Assert.Equal("A-vid", unity.GetRewardedVideoID());
    }

    [Fact]
    public void WithoutAConfigurationAProviderIsUninitialisedTestAndHasNoIds()
    {
        var ads = new ProbeAds();
        Assert.False(ads.IsInitialize());
        Assert.True(ads.IsTest());
        var ids = ads.GetAdsIDs();
        // GetAdsIDs returns an object with empty ids rather than null, so callers can read it, but
        // a cast to AdsConfig would fail at this stage.
        Assert.IsNotAssignableFrom<AdsConfig>(ids);
        Assert.Equal(("", ""), (ids.RewardedVideoID.Android, ids.AppID.IOS));
        Assert.Equal(["", "", "", "", ""], Ids(ads));
    }

    [Fact]
    public void InitialisingTwiceKeepsTheFirstConfigurationAndSetsUpOnceAfterTheCall()
    {
        var ads = new ProbeAds();
        ads.Initialize(Full("first"));
        ads.Initialize(Full("second"));
        Assert.True(ads.IsInitialize());
        // The second call is ignored while the first set-up is still pending, so "second" neither
        // replaces the configuration nor queues another set-up.
        Assert.Empty(ads.SetUps);
        _rig.Step(3);
        Assert.Equal(["first"], ads.SetUps);
        Assert.Equal("first", ((AdsConfig)ads.GetAdsIDs()).Name);

        // Destroyed, it can be started again with another configuration.
        ads.Destroy();
        // ProbeAds.Destroy does nothing but clear _Config, and that is enough to make the provider
        // count as uninitialised and accept "third".
        Assert.False(ads.IsInitialize());
        ads.Initialize(Full("third"));
        _rig.Step();
        Assert.Equal(["first", "third"], ads.SetUps);
    }

    [Fact]
    public void ABackEndEntryWithOnlyNameTypeAndWeightGetsTheDefaultMaxima()
    {
        const string payload = """{"AdsList":[{"Name":"solo","Type":"GoogleAds","Weight":3}]}""";
        var remote = JsonSerializer.Deserialize<CountCycleAdsRules.RemoteCountCycleAdsRulesData>(payload)!;
        var entry = Assert.Single(remote.AdsList!)!;
        // Weight 3 comes from the text; the maxima are absent, so 20 shows and 5 failures are the
        // defaults.
        Assert.Equal(("solo", 3, 20, 5), (entry.Name, entry.Weight, entry.MaxSuccessCount, entry.MaxFailCount));
        Assert.Equal("", entry.RewardedVideoID.Android);

        // The same text as the back end's record carries it, read by the rule.
        var wire = TapTree.Wire.Envelope.Parse<KorSDK.ReqAds>("{\"code\":0,\"data\":" + payload + "}")!.data!;
        // The data is parsed into the wire record and written out again before the rule reads it,
        // so a field that the record invents or writes as zero could override the defaults here.
        var rule = new CountCycleAdsRules("", TapTree.Wire.Envelope.WriteRecord(wire));
        rule.Initialize();
        // Initialize has stored the rule's data in the preferences, so the defaults are checked in
        // what is saved and not only in memory.
        using var stored = JsonDocument.Parse(Preferences.Shared.GetString("CountCycleAdsRulesData"));
        var solo = stored.RootElement.GetProperty("AdsList")[0];
        Assert.Equal(("solo", 3, 20, 5), (solo.GetProperty("Name").GetString(), solo.GetProperty("Weight").GetInt32(),
            solo.GetProperty("MaxSuccessCount").GetInt32(), solo.GetProperty("MaxFailCount").GetInt32()));
    }
}
