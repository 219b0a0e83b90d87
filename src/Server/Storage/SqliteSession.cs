using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace TapTree.Server.Storage;

/// <summary>
/// A SQLite connection that keeps one prepared command per SQL text, so that a statement is parsed
/// once per connection rather than once per request.
/// </summary>
internal sealed class SqliteSession : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RowStatement> _rows = new(StringComparer.Ordinal);

    private SqliteSession(SqliteConnection connection) => Connection = connection;

    public SqliteConnection Connection { get; }

    public static SqliteSession Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // Checkpoints run beside the writer (see Database), never inside a commit. A synced log on every
        // commit: an accepted change to the ledger must survive a power failure too (group commit keeps
        // that to one flush per batch).
        pragmas.CommandText = "PRAGMA busy_timeout=10000; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=67108864; PRAGMA cache_size=-16384;";
        pragmas.ExecuteNonQuery();
        return new SqliteSession(connection);
    }

    public DbCommand Command(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }
        command.Parameters.Clear();
        return command;
    }

    /// <summary>The statement for row-by-row use, prepared on first use; bindings are the caller's to set each time.</summary>
    public RowStatement Rows(string sql)
    {
        if (!_rows.TryGetValue(sql, out var statement)) _rows[sql] = statement = new RowStatement(Connection.Handle!, sql);
        return statement;
    }

    public void Dispose()
    {
        foreach (var statement in _rows.Values) statement.Dispose();
        foreach (var command in _commands.Values) command.Dispose();
        Connection.Dispose();
    }
}
