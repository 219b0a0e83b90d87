using System.Collections.Concurrent;
using System.Data;
using Microsoft.Data.Sqlite;
using Npgsql;
using TapTree.Server.Observability;

namespace TapTree.Server.Storage;

/// <summary>
/// The database seam. On PostgreSQL reads and writes use pooled connections, each write its own
/// transaction, retried on a serialization failure or deadlock. On SQLite (WAL) reads run on a small
/// set of connections that keep their statements prepared, and writes go through one writer that
/// commits them in groups.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int Attempts = 5;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;
    private readonly SqliteWriter? _writer;
    private readonly ConcurrentBag<SqliteSession> _readers = [];
    private readonly SemaphoreSlim _readerSlots = new(Math.Max(4, 2 * Environment.ProcessorCount));
    private readonly Timer? _checkpoints;
    private readonly SqliteSession? _checkpointer;
    private readonly List<IDisposable> _batchers = [];
    private int _checkpointing;

    private Database(NpgsqlDataSource postgres)
    {
        Provider = StorageProvider.Postgres;
        _postgres = postgres;
        Changes = new PostgresChangeStore(this);
    }

    private Database(string sqlite)
    {
        Provider = StorageProvider.Sqlite;
        _sqlite = sqlite;
        Changes = new SqliteChangeStore(this);
        _writer = new SqliteWriter(sqlite, Changes);
        // The writer never stops to copy the log into the database; this does it beside the writer.
        _checkpointer = SqliteSession.Open(sqlite);
        _checkpoints = new Timer(_ => Checkpoint("PASSIVE"), null, CheckpointEvery, CheckpointEvery);
    }

    public StorageProvider Provider { get; }

    /// <summary>Where client changes are applied, chosen with the database.</summary>
    internal ChangeStore Changes { get; }

    /// <summary>PostgreSQL: the most connections the pool opens.</summary>
    public int PoolSize => _postgres is null ? 0 : new NpgsqlConnectionStringBuilder(_postgres.ConnectionString).MaxPoolSize;

    public static Database Open(StorageProvider provider, string connectionString)
    {
        if (provider == StorageProvider.Postgres) return new Database(OpenPostgres(connectionString));
        PrivateFolder.PrepareSqliteFile(connectionString);
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = false };
        using (var connection = new SqliteConnection(builder.ConnectionString))
        {
            connection.Open();
            using var wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        return new Database(builder.ConnectionString);
    }

    public async Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work)
    {
        var started = ServerMetrics.Start();
        try
        {
            if (_postgres is not null)
            {
                await using var connection = await _postgres.OpenConnectionAsync();
                return await work(Session(connection, null));
            }
            await _readerSlots.WaitAsync();
            var reader = _readers.TryTake(out var idle) ? idle : SqliteSession.Open(_sqlite!);
            try
            {
                return await work(new DbSession(reader.Command, null, Provider, Changes));
            }
            finally
            {
                _readers.Add(reader);
                _readerSlots.Release();
            }
        }
        finally
        {
            ServerMetrics.DatabaseCall("read", started);
        }
    }

    /// <summary>
    /// One lookup, answered on PostgreSQL together with the others of its kind arriving at once by one
    /// statement per batch (<paramref name="many"/>, on a few threads of their own that stop with the
    /// database), since there every lookup costs a round trip and a pooled connection. SQLite reads
    /// in-process, each lookup by itself (<paramref name="one"/>).
    /// </summary>
    internal Func<TKey, Task<TResult>> CoalescedRead<TKey, TResult>(Func<DbSession, TKey, Task<TResult>> one,
        Func<DbSession, IReadOnlyList<TKey>, TResult[]> many, int threads, int maxBatch, string name)
    {
        if (_postgres is null) return key => ReadAsync(s => one(s, key));
        // Each thread keeps a connection: at most an eighth of the pool goes to them.
        threads = Math.Clamp(PoolSize / 8, 1, threads);
        var batcher = new ReadBatcher<TKey, TResult>(keys => ReadOnOwnConnection(session => many(session, keys)), threads, maxBatch, name,
            threadEnd: () => DropOwnConnection());
        lock (_batchers) _batchers.Add(batcher);
        return batcher.ReadAsync;
    }

    /// <summary>
    /// One small write. On PostgreSQL the writes arriving together go as one batch
    /// (<paramref name="many"/>, see <see cref="WriteBatcher{TItem, TResult}"/>); SQLite's one writer
    /// already commits concurrent writes together, so there each is its own (<paramref name="one"/>).
    /// Unless <paramref name="atomic"/>, each of the two is a single statement.
    /// </summary>
    internal Func<TItem, Task<TResult>> CoalescedWrite<TItem, TResult>(Func<DbSession, TItem, Task<TResult>> one,
        Func<DbSession, IReadOnlyList<TItem>, Task<TResult[]>> many, int maxBatch, bool atomic = false)
    {
        if (_postgres is null) return atomic ? item => WriteAsync(s => one(s, item)) : item => WriteStatementAsync(s => one(s, item));
        return new WriteBatcher<TItem, TResult>(this, many, maxBatch, atomic).WriteAsync;
    }

    /// <summary>The position of <paramref name="part"/> in <paramref name="text"/> (1 for the first character, 0 when absent), as this database spells it in SQL.</summary>
    public string PositionSql(string text, string part) => _postgres is not null ? $"strpos({text}, {part})" : $"instr({text}, {part})";

    // On PostgreSQL each batch thread keeps a connection of its own: at the start of every second the
    // rate limit's leases take the pool for a few milliseconds, and the reads of every request must not
    // queue behind them. A connection that failed is not kept.
    [ThreadStatic] private static NpgsqlConnection? t_ownConnection;

    private T ReadOnOwnConnection<T>(Func<DbSession, T> work)
    {
        var started = ServerMetrics.Start();
        var connection = t_ownConnection ??= _postgres!.OpenConnection();
        try
        {
            return work(Session(connection, null));
        }
        catch
        {
            DropOwnConnection();
            throw;
        }
        finally
        {
            ServerMetrics.DatabaseCall("batched_read", started);
        }
    }

    private static void DropOwnConnection()
    {
        t_ownConnection?.Dispose();
        t_ownConnection = null;
    }

    /// <summary>Runs <paramref name="work"/> as one atomic unit.</summary>
    public Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work) => WithRetriesAsync(() =>
        _writer is not null ? _writer.WriteAsync(work, atomic: true) : PostgresWriteAsync(work, transaction: true));

    public Task WriteAsync(Func<DbSession, Task> work) => WriteAsync(async session =>
    {
        await work(session);
        return true;
    });

    /// <summary>Runs a single statement, which both databases apply whole without an explicit transaction.</summary>
    public Task<T> WriteStatementAsync<T>(Func<DbSession, Task<T>> statement) => WithRetriesAsync(() =>
        _writer is not null ? _writer.WriteAsync(statement, atomic: false) : PostgresWriteAsync(statement, transaction: false));

    public async ValueTask DisposeAsync()
    {
        lock (_batchers) _batchers.ForEach(b => b.Dispose());
        if (_postgres is not null) await _postgres.DisposeAsync();
        if (_writer is not null) await _writer.DisposeAsync();
        if (_checkpoints is not null) await _checkpoints.DisposeAsync();
        while (_readers.TryTake(out var reader)) reader.Dispose();
        if (_checkpointer is not null)
        {
            Checkpoint("TRUNCATE");
            _checkpointer.Dispose();
        }
        _readerSlots.Dispose();
    }

    private void Checkpoint(string mode)
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) == 1) return;
        try
        {
            using var command = _checkpointer!.Connection.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode})";
            using var result = command.ExecuteReader();
            if (result.Read() && _writer is not null) _writer.LogFrames = result.GetInt64(1);
        }
        catch (SqliteException)
        {
            // Busy or closing: the next tick tries again.
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    // Statements are prepared automatically once they repeat, and connections go back to the pool
    // without a reset, since the server never changes session state. Settings given explicitly win.
    private static NpgsqlDataSource OpenPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) builder.MaxAutoPrepare = 64;
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }

    private DbSession Session(NpgsqlConnection connection, NpgsqlTransaction? transaction) => new(connection, transaction, Provider, Changes);

    private async Task<T> PostgresWriteAsync<T>(Func<DbSession, Task<T>> work, bool transaction)
    {
        await using var connection = await _postgres!.OpenConnectionAsync();
        if (!transaction) return await work(Session(connection, null));
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        var result = await work(Session(connection, tx));
        await tx.CommitAsync();
        return result;
    }

    private static async Task<T> WithRetriesAsync<T>(Func<Task<T>> attempt)
    {
        var started = ServerMetrics.Start();
        try
        {
            for (var i = 1; ; i++)
            {
                try
                {
                    return await attempt();
                }
                catch (Exception e) when (i < Attempts && IsTransient(e))
                {
                    await Task.Delay(Random.Shared.Next(2, 10 * i));
                }
            }
        }
        finally
        {
            ServerMetrics.DatabaseCall("write", started);
        }
    }

    private static bool IsTransient(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected,
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6, // SQLITE_BUSY, SQLITE_LOCKED
        _ => false,
    };
}
