using TapTree.Server.Storage;

namespace TapTree.Server.Domain;

/// <summary>
/// Per-player daily totals in the database, so that the limits hold across instances. Adding is a
/// single conditional upsert: it succeeds only while the total stays within the cap.
/// </summary>
internal static class DailyLimits
{
    public static async Task<bool> TryAddAsync(DbSession session, long playerId, string scope, long now, long amount, long cap)
    {
        if (amount > cap) return false;
        var changed = await session.ExecuteAsync(
            "INSERT INTO daily_totals (player_id, scope, day_number, total) VALUES (@p, @s, @d, @a) " +
            "ON CONFLICT (player_id, scope, day_number) DO UPDATE SET total = daily_totals.total + excluded.total " +
            "WHERE daily_totals.total + excluded.total <= @cap",
            ("p", playerId), ("s", scope), ("d", ServerTime.Day(now)), ("a", amount), ("cap", cap));
        return changed == 1;
    }

    public static Task<long?> TotalAsync(DbSession session, long playerId, string scope, long now) => session.ScalarAsync<long?>(
        "SELECT total FROM daily_totals WHERE player_id = @p AND scope = @s AND day_number = @d",
        ("p", playerId), ("s", scope), ("d", ServerTime.Day(now)));

    /// <summary>Drops the totals of days before <paramref name="day"/>, which no limit looks at any more.</summary>
    public static Task SweepAsync(DbSession session, long day) => session.ExecuteAsync("DELETE FROM daily_totals WHERE day_number < @d", ("d", day));
}
