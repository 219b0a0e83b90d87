using System.Globalization;

namespace TapTree.Server.Domain.Risk;

/// <summary>One credit of a player's ledger: when, to which value, under which source tag.</summary>
public readonly record struct Credit(long At, string DataKey, string Source);

/// <summary>
/// Earnings the game's own rules do not allow a person. A tap level-up's cash bonus (source
/// "touchMoney_" and the level's tap money) comes after a rewarded video watched to the end, and the
/// level's price is earned through full tap bars: at least 60 taps from level 15 on, tapped by hand
/// and by rain (one automatic tap per 0.201 s). Every cash credit the game makes follows a rewarded
/// video, and the ad networks cap those per provider and local day. Each tap level is left once, so
/// its bonus is paid once. The game makes one credit at a time, each after its own video, so several sources credited
/// in one second come from a script.
/// </summary>
public static class EarningsRules
{
    public const string TapLevelUpPrefix = "touchMoney_";
    public const int SmallestTapBar = 60;
    public const double RainTapsPerSecond = 1 / 0.201;

    // Two more than the pace allows: a resend after a lost reply, money saved up for a quick second level.
    private const int Slack = 2;
    private const int MostCreditsChecked = 3000;

    // Entries the server makes itself.
    private static readonly string[] ServerSources = ["invite:", "fillInvite:", "refund:", "operator:", "withdraw:"];

    /// <summary>Facts in words, one per broken rule; empty when the earnings are possible.</summary>
    /// <param name="videosPerDay">The rewarded videos the app's ad providers show a player in one local day, 0 when unknown.</param>
    public static List<string> Check(IEnumerable<Credit> credits, string inviteKey, RiskSettings settings, int videosPerDay)
    {
        var rewards = credits.Where(c => c.DataKey != inviteKey && !ServerSources.Any(s => c.Source.StartsWith(s, StringComparison.Ordinal)))
            .OrderBy(c => c.At).TakeLast(MostCreditsChecked).ToList();
        var facts = new List<string>();
        var levelUps = rewards.Where(c => c.Source.StartsWith(TapLevelUpPrefix, StringComparison.Ordinal)).ToList();

        var levelUpSeconds = SmallestTapBar / (settings.HumanTapsPerSecond + RainTapsPerSecond) + settings.VideoSeconds;
        if (Busiest([.. levelUps.Select(c => c.At)], levelUpSeconds) is { } tap)
            facts.Add($"{tap.Count} tap level-up rewards in {Span(tap.Seconds)}; a person can earn at most {tap.Allowed}");
        else if (Busiest([.. rewards.Select(c => c.At)], settings.VideoSeconds) is { } video)
            facts.Add($"{video.Count} video rewards in {Span(video.Seconds)}; a person can watch at most {video.Allowed}");

        foreach (var level in levelUps.GroupBy(c => c.Source).Where(g => g.Count() > Slack).OrderByDescending(g => g.Count()).Take(3))
            facts.Add($"the bonus of tap level \"{level.Key}\" paid {level.Count()} times; each tap level pays once");

        // A UTC day overlaps two local days of the player, each with its own quota.
        var perUtcDay = 2 * videosPerDay;
        if (videosPerDay > 0 && rewards.GroupBy(c => ServerTime.Day(c.At)).MaxBy(g => g.Count()) is { } day && day.Count() > perUtcDay)
            facts.Add($"{day.Count()} video rewards on {DateTimeOffset.FromUnixTimeSeconds(day.Key * 86400):yyyy-MM-dd}; the ad networks allow at most {perUtcDay}");

        if (rewards.GroupBy(c => c.At).Select(g => (Credits: g.Count(), Sources: g.Select(c => c.Source).Distinct().Count()))
                .Where(s => s.Sources >= 4).OrderByDescending(s => s.Sources).FirstOrDefault() is { Sources: > 0 } burst)
            facts.Add($"{burst.Credits} credits from {burst.Sources} sources in the same second");
        return facts;
    }

    /// <summary>The window of times that most exceeds one event per <paramref name="seconds"/>, or null when none does.</summary>
    private static (int Count, long Seconds, long Allowed)? Busiest(long[] times, double seconds)
    {
        (int Count, long Seconds, long Allowed)? worst = null;
        var worstExcess = 0L;
        for (var last = 0; last < times.Length; last++)
            for (var first = 0; first <= last; first++)
            {
                var span = times[last] - times[first];
                var allowed = 1 + (long)Math.Floor(span / seconds) + Slack;
                var count = last - first + 1;
                // The largest excess; of equal ones the longest run, which tells the most.
                if (count - allowed < worstExcess || count - allowed <= 0 || (count - allowed == worstExcess && worst?.Count >= count)) continue;
                worstExcess = count - allowed;
                worst = (count, span, allowed);
            }
        return worst;
    }

    private static string Span(long seconds) => seconds switch
    {
        0 => "the same second",
        < 120 => string.Create(CultureInfo.InvariantCulture, $"{seconds} seconds"),
        < 7200 => string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(seconds / 60.0)} minutes"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(seconds / 3600.0)} hours"),
    };
}
