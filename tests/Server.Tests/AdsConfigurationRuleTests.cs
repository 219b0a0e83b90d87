/*
 * Checks AdsConfiguration, which either accepts an ads configuration or names what is wrong with
 * it. Provider builds a valid entry, Config wraps entries in a list, and Edit and Default spoil
 * one detail, so a refused case differs from a valid one in a single point. The theory runs the
 * table through Validate; the fact below it checks that Problems lists several faults together and
 * in a fixed order.
 */
using TapTree.Server.Domain;

namespace TapTree.Server.Tests;

/// <summary>The rules an ads configuration must meet before the game receives it.</summary>
public sealed class AdsConfigurationRuleTests
{
    /// <summary>
    /// Success and failure counts keep the defaults of AdsInfo, so the valid cases also prove that
    /// those defaults pass.
    /// </summary>
    private static AdsInfo Provider(string name = "GoogleAds", string type = "GoogleAds")
    {
        ID Unit(string kind) => new() { Android = $"{name}-android-{kind}", IOS = $"{name}-ios-{kind}" };
        return new AdsInfo
        {
            Name = name, Type = type, Weight = 2, AppID = Unit("app"), BannerID = Unit("banner"), RewardedVideoID = Unit("rewarded"),
            InterstitialID = Unit("interstitial"), NativeAdID = Unit("native"),
        };
    }

    /// <summary>
    /// The first provider becomes the default, so a case that is about something else does not fail
    /// over the default name; without providers it is null.
    /// </summary>
    private static ReqAds Config(params AdsInfo[] providers) => new() { DefaultName = providers.FirstOrDefault()?.Name, AdsList = [.. providers] };

    /// <summary>
    /// The third value is a piece of the expected message, or null when the configuration must
    /// pass. Configurations are built by a function because the helpers change objects in place,
    /// and each run thus gets its own. Note the pair on banners: a new ID object passes, a null one
    /// is refused.
    /// </summary>
    public static TheoryData<string, Func<ReqAds>, string?> Cases => new()
    {
        { "two networks", () => Config(Provider(), Provider("UnityAds", "UnityAds")), null },
        { "no default", () => Default(Config(Provider()), ""), null },
        { "an empty list", () => new ReqAds { AdsList = [] }, null },
        { "weight 0 keeps a provider out", () => Config(Edit(Provider(), p => p.Weight = 0)), null },
        { "only Android units", () => Config(Edit(Provider(), p => { p.AppID.IOS = ""; p.RewardedVideoID.IOS = ""; p.BannerID = new ID(); })), null },
        { "no list", () => new ReqAds { DefaultName = "GoogleAds" }, "needs an \"AdsList\"" },
        { "unknown type", () => Config(Provider(type: "AdMobs")), "is not one the game knows" },
        { "type without a provider", () => Config(Provider(type: "FacebookAds")), "has no provider for it" },
        { "negative weight", () => Config(Edit(Provider(), p => p.Weight = -1)), "weight must lie between 0" },
        { "no successes", () => Config(Edit(Provider(), p => p.MaxSuccessCount = 0)), "at least 1" },
        { "no failures", () => Config(Edit(Provider(), p => p.MaxFailCount = 0)), "at least 1" },
        { "no name", () => Config(Provider(name: "")), "needs a \"Name\"" },
        { "same name twice", () => Config(Provider(), Provider()), "names must differ" },
        { "default not in the list", () => Default(Config(Provider()), "UnityAds"), "is not in the list" },
        { "no Android application id", () => Config(Edit(Provider(), p => p.AppID.Android = "")), "Android application id must not be empty" },
        { "no Android rewarded-video id", () => Config(Edit(Provider(), p => p.RewardedVideoID.Android = "")), "Android rewarded-video id must not be empty" },
        { "missing ids", () => Config(Edit(Provider(), p => p.BannerID = null!)), "banner ids are missing" },
        { "an id with spaces around it", () => Config(Edit(Provider(), p => p.BannerID.IOS = " b ")), "without spaces around them" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ConfigurationsTheGameCannotUseAreRefused(string name, Func<ReqAds> make, string? refusal)
    {
        // Validate reports by throwing, so for an accepted case returning normally is the whole
        // test.
        if (refusal is null)
        {
            AdsConfiguration.Validate(make());
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => AdsConfiguration.Validate(make()));
        // Uses Assert.True so that a failure shows the name of the case and the full message.
        Assert.True(e.Message.Contains(refusal), $"{name}: {e.Message}");
    }

    [Fact]
    public void EveryProblemIsNamedAtOnceInTheOrderOfTheForm()
    {
        // The first entry has two faults, the second a known type without a provider, the third
        // repeats the name "Unity", and the default names nobody. Expected are the faults of each
        // provider in list order, then the repeated name, then the default.
        var config = Default(Config(Edit(Provider(), p => { p.Type = "AdMobs"; p.Weight = -1; }), Provider("Unity", "FacebookAds"), Provider("Unity")), "Nobody");
        Assert.Collection(AdsConfiguration.Problems(config),
            p => Assert.Contains("\"GoogleAds\": the type \"AdMobs\" is not one the game knows", p),
            p => Assert.Contains("\"GoogleAds\": the weight must lie between 0", p),
            p => Assert.Contains("\"Unity\": the game knows FacebookAds but has no provider for it", p),
            p => Assert.Contains("Two providers are named \"Unity\"", p),
            p => Assert.Contains("\"Nobody\" is not in the list", p));
        // The default is the last of the five problems, so finding it in the message shows that
        // Validate does not stop at the first.
        var e = Assert.Throws<ArgumentException>(() => AdsConfiguration.Validate(config));
        Assert.Contains("is not in the list", e.Message);
    }

    /// <summary>
    /// Changes the given object and returns it, only so that calls can be nested in an expression.
    /// </summary>
    private static ReqAds Default(ReqAds config, string name)
    {
        config.DefaultName = name;
        return config;
    }

    /// <summary>
    /// Like Default, works on the instance passed in, which therefore must not be shared between
    /// cases.
    /// </summary>
    private static AdsInfo Edit(AdsInfo provider, Action<AdsInfo> change)
    {
        change(provider);
        return provider;
    }
}
