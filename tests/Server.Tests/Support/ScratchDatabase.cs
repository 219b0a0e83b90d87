using TapTree.Server.Storage;

namespace TapTree.Server.Tests.Support;

/// <summary>An empty database of either kind for a test that opens it itself (skipped without PostgreSQL); disposing removes it.</summary>
public sealed class ScratchDatabase : IAsyncDisposable
{
    private readonly string? _pgName;

    private ScratchDatabase(string dir, string connectionString, string? pgName)
    {
        Dir = dir;
        ConnectionString = connectionString;
        _pgName = pgName;
    }

    /// <summary>A data folder; on SQLite the database is its "taptree.db", where the server looks for it.</summary>
    public string Dir { get; }
    public string ConnectionString { get; }

    public static async Task<ScratchDatabase> CreateAsync(StorageProvider provider)
    {
        var dir = Path.Combine(Path.GetTempPath(), "taptree-scratch-" + Guid.NewGuid().ToString("N"));
        if (provider == StorageProvider.Sqlite)
        {
            Directory.CreateDirectory(dir);
            return new ScratchDatabase(dir, $"Data Source={Path.Combine(dir, "taptree.db")}", null);
        }
        var reason = TestDatabases.PostgresUnavailableReason();
        Skip.If(reason is not null, reason);
        Directory.CreateDirectory(dir);
        var name = TestDatabases.NewName();
        return new ScratchDatabase(dir, await TestDatabases.CreatePostgresAsync(name), name);
    }

    public async ValueTask DisposeAsync()
    {
        if (_pgName is not null) await TestDatabases.DropPostgresAsync(_pgName);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, recursive: true);
    }
}
