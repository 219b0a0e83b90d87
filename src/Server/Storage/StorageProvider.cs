namespace TapTree.Server.Storage;

/// <summary>The databases the server runs on.</summary>
public enum StorageProvider
{
    Sqlite,
    Postgres,
}

/// <summary>The database kind as configured, and what follows from it alone.</summary>
public static class StorageProviders
{
    /// <summary>The kind "Storage:Provider" names ("sqlite" or "postgres").</summary>
    public static StorageProvider Parse(string? setting) => (setting ?? "sqlite").Trim().ToLowerInvariant() switch
    {
        "sqlite" => StorageProvider.Sqlite,
        "postgres" or "postgresql" => StorageProvider.Postgres,
        var other => throw new InvalidOperationException($"Unknown Storage:Provider \"{other}\"; use sqlite or postgres."),
    };

    /// <summary>Without a configured connection: SQLite's file in the data folder; PostgreSQL needs one.</summary>
    public static string DefaultConnectionString(StorageProvider provider, string dataDir) => provider == StorageProvider.Sqlite
        ? $"Data Source={Path.Combine(dataDir, "taptree.db")}"
        : throw new InvalidOperationException("Storage:ConnectionString is required for PostgreSQL.");
}
