namespace TapTree.Server.Domain.Dashboard;

/// <summary>Per data key: how many, and how much in micro-units.</summary>
public sealed record KeyTotal(string DataKey, long Count, long Amount);

/// <summary>Per data key: today's ledger credits and debits in micro-units.</summary>
public sealed record LedgerDay(string DataKey, long Entries, long Credits, long Debits);

/// <summary>The dashboard's figures of today (the UTC day) for one app.</summary>
public sealed record TodayFigures(
    long Players, long NewToday, long ActiveToday, IReadOnlyList<KeyTotal> Pending, long PaidToday, long RejectedToday, IReadOnlyList<LedgerDay> Ledger);
