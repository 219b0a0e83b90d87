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

    /// <summary>Throws <see cref="ArgumentException"/> with an operator's explanation of every problem.</summary>
    public static void Validate(ReqAds config)
    {
        if (Problems(config) is { Count: > 0 } problems) throw new ArgumentException(string.Join(" ", problems));
    }

    /// <summary>Every problem of the configuration in an operator's words, in the order of the form; empty when the game may receive it.</summary>
    public static List<string> Problems(ReqAds config)
    {
        if (config.AdsList is not { } list) return ["The ads configuration needs an \"AdsList\"."];
        var problems = new List<string>();
        if (list.Count > MaxProviders) problems.Add($"At most {MaxProviders} ad providers.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var provider in list)
        {
            problems.AddRange(ProviderProblems(provider));
            if (!string.IsNullOrWhiteSpace(provider.Name) && !names.Add(provider.Name)) problems.Add($"Two providers are named \"{provider.Name}\"; names must differ.");
        }
        if (!string.IsNullOrEmpty(config.DefaultName) && !names.Contains(config.DefaultName))
            problems.Add($"The default provider \"{config.DefaultName}\" is not in the list.");
        return problems;
    }

    private static IEnumerable<string> ProviderProblems(AdsInfo provider)
    {
        var name = provider.Name ?? "";
        if (string.IsNullOrWhiteSpace(name)) yield return "Every ad provider needs a \"Name\".";
        else if (name.Length > 64 || name != name.Trim()) yield return $"The provider name \"{name}\" needs 1 to 64 characters without spaces around them.";
        var type = KnownTypes.FirstOrDefault(t => t.Type == provider.Type);
        if (type.Type is null)
            yield return $"Provider \"{name}\": the type \"{provider.Type}\" is not one the game knows ({string.Join(", ", KnownTypes.Select(t => t.Type))}).";
        else if (!type.HasProvider)
            yield return $"Provider \"{name}\": the game knows {type.Type} but has no provider for it, so its ads would never show; use {string.Join(" or ", KnownTypes.Where(t => t.HasProvider).Select(t => t.Type))}.";
        foreach (var (label, value) in new[] { ("weight", provider.Weight), ("most successes", provider.MaxSuccessCount), ("most failures", provider.MaxFailCount) })
            if (value is < 0 or > MaxNumber) yield return $"Provider \"{name}\": the {label} must lie between 0 and {MaxNumber}.";
        if (provider.MaxSuccessCount is >= 0 and < 1 || provider.MaxFailCount is >= 0 and < 1)
            yield return $"Provider \"{name}\": the most successes and failures before switching must be at least 1.";
        foreach (var (label, id) in Units(provider))
        {
            if (id?.Android is null || id.IOS is null)
            {
                yield return $"Provider \"{name}\": the {label} ids are missing.";
                continue;
            }
            foreach (var text in new[] { id.Android, id.IOS })
                if (text.Length > MaxIdLength || text != text.Trim() || text.Any(char.IsControl))
                    yield return $"Provider \"{name}\": the {label} id \"{text}\" must be at most {MaxIdLength} characters without spaces around them.";
        }
        // Without an application id the network is never set up, and without a rewarded-video unit the
        // game's videos never load: on Android, the platform the game ships on, both are needed.
        if (provider.AppID?.Android is "") yield return $"Provider \"{name}\": the Android application id must not be empty.";
        if (provider.RewardedVideoID?.Android is "") yield return $"Provider \"{name}\": the Android rewarded-video id must not be empty.";
    }

    /// <summary>The five kinds of unit with the operator's words for them.</summary>
    public static IEnumerable<(string Label, ID Id)> Units(AdsIDs ids) =>
    [
        ("application", ids.AppID), ("banner", ids.BannerID), ("rewarded-video", ids.RewardedVideoID),
        ("interstitial", ids.InterstitialID), ("native", ids.NativeAdID),
    ];
}
