using TapTree.Server.Storage;

namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>What operators did, newest first: logins, payout decisions, flag and settings changes, account changes.</summary>
public sealed class AuditLog(Database database, TimeProvider clock)
{
    public Task RecordAsync(long? operatorId, string operatorName, string action, string target, string detail, string address) =>
        database.WriteAsync(Entry(operatorId, operatorName, action, target, detail, address));

    /// <summary>The record as a write to run inside another, so that the action and its record commit together.</summary>
    public Func<DbSession, Task> Entry(long? operatorId, string operatorName, string action, string target, string detail, string address) => s => s.ExecuteAsync(
        "INSERT INTO console_audit (operator_id, operator_name, action, target, detail, address, created_at) VALUES (@o, @n, @a, @g, @d, @ip, @t)",
        ("o", operatorId), ("n", operatorName), ("a", action), ("g", target), ("d", detail), ("ip", address), ("t", clock.Now()));

    public Task<List<AuditEntry>> ListAsync(int skip, int take) => database.ReadAsync(s => s.QueryAsync(
        "SELECT id, operator_id, operator_name, action, target, detail, address, created_at FROM console_audit ORDER BY id DESC LIMIT @take OFFSET @skip",
        r => new AuditEntry(r.Long(0), r.LongOrNull(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.Long(7)),
        ("take", (long)Math.Clamp(take, 1, 500)), ("skip", (long)Math.Max(0, skip))));
}
