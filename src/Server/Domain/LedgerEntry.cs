namespace TapTree.Server.Domain;

/// <summary>One ledger entry: a signed amount in micro-units with the source that caused it.</summary>
public sealed record LedgerEntry(long Id, long PlayerId, string DataKey, long Amount, string Source, long CreatedAt);
