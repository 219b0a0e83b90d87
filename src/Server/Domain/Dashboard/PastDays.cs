using TapTree.Server.Storage;

namespace TapTree.Server.Domain.Dashboard;

/// <summary>
/// The figures of days that are over, computed once and kept in dashboard_days. A day counts as over
/// <see cref="SettleSeconds"/> after its end, when no write stamped within it can still be under way.
/// Instances that compute the same day at once write the same figures; the first one's stay.
/// </summary>
internal static class PastDays
{
    public const long SettleSeconds = 600;

    public static async Task<List<DayValue>> ChartAsync(Database database, string chart, long appId, DayRange days, long now,
        Func<DayRange, Task<List<DayValue>>> query)
    {
        var lastOver = Math.Min(days.Last, ServerTime.Day(now - SettleSeconds) - 1);
        var figures = new List<DayValue>();
        if (lastOver >= days.First)
        {
            var over = new DayRange(days.First, lastOver);
            var (kept, done) = await ReadAsync(database, chart, appId, over);
            figures.AddRange(kept);
            var missing = over.Days.Where(d => !done.Contains(d)).ToList();
            if (missing.Count > 0)
            {
                var fresh = (await query(new DayRange(missing[0], missing[^1]))).Where(v => missing.Contains(v.Day)).ToList();
                await KeepAsync(database, chart, appId, missing, fresh);
                figures.AddRange(fresh);
            }
        }
        var firstOpen = Math.Max(days.First, lastOver + 1);
        if (firstOpen <= days.Last) figures.AddRange(await query(new DayRange(firstOpen, days.Last)));
        return figures;
    }

    private static Task<(List<DayValue> Kept, HashSet<long> Done)> ReadAsync(Database database, string chart, long appId, DayRange days) =>
        database.ReadAsync(async s =>
        {
            (string, object?)[] args = [("a", appId), ("c", chart), ("first", days.First), ("last", days.Last)];
            var kept = await s.QueryAsync(
                "SELECT day_number, series, value FROM dashboard_days WHERE app_id = @a AND chart = @c AND day_number >= @first AND day_number <= @last",
                r => new DayValue(r.Long(0), r.GetString(1), r.Long(2)), args);
            var done = await s.QueryAsync(
                "SELECT day_number FROM dashboard_days_done WHERE app_id = @a AND chart = @c AND day_number >= @first AND day_number <= @last",
                r => r.Long(0), args);
            return (kept, done.ToHashSet());
        });

    private static Task KeepAsync(Database database, string chart, long appId, List<long> days, List<DayValue> figures) => database.WriteAsync(async s =>
    {
        // A day already marked done by another instance keeps its rows: its figures are the same.
        foreach (var day in days)
        {
            var first = await s.ExecuteAsync(
                "INSERT INTO dashboard_days_done (app_id, chart, day_number) VALUES (@a, @c, @d) ON CONFLICT DO NOTHING", ("a", appId), ("c", chart), ("d", day));
            if (first == 0) continue;
            foreach (var v in figures.Where(v => v.Day == day))
                await s.ExecuteAsync("INSERT INTO dashboard_days (app_id, chart, day_number, series, value) VALUES (@a, @c, @d, @s, @v)",
                    ("a", appId), ("c", chart), ("d", day), ("s", v.Series), ("v", v.Value));
        }
    });
}
