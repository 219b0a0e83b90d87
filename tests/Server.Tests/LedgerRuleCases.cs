using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>A client's change in a rule case: the value, the signed amount and the source tag.</summary>
public sealed record RuleStep(string Key, decimal Amount, string Source);

/// <summary>
/// One rule case: a player starting with <paramref name="Funds"/> of tree cash and <paramref name="Flags"/>,
/// changes made one at a time before it, then the changes under test and the outcome of each.
/// </summary>
public sealed record RuleCase(string Name, RuleStep[] Before, (RuleStep Step, ReqCode Expected)[] Changes, decimal Funds = 5, PlayerFlags? Flags = null);

/// <summary>
/// The rules of client changes as one table, with a balance of 5, MaxChange 5, DailyKeyCap 12 and
/// DailySourceCap 8. Every way the server applies changes (one at a time and in batches, on SQLite
/// by the rule in C#, on PostgreSQL by its batch function in PL/pgSQL) must pass every case, so that
/// the two copies of the rule cannot drift apart.
/// </summary>
public static class LedgerRuleCases
{
    public const decimal MaxChange = 5, DailyKeyCap = 12, DailySourceCap = 8;

    private static RuleStep S(string key, decimal amount, string source) => new(key, amount, source);

    public static readonly RuleCase[] All =
    [
        new("a player's changes decided in order", [],
        [
            (S(Keys.Tree, 3, "a"), ReqCode.Success),
            (S(Keys.Tree, -10, "a"), ReqCode.InsufficientBalance),
            (S(Keys.Tree, 0, "a"), ReqCode.Success),
            (S(Keys.Tree, 6, "a"), ReqCode.ExceedsDailyLimit), // above the per-change cap
            (S(Keys.Tree, -8, "a"), ReqCode.Success), // the whole balance
            (S(Keys.Tree, -0.01m, "a"), ReqCode.InsufficientBalance),
            (S(Keys.Tree, 4, "a"), ReqCode.Success),
            (S(Keys.Tree, 2, "a"), ReqCode.ExceedsDailyLimit), // source "a" would reach 9
            (S(Keys.Tree, 5, "b"), ReqCode.Success), // the key reaches 12
            (S(Keys.Tree, 0.01m, "c"), ReqCode.ExceedsDailyLimit), // the key would pass 12
            (S(Keys.Tree, -4, "c"), ReqCode.Success),
            (S(Keys.Invite, 4, "c"), ReqCode.Success), // another key, its own totals
            (S(Keys.Invite, -4.01m, "c"), ReqCode.InsufficientBalance),
        ]),
        new("source cap passed, key cap not", [S(Keys.Tree, 4, "a")], [(S(Keys.Tree, 5, "a"), ReqCode.ExceedsDailyLimit)]),
        new("key cap passed, source cap not", [S(Keys.Tree, 4, "a"), S(Keys.Tree, 4, "b"), S(Keys.Tree, 3, "c")], [(S(Keys.Tree, 2, "d"), ReqCode.ExceedsDailyLimit)]),
        new("both caps reached exactly", [S(Keys.Tree, 4, "a"), S(Keys.Tree, 4, "b")], [(S(Keys.Tree, 4, "a"), ReqCode.Success)]),
        new("decrease beyond the balance", [], [(S(Keys.Tree, -10, "a"), ReqCode.InsufficientBalance)]),
        new("decrease of the whole balance", [], [(S(Keys.Tree, -5, "a"), ReqCode.Success)]),
        new("decrease of a value never held", [], [(S(Keys.Invite, -1, "a"), ReqCode.InsufficientBalance)]),
        new("increase of a value never held", [], [(S(Keys.Invite, 3, "a"), ReqCode.Success)]),
        new("a decrease with nothing at all leaves no balance row", [], [(S(Keys.Tree, -1, "a"), ReqCode.InsufficientBalance)], Funds: 0),
        new("a blocked player changes nothing", [],
            [(S(Keys.Tree, 1, "a"), ReqCode.NoPermission), (S(Keys.Tree, -1, "a"), ReqCode.NoPermission)], Flags: PlayerFlags.None with { IsBlock = true }),
        new("with the cash draw off a player spends but gains nothing", [],
            [(S(Keys.Tree, 1, "a"), ReqCode.NoPermission), (S(Keys.Tree, -1, "a"), ReqCode.Success)], Flags: PlayerFlags.None with { IsCloseGlobalDraw = true }),
        new("a black-listed player spends but gains nothing", [],
            [(S(Keys.Tree, 1, "a"), ReqCode.NoPermission), (S(Keys.Tree, -2, "a"), ReqCode.Success)], Flags: PlayerFlags.None with { InBlackList = true }),
    ];

    /// <summary>The balance each value ends with when every change has the expected outcome.</summary>
    public static Dictionary<string, long> ExpectedBalances(RuleCase c)
    {
        var balances = new Dictionary<string, long> { [Keys.Tree] = Amounts.ToMicros(c.Funds), [Keys.Invite] = 0 };
        foreach (var step in Accepted(c)) balances[step.Key] += Amounts.ToMicros(step.Amount);
        return balances;
    }

    /// <summary>The day's totals per scope: every accepted increase counts against its key and its source.</summary>
    public static Dictionary<string, long> ExpectedTotals(RuleCase c)
    {
        var totals = Scopes(c).ToDictionary(scope => scope, _ => 0L);
        foreach (var step in Accepted(c).Where(s => s.Amount > 0))
        {
            totals[Ledger.KeyScope(step.Key)] += Amounts.ToMicros(step.Amount);
            totals[Ledger.SourceScope(step.Key, step.Source)] += Amounts.ToMicros(step.Amount);
        }
        return totals;
    }

    public static IEnumerable<string> Scopes(RuleCase c) => c.Before.Concat(c.Changes.Select(x => x.Step))
        .SelectMany(s => new[] { Ledger.KeyScope(s.Key), Ledger.SourceScope(s.Key, s.Source) }).Distinct();

    private static IEnumerable<RuleStep> Accepted(RuleCase c) =>
        c.Before.Concat(c.Changes.Where(x => x.Expected == ReqCode.Success).Select(x => x.Step));
}
