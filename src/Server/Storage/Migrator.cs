namespace TapTree.Server.Storage;

/// <summary>Applies the missing migrations at start, one instance at a time.</summary>
internal static class Migrator
{
    // Any fixed number: the advisory lock that keeps instances starting together from racing.
    private const long LockId = 0x7a97_7ee0;

    /// <summary>
    /// Migrates, then runs <paramref name="seed"/> in the same transaction and under the same lock.
    /// <paramref name="lastVersion"/> stops early, to make databases as older versions left them.
    /// </summary>
    public static Task MigrateAsync(Database database, Func<DbSession, Task> seed, int lastVersion = int.MaxValue) => database.WriteAsync(async session =>
    {
        await session.TakeTurnAsync(LockId);
        await session.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)");
        // Every missing version runs, not only those above the highest: migrations made side by side
        // may reach a database in another order than their numbers.
        var applied = (await session.QueryAsync("SELECT version FROM schema_migrations", r => r.Long(0))).ToHashSet();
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
