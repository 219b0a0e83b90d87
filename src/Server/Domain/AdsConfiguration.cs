using System.Text.Json;
using TapTree.Wire;

namespace TapTree.Server.Domain;

/// <summary>
/// The rules an ads configuration must meet before the game receives it. The server keeps its own
/// list of the provider types the game knows, since it must not depend on the game.
/// </summary>
public static class AdsConfiguration
{
    /// <summary>Every provider type the game's mediation names, and whether it has a provider for it.</summary>
    public static readonly IReadOnlyList<(string Type, bool HasProvider)> KnownTypes =
    [
        ("GoogleAds", true), ("UnityAds", true), ("FacebookAds", false), ("MoPubAds", false),
        ("AdColonyAds", false), ("VungleAds", false), ("IronSourceAds", false),
    ];

    public const int MaxProviders = 16;
    public const int MaxNumber = 1_000_000;
    public const int MaxIdLength = 256;

    /// <summary>The configuration stored as JSON; an empty one when the text holds none.</summary>
    public static ReqAds Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<ReqAds>(json, Envelope.Options) ?? new ReqAds();
        }
        catch (JsonException e)
        {
            throw new ArgumentException("The ads configuration is not valid JSON.", e);
        }
    }

    /// <summary>Throws <see cref="ArgumentException"/> with an operator's explanation of the first problem.</summary>
    public static void Validate(ReqAds config)
    {
        if (config.AdsList is not { } list) throw new ArgumentException("The ads configuration needs an \"AdsList\".");
        if (list.Count > MaxProviders) throw new ArgumentException($"At most {MaxProviders} ad providers.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var provider in list)
        {
            CheckProvider(provider);
            if (!names.Add(provider.Name)) throw new ArgumentException($"Two providers are named \"{provider.Name}\"; names must differ.");
        }
        if (!string.IsNullOrEmpty(config.DefaultName) && !names.Contains(config.DefaultName))
            throw new ArgumentException($"The default provider \"{config.DefaultName}\" is not in the list.");
    }

    private static void CheckProvider(AdsInfo provider)
    {
        if (string.IsNullOrWhiteSpace(provider.Name)) throw new ArgumentException("Every ad provider needs a \"Name\".");
        var name = provider.Name;
        if (name.Length > 64 || name != name.Trim()) throw new ArgumentException($"The provider name \"{name}\" needs 1 to 64 characters without spaces around them.");
        var type = KnownTypes.FirstOrDefault(t => t.Type == provider.Type);
        if (type.Type is null)
            throw new ArgumentException($"Provider \"{name}\": the type \"{provider.Type}\" is not one the game knows ({string.Join(", ", KnownTypes.Select(t => t.Type))}).");
        if (!type.HasProvider)
            throw new ArgumentException($"Provider \"{name}\": the game knows {type.Type} but has no provider for it, so its ads would never show; use {string.Join(" or ", KnownTypes.Where(t => t.HasProvider).Select(t => t.Type))}.");
        foreach (var (label, value) in new[] { ("weight", provider.Weight), ("most successes", provider.MaxSuccessCount), ("most failures", provider.MaxFailCount) })
            if (value is < 0 or > MaxNumber) throw new ArgumentException($"Provider \"{name}\": the {label} must lie between 0 and {MaxNumber}.");
        if (provider.MaxSuccessCount < 1 || provider.MaxFailCount < 1)
            throw new ArgumentException($"Provider \"{name}\": the most successes and failures before switching must be at least 1.");
        foreach (var (label, id) in Units(provider))
        {
            if (id?.Android is null || id.IOS is null) throw new ArgumentException($"Provider \"{name}\": the {label} ids are missing.");
            foreach (var text in new[] { id.Android, id.IOS })
                if (text.Length > MaxIdLength || text != text.Trim() || text.Any(char.IsControl))
                    throw new ArgumentException($"Provider \"{name}\": the {label} id \"{text}\" must be at most {MaxIdLength} characters without spaces around them.");
        }
        // Without an application id the network is never set up, and without a rewarded-video unit the
        // game's videos never load: on Android, the platform the game ships on, both are needed.
        if (provider.AppID.Android.Length == 0) throw new ArgumentException($"Provider \"{name}\": the Android application id must not be empty.");
        if (provider.RewardedVideoID.Android.Length == 0) throw new ArgumentException($"Provider \"{name}\": the Android rewarded-video id must not be empty.");
    }

    /// <summary>The five kinds of unit with the operator's words for them.</summary>
    public static IEnumerable<(string Label, ID Id)> Units(AdsIDs ids) =>
    [
        ("application", ids.AppID), ("banner", ids.BannerID), ("rewarded-video", ids.RewardedVideoID),
        ("interstitial", ids.InterstitialID), ("native", ids.NativeAdID),
    ];
}
