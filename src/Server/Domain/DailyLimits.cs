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

    /// <summary>
    /// Adds to two totals in one statement. When either would pass its cap it returns false; the
    /// caller then rolls back, which also undoes the other.
    /// </summary>
    public static async Task<bool> TryAddAsync(DbSession session, long playerId, long now, long amount, (string Scope, long Cap) first, (string Scope, long Cap) second)
    {
        if (amount > first.Cap || amount > second.Cap) return false;
        var changed = await session.ExecuteAsync(
            "INSERT INTO daily_totals (player_id, scope, day_number, total) VALUES (@p, @s1, @d, @a), (@p, @s2, @d, @a) " +
            "ON CONFLICT (player_id, scope, day_number) DO UPDATE SET total = daily_totals.total + excluded.total " +
            "WHERE daily_totals.total + excluded.total <= CASE WHEN daily_totals.scope = @s1 THEN @c1 ELSE @c2 END",
            ("p", playerId), ("s1", first.Scope), ("s2", second.Scope), ("d", ServerTime.Day(now)), ("a", amount), ("c1", first.Cap), ("c2", second.Cap));
        return changed == 2;
    }

    public static Task<long?> TotalAsync(DbSession session, long playerId, string scope, long now) => session.ScalarAsync<long?>(
        "SELECT total FROM daily_totals WHERE player_id = @p AND scope = @s AND day_number = @d",
        ("p", playerId), ("s", scope), ("d", ServerTime.Day(now)));
}
