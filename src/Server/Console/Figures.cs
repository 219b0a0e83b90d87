/*
 * Gathers the dashboard's numbers for one app with seven queries, run one after another in a
 * single ReadAsync call. They share one set of arguments, the app id and the start of the current
 * UTC day. Pending payouts and the player total cover all time, while the other figures count from
 * that start.
 */
using TapTree.Server.Domain;
using TapTree.Server.Storage;

namespace TapTree.Server.OperatorConsole;

/// <summary>Per data key: how many, and how much in micro-units.</summary>
public sealed record KeyTotal(string DataKey, long Count, long Amount);

/// <summary>Per data key: today's ledger credits and debits in micro-units.</summary>
public sealed record LedgerDay(string DataKey, long Entries, long Credits, long Debits);

/// <summary>The dashboard's figures for one app; "today" is the UTC day.</summary>
public sealed record DashboardFigures(
    long Players, long NewToday, long ActiveToday, IReadOnlyList<KeyTotal> Pending, long PaidToday, long RejectedToday, IReadOnlyList<LedgerDay> Ledger);

/// <summary>Read-only counts for the dashboard.</summary>
public static class Figures
{
    public static Task<DashboardFigures> ForAppAsync(Database database, long appId, long now) => database.ReadAsync(async s =>
    {
        // Turns the day number back into seconds, giving midnight UTC: for now = 1,000,000 the day
        // is 11 and the start is 11 * 86,400 = 950,400.
        var dayStart = ServerTime.Day(now) * ServerTime.SecondsPerDay;
        (string, object?)[] args = [("a", appId), ("d", dayStart)];
        var players = await s.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE app_id = @a", args);
        var newToday = await s.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE app_id = @a AND created_at >= @d", args);
        // Uses the last login only, so a player counts once however often they logged in today.
        var active = await s.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE app_id = @a AND last_login_at >= @d", args);
        // The whole backlog, whatever its age. A data key with nothing pending has no row, so
        // readers must not expect every key.
        var pending = await s.QueryAsync(
            "SELECT data_key, COUNT(*), SUM(cost) FROM payouts WHERE app_id = @a AND status = 'pending' GROUP BY data_key ORDER BY data_key",
            r => new KeyTotal(r.GetString(0), r.Long(1), r.Long(2)), args);
        // Dated by the decision, so a payout requested yesterday and paid today counts today.
        var paid = await s.ScalarAsync<long>("SELECT COUNT(*) FROM payouts WHERE app_id = @a AND status = 'paid' AND decided_at >= @d", args);
        var rejected = await s.ScalarAsync<long>("SELECT COUNT(*) FROM payouts WHERE app_id = @a AND status = 'rejected' AND decided_at >= @d", args);
        // The join is there to filter by the player's app. Debits keep their minus sign: amounts
        // 5, -2 and -1 give 3 entries, credits 5 and debits -3. The reader takes columns by
        // position, so their order must match LedgerDay.
        var ledger = await s.QueryAsync(
            "SELECT l.data_key, COUNT(*), SUM(CASE WHEN l.amount > 0 THEN l.amount ELSE 0 END), SUM(CASE WHEN l.amount < 0 THEN l.amount ELSE 0 END) " +
            "FROM ledger l JOIN players p ON p.id = l.player_id WHERE p.app_id = @a AND l.created_at >= @d GROUP BY l.data_key ORDER BY l.data_key",
            r => new LedgerDay(r.GetString(0), r.Long(1), r.Long(2), r.Long(3)), args);
        return new DashboardFigures(players, newToday, active, pending, paid, rejected, ledger);
    });
}
