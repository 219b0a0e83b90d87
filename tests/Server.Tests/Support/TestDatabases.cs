using Npgsql;

namespace TapTree.Server.Tests.Support;

/// <summary>
/// PostgreSQL for tests, from TAPTREE_TEST_PG. Without it the PostgreSQL tests are skipped with a
/// message, except under CI=true, where they must not skip.
/// </summary>
public static class TestDatabases
{
    public const string Variable = "TAPTREE_TEST_PG";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static string? PostgresUnavailableReason()
    {
        if (PostgresAdmin is not null) return null;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"CI=true but {Variable} is not set: the PostgreSQL tests must run in CI.");
        return $"{Variable} is not set (Host=127.0.0.1;Port=5432;Username=...;Password=...;Database=...); PostgreSQL tests are skipped.";
    }

    /// <summary>
    /// Creates a fresh database and returns its connection string. Test classes run side by side, each
    /// with its own server, so each pool stays small: together they must stay below the PostgreSQL
    /// server's connection limit (100 by default).
    /// </summary>
    public static async Task<string> CreatePostgresAsync(string name)
    {
        await using var admin = new NpgsqlConnection(PostgresAdmin);
        await admin.OpenAsync();
        await using (var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin)) await create.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = name, MaxPoolSize = 6 }.ConnectionString;
    }

    public static async Task DropPostgresAsync(string name)
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(PostgresAdmin);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await drop.ExecuteNonQueryAsync();
                return;
            }
            // FORCE may not end an autovacuum worker that is busy in the database (a role without
            // pg_signal_backend may not signal it); the worker is soon done with a test's few rows.
            catch (PostgresException e) when (attempt < 40 && e.SqlState is PostgresErrorCodes.InsufficientPrivilege or PostgresErrorCodes.ObjectInUse)
            {
                await Task.Delay(250);
            }
        }
    }

    public static string NewName() => "taptree_t_" + Guid.NewGuid().ToString("N")[..16];
}
