namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>One recorded operator action.</summary>
public sealed record AuditEntry(long Id, long? OperatorId, string OperatorName, string Action, string Target, string Detail, string Address, long CreatedAt);
