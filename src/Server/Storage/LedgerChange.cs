namespace TapTree.Server.Storage;

/// <summary>
/// A client's change of one value as a change store applies it: the signed amount in micro-units,
/// the day and the two daily scopes it counts against with their caps, and <paramref name="Early"/>,
/// the refusal decided before any stored value was read (0 when the stored values decide).
/// </summary>
internal readonly record struct LedgerChange(long PlayerId, string DataKey, long Amount, string Source, long Now, long Day,
    string KeyScope, string SourceScope, long KeyCap, long SourceCap, int Early);

/// <summary>
/// The rule that decides a change on the stored values: 0 applies it, anything else is the refusal's
/// code. <paramref name="balance"/> is null for a value never held; the totals are the day's before
/// the change, read for increases only (0 for a decrease, which no daily total counts).
/// </summary>
internal delegate int ChangeRule(in LedgerChange change, long? balance, long keyTotal, long sourceTotal);

/// <summary>
/// The rule of client changes as the stores take it: the rule itself, and the codes of its two
/// refusals for PostgreSQL's function, which decides by the same rule.
/// </summary>
internal sealed record LedgerRule(ChangeRule Decide, int ShortCode, int OverCode);

/// <summary>
/// What a store needs to decide and answer claimed changes: the rule, the reply each refusal stores
/// and the reply a claim without a stored one stands for.
/// </summary>
internal sealed record ChangeTerms(LedgerRule Rule, IReadOnlyList<(int Code, string Reply)> Refusals, string Standard)
{
    public string Refused(int code) => Refusals.FirstOrDefault(r => r.Code == code).Reply
        ?? throw new InvalidOperationException($"Refusal code {code} has no reply to store.");
}
