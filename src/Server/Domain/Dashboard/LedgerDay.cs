namespace TapTree.Server.Domain.Dashboard;

/// <summary>Per data key: today's ledger credits and debits in micro-units.</summary>
public sealed record LedgerDay(string DataKey, long Entries, long Credits, long Debits);
