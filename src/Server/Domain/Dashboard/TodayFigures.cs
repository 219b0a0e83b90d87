namespace TapTree.Server.Domain.Dashboard;

/// <summary>The dashboard's figures of today (the UTC day) for one app.</summary>
public sealed record TodayFigures(
    long Players, long NewToday, long ActiveToday, IReadOnlyList<KeyTotal> Pending, long PaidToday, long RejectedToday, IReadOnlyList<LedgerDay> Ledger);
