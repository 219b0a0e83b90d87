using TapTree.Server.Storage;

namespace TapTree.Server.Domain.Dashboard;

/// <summary>
/// The dashboard's figures for one app: today's, and per UTC day over a range of days. Each chart
/// is one query grouped by day; the index each one ranges over is named beside it. The figures of
/// days that are over are kept once computed (<see cref="PastDays"/>), so a view reads the rows of
/// today and of days not seen before only.
/// </summary>
public sealed class Figures(Database database)
{
    public const string NotReported = "not reported";

    public Task<TodayFigures> TodayAsync(long appId, long now) => database.ReadAsync(async s =>
    {
        var day = ServerTime.Day(now);
        var dayStart = day * ServerTime.SecondsPerDay;
        (string, object?)[] args = [("a", appId), ("d", dayStart), ("day", day)];
        var players = await s.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE app_id = @a", args);
        var newToday = await s.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE app_id = @a AND created_at >= @d", args);
        var active = await s.ScalarAsync<long>("SELECT COUNT(*) FROM login_days WHERE app_id = @a AND day_number = @day", args);
        var pending = await s.QueryAsync(
            "SELECT data_key, COUNT(*), SUM(cost) FROM payouts WHERE app_id = @a AND status = 'pending' GROUP BY data_key ORDER BY data_key",
            r => new KeyTotal(r.GetString(0), r.Long(1), r.Long(2)), args);
        // Today's decisions by outcome in one pass over payouts_decided.
        var decided = (await s.QueryAsync(
            "SELECT status, COUNT(*) FROM payouts WHERE app_id = @a AND decided_at >= @d AND status IN ('paid', 'rejected') GROUP BY status",
            r => (Status: r.GetString(0), Count: r.Long(1)), args)).ToDictionary(d => d.Status, d => d.Count);
        var paid = decided.GetValueOrDefault("paid");
        var rejected = decided.GetValueOrDefault("rejected");
        // The cross join starts from today's entries (ledger_time); SQLite would otherwise walk every player's whole ledger.
        var ledger = await s.QueryAsync(
            "SELECT l.data_key, COUNT(*), SUM(CASE WHEN l.amount > 0 THEN l.amount ELSE 0 END), SUM(CASE WHEN l.amount < 0 THEN l.amount ELSE 0 END) " +
            "FROM ledger l CROSS JOIN players p WHERE p.id = l.player_id AND l.created_at >= @d AND p.app_id = @a GROUP BY l.data_key ORDER BY l.data_key",
            r => new LedgerDay(r.GetString(0), r.Long(1), r.Long(2), r.Long(3)), args);
        return new TodayFigures(players, newToday, active, pending, paid, rejected, ledger);
    });

    /// <summary>Players registered per day. Index players_created (app_id, created_at, source_channel).</summary>
    public Task<List<DayValue>> NewPlayersAsync(long appId, DayRange days, long now) => PastDays.ChartAsync(database, "new_players", appId, days, now, range => ByDayAsync(
        "SELECT created_at / 86400, 'new players', COUNT(*) FROM players WHERE app_id = @a AND created_at >= @from AND created_at < @to " +
        "GROUP BY created_at / 86400", appId, range));

    /// <summary>Players with at least one login per day. Primary key of login_days (app_id, day_number, player_id).</summary>
    public Task<List<DayValue>> SignedInAsync(long appId, DayRange days, long now) => PastDays.ChartAsync(database, "signed_in", appId, days, now, range => ByDayAsync(
        "SELECT day_number, 'signed in', COUNT(*) FROM login_days WHERE app_id = @a AND day_number >= @first AND day_number <= @last " +
        "GROUP BY day_number", appId, range));

    /// <summary>
    /// Cash credited per data key, day and source tag (a source's text before its first colon:
    /// "refund:17" is "refund"), in micro-units. Index ledger_time (created_at), each entry's player by its key: the
    /// cross join keeps SQLite from starting at the app's players and reading each one's whole ledger.
    /// </summary>
    public async Task<Dictionary<string, List<DayValue>>> CreditsBySourceAsync(long appId, DayRange days, long now)
    {
        var colon = database.PositionSql("l.source", "':'");
        var tag = $"CASE WHEN {colon} > 0 THEN substr(l.source, 1, {colon} - 1) ELSE l.source END";
        // Series are "data key:source tag", split per data key here: amounts of different keys do not add up.
        var all = await PastDays.ChartAsync(database, "credits_by_key", appId, days, now, range => ByDayAsync(
            $"SELECT l.created_at / 86400, l.data_key || ':' || {tag}, SUM(l.amount) FROM ledger l CROSS JOIN players p " +
            $"WHERE p.id = l.player_id AND l.created_at >= @from AND l.created_at < @to AND l.amount > 0 AND p.app_id = @a GROUP BY l.created_at / 86400, l.data_key, {tag}",
            appId, range));
        return all.GroupBy(v => v.Series[..Math.Max(0, v.Series.IndexOf(':', StringComparison.Ordinal))])
            .ToDictionary(g => g.Key, g => g.Select(v => v with { Series = v.Series[(g.Key.Length + 1)..] }).ToList());
    }

    /// <summary>
    /// Payout requests per day ("requested") and decisions per day by outcome ("paid", "rejected").
    /// Indexes payouts_created (app_id, created_at) and payouts_decided (app_id, decided_at).
    /// </summary>
    public Task<List<DayValue>> PayoutsAsync(long appId, DayRange days, long now) => PastDays.ChartAsync(database, "payouts", appId, days, now, range => ByDayAsync(
        "SELECT created_at / 86400, 'requested', COUNT(*) FROM payouts WHERE app_id = @a AND created_at >= @from AND created_at < @to " +
        "GROUP BY created_at / 86400 " +
        "UNION ALL SELECT decided_at / 86400, status, COUNT(*) FROM payouts WHERE app_id = @a AND decided_at >= @from AND decided_at < @to AND status <> 'pending' " +
        "GROUP BY decided_at / 86400, status", appId, range));

    /// <summary>Players registered per day by the install source they reported. Index players_created, which holds the source too.</summary>
    public Task<List<DayValue>> InstallsBySourceAsync(long appId, DayRange days, long now) => PastDays.ChartAsync(database, "installs", appId, days, now, range => ByDayAsync(
        $"SELECT created_at / 86400, COALESCE(source_channel, '{NotReported}'), COUNT(*) FROM players " +
        $"WHERE app_id = @a AND created_at >= @from AND created_at < @to GROUP BY created_at / 86400, COALESCE(source_channel, '{NotReported}')",
        appId, range));

    /// <summary>
    /// Cross-promotion displays and taps per day, over all the app's advertisements. Primary key of
    /// promo_counts (ad_id, day_number), ranged per advertisement of the app (the cross joins fix that
    /// order on SQLite, which would otherwise read every count of every day).
    /// </summary>
    public Task<List<DayValue>> PromotionAsync(long appId, DayRange days, long now) => PastDays.ChartAsync(database, "promotion", appId, days, now, range => ByDayAsync(
        $"SELECT c.day_number, 'displays', SUM(c.shows) FROM {AppCounts} GROUP BY c.day_number " +
        $"UNION ALL SELECT c.day_number, 'taps', SUM(c.clicks) FROM {AppCounts} GROUP BY c.day_number", appId, range));

    private const string AppCounts = "promo_placements p CROSS JOIN promo_ads a CROSS JOIN promo_counts c " +
        "WHERE p.app_id = @a AND a.placement_id = p.id AND c.ad_id = a.id AND c.day_number >= @first AND c.day_number <= @last";

    private Task<List<DayValue>> ByDayAsync(string sql, long appId, DayRange days) => database.ReadAsync(s => s.QueryAsync(sql,
        r => new DayValue(r.Long(0), r.GetString(1), r.Long(2)),
        ("a", appId), ("from", days.FromSecond), ("to", days.ToSecond), ("first", days.First), ("last", days.Last)));
}
