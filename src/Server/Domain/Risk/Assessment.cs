using System.Text.Json;

namespace TapTree.Server.Domain.Risk;

/// <summary>One fired signal and the facts behind it, in words; it counts its weight <see cref="Times"/> over.</summary>
public sealed record RiskReason(RiskSignal Signal, string Text, int Times = 1);

/// <summary>Another player a request is linked to, and how.</summary>
public sealed record LinkedPlayer(long PlayerId, string How);

/// <summary>A payout request's risk: the sum of its fired signals' weights, with the reasons and the linked players.</summary>
public sealed record Assessment(long Score, bool Held, IReadOnlyList<RiskReason> Reasons, IReadOnlyList<LinkedPlayer> Linked)
{
    private static readonly JsonSerializerOptions Json = new() { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };

    public static string ReasonsJson(IReadOnlyList<RiskReason> reasons) => JsonSerializer.Serialize(reasons, Json);

    public static string LinkedJson(IReadOnlyList<LinkedPlayer> linked) => JsonSerializer.Serialize(linked, Json);

    public static IReadOnlyList<RiskReason> ParseReasons(string? json) =>
        string.IsNullOrEmpty(json) ? [] : JsonSerializer.Deserialize<List<RiskReason>>(json, Json) ?? [];

    public static IReadOnlyList<LinkedPlayer> ParseLinked(string? json) =>
        string.IsNullOrEmpty(json) ? [] : JsonSerializer.Deserialize<List<LinkedPlayer>>(json, Json) ?? [];
}

/// <summary>An automatic action of the review rules: a hold on a request, or a player's warning or block flag.</summary>
public sealed record RiskAction(long Id, long PlayerId, long PayoutId, string Action, string Reasons, long CreatedAt, long? UndoneAt, string? UndoneBy);
