using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TapTree.Server.Storage;

/// <summary>
/// The database seam. Reads run on a pooled connection; writes run in one transaction each and are
/// retried when PostgreSQL reports a serialization failure or deadlock, or SQLite stays busy.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int Attempts = 5;
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;

    // SQLite admits one writer at a time; queueing them here spares the busy-wait inside SQLite.
    // Other processes on the same file are still kept apart by SQLite's own lock and busy timeout.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private Database(StorageProvider provider, NpgsqlDataSource? postgres, string? sqlite)
    {
        Provider = provider;
        _postgres = postgres;
        _sqlite = sqlite;
    }

    public StorageProvider Provider { get; }

    public static Database Open(StorageProvider provider, string connectionString)
    {
        if (provider == StorageProvider.Postgres) return new Database(provider, NpgsqlDataSource.Create(connectionString), null);
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        using (var connection = new SqliteConnection(builder.ConnectionString))
        {
            connection.Open();
            using var wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        return new Database(provider, null, builder.ConnectionString);
    }

    public async Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work)
    {
        await using var connection = await OpenAsync();
        return await work(new DbSession(connection, null, Provider));
    }

    public async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await WriteOnceAsync(work);
            }
            catch (Exception e) when (attempt < Attempts && IsTransient(e))
            {
                await Task.Delay(Random.Shared.Next(2, 10 * attempt));
            }
        }
    }

    public Task WriteAsync(Func<DbSession, Task> work) => WriteAsync(async session =>
    {
        await work(session);
        return true;
    });

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync();
        if (_sqlite is not null) SqliteConnection.ClearAllPools();
        _sqliteWriter.Dispose();
    }

    private async Task<T> WriteOnceAsync<T>(Func<DbSession, Task<T>> work)
    {
        var gated = _sqlite is not null;
        if (gated) await _sqliteWriter.WaitAsync();
        try
        {
            await using var connection = await OpenAsync();
            await using var transaction = await BeginAsync(connection);
            var result = await work(new DbSession(connection, transaction, Provider));
            await transaction.CommitAsync();
            return result;
        }
        finally
        {
            if (gated) _sqliteWriter.Release();
        }
    }

    private async Task<DbTransaction> BeginAsync(DbConnection connection) =>
        connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: false) // BEGIN IMMEDIATE: take the write lock up front
            : await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);

    private async Task<DbConnection> OpenAsync()
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync();
        var connection = new SqliteConnection(_sqlite);
        await connection.OpenAsync();
        await using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA busy_timeout=10000; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        await pragmas.ExecuteNonQueryAsync();
        return connection;
    }

    private static bool IsTransient(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected,
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6, // SQLITE_BUSY, SQLITE_LOCKED
        _ => false,
    };
}
