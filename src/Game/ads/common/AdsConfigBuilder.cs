/*
 * Holds one provider record that the constructors create, the setters change in place and return
 * for chaining, and Build hands out. Unreadable JSON leaves the default record, whose empty name
 * makes Build return null.
 */
using System.Text.Json;
using TapTree.Engine.Platform;

namespace AdMeld.Common;

/// <summary>Builds the configuration of one ad provider, from a name and a network or from JSON text.</summary>
public partial class AdsConfigBuilder
{
    private readonly AdsConfig _Config;

    /// <summary>
    /// Stores the enum member's name, such as "GoogleAds", because IAdsRules picks the provider
    /// class by comparing that string.
    /// </summary>
    public AdsConfigBuilder(string name, AdsType type) => _Config = new AdsConfig { Name = name, Type = type.ToString() };

    /// <summary>Fills the configuration from JSON text; text that cannot be read leaves the defaults.</summary>
    public AdsConfigBuilder(string json)
    {
        try
        {
            // The JSON literal null parses without an exception but yields no object, hence the
            // fallback.
            _Config = AdsJson.Read<AdsConfig>(json) ?? new AdsConfig();
        }
        catch (JsonException e)
        {
            Log.Warning("AdsConfigBuilder: " + e.Message);
            _Config = new AdsConfig();
        }
    }

    public AdsConfigBuilder SetIsTest(bool isTest)
    {
        _Config.IsTest = isTest;
        return this;
    }

    public AdsConfigBuilder SetAppID(string android, string ios) => Set(_Config.AppID, android, ios);

    /// <summary>
    /// Copies the two strings, so the caller's ID object is not shared and later changes to it have
    /// no effect here.
    /// </summary>
    public AdsConfigBuilder SetAppID(ID id) => Set(_Config.AppID, id.Android, id.IOS);

    public AdsConfigBuilder SetBannerID(string android, string ios) => Set(_Config.BannerID, android, ios);

    public AdsConfigBuilder SetBannerID(ID id) => Set(_Config.BannerID, id.Android, id.IOS);

    public AdsConfigBuilder SetInterstitialID(string android, string ios) => Set(_Config.InterstitialID, android, ios);

    public AdsConfigBuilder SetInterstitialID(ID id) => Set(_Config.InterstitialID, id.Android, id.IOS);

    public AdsConfigBuilder SetRewardedVideoID(string android, string ios) => Set(_Config.RewardedVideoID, android, ios);

    public AdsConfigBuilder SetRewardedVideoID(ID id) => Set(_Config.RewardedVideoID, id.Android, id.IOS);

    public AdsConfigBuilder SetNativeAdID(string android, string ios) => Set(_Config.NativeAdID, android, ios);

    public AdsConfigBuilder SetNativeAdID(ID id) => Set(_Config.NativeAdID, id.Android, id.IOS);

    /// <summary>The configuration, or null when it has no name.</summary>
    public AdsConfig? Build() => string.IsNullOrEmpty(_Config.Name) ? null : _Config;

    /// <summary>
    /// Writes into the ID the record already holds, which AdsIDs keeps non-null even after JSON
    /// reading; a null string becomes empty in the ID setters.
    /// </summary>
    private AdsConfigBuilder Set(ID target, string android, string ios)
    {
        target.Android = android;
        target.IOS = ios;
        return this;
    }
}
