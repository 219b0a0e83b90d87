using System.Data.Common;

namespace TapTree.Server.Storage;

/// <summary>
/// One connection (and, for writes, one transaction). Every value reaches SQL as a parameter named
/// @name in the text; the SQL itself is portable between SQLite and PostgreSQL.
/// </summary>
public sealed class DbSession
{
    private readonly Func<string, DbCommand> _commands;
    private readonly DbTransaction? _transaction;
    private readonly bool _ownsCommands;
    private string? _deferred;

    /// <summary>A session whose commands come from a cache that keeps them prepared.</summary>
    internal DbSession(Func<string, DbCommand> cachedCommands, DbTransaction? transaction, StorageProvider provider, ChangeStore changes)
    {
        _commands = cachedCommands;
        _transaction = transaction;
        Provider = provider;
        Changes = changes;
    }

    /// <summary>A session that makes a fresh command per statement.</summary>
    internal DbSession(DbConnection connection, DbTransaction? transaction, StorageProvider provider, ChangeStore changes)
        : this(sql => New(connection, sql), transaction, provider, changes) => _ownsCommands = true;

    public StorageProvider Provider { get; }

    /// <summary>The database's change store, for changes applied inside this session's write.</summary>
    internal ChangeStore Changes { get; }

    /// <summary>The SQLite writer's connection, for its row-by-row statements; null on every other session.</summary>
    internal SqliteSession? Writer { get; init; }

    /// <summary>
    /// Sets a savepoint. On PostgreSQL it travels with the next statement rather than costing a
    /// round trip of its own; committing releases it, so success needs no further statement.
    /// </summary>
    public Task SavepointAsync(string name)
    {
        if (Provider != StorageProvider.Postgres) return ExecuteAsync($"SAVEPOINT {name}");
        _deferred = $"SAVEPOINT {name}";
        return Task.CompletedTask;
    }

    /// <summary>
    /// Makes the writes that call this with the same <paramref name="lockId"/> take turns until their
    /// transactions end: on PostgreSQL by a transaction's advisory lock; SQLite's one writer already
    /// runs one write at a time.
    /// </summary>
    public Task TakeTurnAsync(long lockId) =>
        Provider == StorageProvider.Postgres ? ExecuteAsync("SELECT pg_advisory_xact_lock(@k)", ("k", lockId)) : Task.CompletedTask;

    /// <summary>Undoes everything since the savepoint and drops it.</summary>
    public async Task RollbackToSavepointAsync(string name)
    {
        if (_deferred == $"SAVEPOINT {name}")
        {
            // Nothing ran since, so there is nothing to undo.
            _deferred = null;
            return;
        }
        await ExecuteAsync($"ROLLBACK TO SAVEPOINT {name}");
        await ExecuteAsync($"RELEASE SAVEPOINT {name}");
    }

    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            return await command.ExecuteNonQueryAsync();
        }
        finally
        {
            Release(command);
        }
    }

    /// <summary>The first column of the first row, or default when there is no row or it is NULL.</summary>
    public async Task<T?> ScalarAsync<T>(string sql, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            var value = await command.ExecuteScalarAsync();
            return value is null or DBNull ? default : Convert<T>(value);
        }
        finally
        {
            Release(command);
        }
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            var rows = new List<T>();
            while (await reader.ReadAsync()) rows.Add(map(reader));
            return rows;
        }
        finally
        {
            Release(command);
        }
    }

    /// <summary>As <see cref="QueryAsync{T}"/>, blocking: for threads of their own, which must not wait for the thread pool.</summary>
    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(map(reader));
            return rows;
        }
        finally
        {
            Release(command);
        }
    }

    public async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args) where T : class
    {
        var command = Command(sql, args);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            return await reader.ReadAsync() ? map(reader) : null;
        }
        finally
        {
            Release(command);
        }
    }

    private static DbCommand New(DbConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private void Release(DbCommand command)
    {
        if (_ownsCommands) command.Dispose();
    }

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        if (_deferred is not null)
        {
            sql = _deferred + "; " + sql;
            _deferred = null;
        }
        var command = _commands(sql);
        command.Transaction = _transaction;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            // Named as in the SQL text: Microsoft.Data.Sqlite otherwise tries each prefix in turn,
            // a search through the statement's parameters per prefix and per request.
            parameter.ParameterName = "@" + name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static T Convert<T>(object value)
    {
        if (value is T typed) return typed;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Column readers that hide the providers' different integer widths.</summary>
public static class Columns
{
    public static long Long(this DbDataReader reader, int ordinal) => System.Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    public static long? LongOrNull(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.Long(ordinal);

    public static bool Flag(this DbDataReader reader, int ordinal) => reader.Long(ordinal) != 0;

    public static string Text(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? "" : reader.GetString(ordinal);

    public static string? TextOrNull(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
