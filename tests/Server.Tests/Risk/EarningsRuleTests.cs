/*
 * Runs EarningsRules.Check on made-up credit histories and compares the facts it reports, with no
 * server or database. Each case pairs a list of credits with the start of the fact expected, or
 * null when nothing may be reported.
 */
using TapTree.Server.Domain.Risk;

namespace TapTree.Server.Tests.Risk;

/// <summary>The earnings a person cannot make, on credits laid out in time.</summary>
public sealed class EarningsRuleTests
{
    /// <summary>
    /// Falls at 08:00 UTC. The quota case goes back to midnight, so its 81 credits, a minute apart,
    /// stay within one UTC day.
    /// </summary>
    private const long T0 = 1_800_000_000;

    /// <summary>
    /// Level 1 is tagged touchMoney_0.2, level 2 touchMoney_0.3. A spacing of 0 puts all of them in
    /// the same second.
    /// </summary>
    private static IEnumerable<Credit> LevelUps(int count, long every, int firstLevel = 1) =>
        Enumerable.Range(firstLevel, count).Select(l => new Credit(T0 + (l - firstLevel) * every, "treePayPal", $"touchMoney_{0.1m * (l + 1)}"));

    /// <summary>
    /// In "scripted pace" 38 credits span 37 gaps of 2 seconds, 74 in all. That holds eight full
    /// levels of 9 seconds; the limit of 11 is three more.
    /// </summary>
    public static TheoryData<string, Credit[], string?> Cases => new()
    {
        // A level-up needs a full bar of 60 taps at 10 + 4.975 taps a second and a 5-second video: 9 seconds.
        { "human pace", [.. LevelUps(30, 12)], null },
        { "a burst of three within the slack", [.. LevelUps(3, 0)], null },
        { "scripted pace", [.. LevelUps(38, 2)], "38 tap level-up rewards in 74 seconds; a person can earn at most 11" },
        { "one level paid again and again", [.. Enumerable.Range(0, 5).Select(i => new Credit(T0 + i * 600, "treePayPal", "touchMoney_0.3"))],
            "the bonus of tap level \"touchMoney_0.3\" paid 5 times; each tap level pays once" },
        { "many sources in one second", [new(T0, "treePayPal", "a"), new(T0, "treePayPal", "b"), new(T0, "treePayPal", "c"), new(T0, "treePayPal", "d")],
            "4 credits from 4 sources in the same second" },
        { "over the ad networks' daily quota", [.. Enumerable.Range(0, 81).Select(i => new Credit(T0 - T0 % 86400 + i * 60, "treePayPal", "touchMoney_" + i))],
            "81 video rewards on" },
        { "invitation and server entries do not count", [.. Enumerable.Range(0, 50).Select(i => new Credit(T0, i % 2 == 0 ? "inviteCash" : "treePayPal", "refund:" + i))], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FactsOfEachCase(string name, Credit[] credits, string? fact)
    {
        var facts = EarningsRules.Check(credits, "inviteCash", RiskSettings.Default, videosPerDay: 40);
        // Null demands an empty list, while a text needs one fact that begins with it, so changing
        // endings and further facts do not matter.
        if (fact is null) Assert.True(facts.Count == 0, $"{name}: {string.Join("; ", facts)}");
        else Assert.Contains(facts, f => f.StartsWith(fact, StringComparison.Ordinal));
    }
}
