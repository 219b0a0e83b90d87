namespace TapTree.Server.Storage;

/// <summary>
/// Hits per key and time window, counted in the database so that a limit holds across instances:
/// each call adds a number of hits to the key's current window (starting it afresh when the stored
/// one is older) and returns the window's total.
/// </summary>
internal static class Counters
{
    private static readonly string PlayerSql = AddHitsSql("rate_counters", "player_id");
    private static readonly string AddressSql = AddHitsSql("address_counters", "address");

    // Both counters keep one row per key: a hit in a newer window restarts the count, a late hit of
    // an older window adds to the newer one's.
    private static string AddHitsSql(string table, string key) => $"""
        INSERT INTO {table} ({key}, window_start, hits) VALUES (@k, @w, @n) ON CONFLICT ({key}) DO UPDATE SET
        hits = CASE WHEN {table}.window_start >= excluded.window_start THEN {table}.hits + excluded.hits ELSE excluded.hits END,
        window_start = CASE WHEN {table}.window_start > excluded.window_start THEN {table}.window_start ELSE excluded.window_start END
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
