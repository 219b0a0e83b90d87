namespace TapTree.Server.Storage;

/// <summary>Applies the missing migrations at start, one instance at a time.</summary>
internal static class Migrator
{
    // Any fixed number: the advisory lock that keeps instances starting together from racing.
    private const long PostgresLockId = 0x7a97_7ee0;

    /// <summary>
    /// Migrates, then runs <paramref name="seed"/> in the same transaction and under the same lock.
    /// <paramref name="lastVersion"/> stops early, to make databases as older versions left them.
    /// </summary>
    public static Task MigrateAsync(Database database, Func<DbSession, Task> seed, int lastVersion = int.MaxValue) => database.WriteAsync(async session =>
    {
        if (session.Provider == StorageProvider.Postgres)
            await session.ExecuteAsync("SELECT pg_advisory_xact_lock(@id)", ("id", PostgresLockId));
        await session.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)");
        // Every migration not yet applied, not only those past the highest: numbers are handed out to
        // work that lands in any order, so a database may have 7 before 5.
        var applied = (await session.QueryAsync("SELECT version FROM schema_migrations", r => r.GetInt64(0))).ToHashSet();
        foreach (var (version, statements) in Schema.Migrations.Where(m => !applied.Contains(m.Version) && m.Version <= lastVersion).OrderBy(m => m.Version))
        {
            foreach (var statement in statements.Select(s => Schema.ForProvider(s, session.Provider)).Where(s => s.Length > 0))
                await session.ExecuteAsync(statement);
            await session.ExecuteAsync("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                ("v", (long)version), ("t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        }
        await seed(session);
    });
}
