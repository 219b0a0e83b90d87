namespace TapTree.Server.Storage;

/// <summary>
/// Hits per key and time window, counted in the database so that a limit holds across instances:
/// each call adds a number of hits to the key's current window (starting it afresh when the stored
/// one is older) and returns the window's total.
/// </summary>
internal static class Counters
{
    private const string PlayerSql = """
        INSERT INTO rate_counters (player_id, window_start, hits) VALUES (@k, @w, @n) ON CONFLICT (player_id) DO UPDATE SET
        hits = CASE WHEN rate_counters.window_start >= excluded.window_start THEN rate_counters.hits + excluded.hits ELSE excluded.hits END,
        window_start = CASE WHEN rate_counters.window_start > excluded.window_start THEN rate_counters.window_start ELSE excluded.window_start END
        RETURNING hits
        """;

    private const string AddressSql = """
        INSERT INTO address_counters (address, window_start, hits) VALUES (@k, @w, @n) ON CONFLICT (address) DO UPDATE SET
        hits = CASE WHEN address_counters.window_start >= excluded.window_start THEN address_counters.hits + excluded.hits ELSE excluded.hits END,
        window_start = CASE WHEN address_counters.window_start > excluded.window_start THEN address_counters.window_start ELSE excluded.window_start END
        RETURNING hits
        """;

    /// <summary>A player's requests in the second <paramref name="window"/>.</summary>
    public static Task<long> AddPlayerHitsAsync(Database database, long playerId, long window, long hits) =>
        database.WriteStatementAsync(s => s.ScalarAsync<long>(PlayerSql, ("k", playerId), ("w", window), ("n", hits)));

    /// <summary>A client address's sign-ups in the window starting at second <paramref name="window"/>.</summary>
    public static Task<long> AddAddressHitsAsync(Database database, string address, long window, long hits) =>
        database.WriteStatementAsync(s => s.ScalarAsync<long>(AddressSql, ("k", address), ("w", window), ("n", hits)));

    /// <summary>Drops the windows that ended before <paramref name="before"/>.</summary>
    public static async Task SweepAsync(DbSession session, long before)
    {
        await session.ExecuteAsync("DELETE FROM rate_counters WHERE window_start < @t", ("t", before));
        await session.ExecuteAsync("DELETE FROM address_counters WHERE window_start < @t", ("t", before));
    }
}
