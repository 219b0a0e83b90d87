using TapTree.Server.Storage;

namespace TapTree.Server.Protocol;

/// <summary>
/// Requests per player per second, counted in the database so the limit holds across instances.
/// One row per player: a new second restarts its count.
/// </summary>
internal static class RateLimiter
{
    public static async Task<bool> AllowAsync(Database database, long playerId, long now, long limit)
    {
        var hits = await database.WriteAsync(s => s.ScalarAsync<long>(
            "INSERT INTO rate_counters (player_id, window_start, hits) VALUES (@p, @w, 1) ON CONFLICT (player_id) DO UPDATE SET " +
            "hits = CASE WHEN rate_counters.window_start >= excluded.window_start THEN rate_counters.hits + 1 ELSE 1 END, " +
            "window_start = CASE WHEN rate_counters.window_start > excluded.window_start THEN rate_counters.window_start ELSE excluded.window_start END " +
            "RETURNING hits",
            ("p", playerId), ("w", now)));
        return hits <= limit;
    }
}
