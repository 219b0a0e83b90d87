using System.Text.Json;
using System.Text.Json.Serialization;

namespace TapTree.Server.Domain.Risk;

public enum RiskLevel
{
    Low,
    Medium,
    High,
}

/// <summary>What a payout request is checked for; each fired signal adds its weight to the request's risk.</summary>
public enum RiskSignal
{
    SharedPayoutAddress,
    SharedOrigin,
    InvitationRing,
    ImpossibleEarnings,
    YoungAccount,
    Refusals,
}

/// <summary>
/// An app's payout review settings: the weight of each signal, where medium and high begin, what the
/// automatic rules do from which level (null: never), how long addresses are kept, and the limits
/// the signals use. The defaults let a household sharing one address stay low.
/// </summary>
public sealed record RiskSettings
{
    public Dictionary<RiskSignal, int> Weights { get; init; } = DefaultWeights();
    public int MediumFrom { get; init; } = 40;
    public int HighFrom { get; init; } = 70;
    public RiskLevel? HoldFrom { get; init; } = RiskLevel.High;
    public RiskLevel? WarnFrom { get; init; } = RiskLevel.High;
    public RiskLevel? BlockFrom { get; init; }
    public int RetentionDays { get; init; } = 90;

    /// <summary>A first payout request this soon after sign-up counts as young.</summary>
    public int YoungHours { get; init; } = 24;

    /// <summary>Refusals (bad signatures, stale replays, too fast) held against a player before the signal fires.</summary>
    public int RefusalsFrom { get; init; } = 3;

    /// <summary>The fastest a person taps by hand, per second (rain adds its automatic taps on top).</summary>
    public double HumanTapsPerSecond { get; init; } = 10;

    /// <summary>The shortest rewarded video the ad networks show, in seconds.</summary>
    public double VideoSeconds { get; init; } = 5;

    public static readonly RiskSettings Default = new();

    private static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    public static Dictionary<RiskSignal, int> DefaultWeights() => new()
    {
        [RiskSignal.SharedPayoutAddress] = 40,
        [RiskSignal.SharedOrigin] = 20,
        [RiskSignal.InvitationRing] = 40,
        [RiskSignal.ImpossibleEarnings] = 50,
        [RiskSignal.YoungAccount] = 10,
        [RiskSignal.Refusals] = 20,
    };

    public int Weight(RiskSignal signal) => Weights.TryGetValue(signal, out var weight) ? weight : DefaultWeights()[signal];

    public RiskLevel LevelOf(long score) => score >= HighFrom ? RiskLevel.High : score >= MediumFrom ? RiskLevel.Medium : RiskLevel.Low;

    public static bool Reaches(RiskLevel level, RiskLevel? from) => from is { } threshold && level >= threshold;

    /// <summary>Refuses settings that cannot work, with the reason an operator can act on.</summary>
    public RiskSettings Checked()
    {
        foreach (var (signal, weight) in Weights)
            if (weight is < 0 or > 1000) throw new ArgumentException($"The weight of {Describe(signal)} must lie between 0 and 1000.");
        if (MediumFrom < 1 || HighFrom <= MediumFrom) throw new ArgumentException("Medium must begin at 1 or more, and high above medium.");
        if (RetentionDays is < 1 or > 3650) throw new ArgumentException("Addresses are kept between 1 and 3650 days.");
        if (YoungHours is < 0 or > 8760) throw new ArgumentException("A young account is between 0 and 8760 hours old.");
        if (RefusalsFrom < 1) throw new ArgumentException("The refusals signal needs at least 1 refusal.");
        if (HumanTapsPerSecond is < 1 or > 50) throw new ArgumentException("A person taps between 1 and 50 times a second.");
        if (VideoSeconds is < 1 or > 120) throw new ArgumentException("A rewarded video lasts between 1 and 120 seconds.");
        return this;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static RiskSettings FromJson(string json)
    {
        var read = JsonSerializer.Deserialize<RiskSettings>(json, Json) ?? new RiskSettings();
        var weights = DefaultWeights();
        foreach (var (signal, weight) in read.Weights) weights[signal] = weight;
        return read with { Weights = weights };
    }

    public static string Describe(RiskSignal signal) => signal switch
    {
        RiskSignal.SharedPayoutAddress => "shared payout address",
        RiskSignal.SharedOrigin => "shared origin",
        RiskSignal.InvitationRing => "invitation ring",
        RiskSignal.ImpossibleEarnings => "impossible earnings",
        RiskSignal.YoungAccount => "young account",
        _ => "refusals",
    };
}
