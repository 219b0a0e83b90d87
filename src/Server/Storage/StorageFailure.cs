/*
 * Sorts an exception by type and turns the recognised ones into advice for the operator. For
 * PostgreSQL the connection string is parsed again to name host, port, user and database, and a
 * private overload words the server's refusals by SQLSTATE. SQLite failures are chosen by result
 * code and point at the data folder instead.
 */
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace TapTree.Server.Storage;

/// <summary>A database's own error at start as one line naming the setting to fix, or null when the error is not the database's.</summary>
internal static class StorageFailure
{
    public static string? Describe(Exception e, IConfiguration configuration, string dataDir)
    {
        switch (e)
        {
            // Must precede the NpgsqlException case, its base class. A SQLSTATE without wording
            // yields null, so the guard fails and the later cases are still tried.
            case PostgresException pg when Describe(pg, Postgres(configuration)) is { } line:
                return line;
            case NpgsqlException pg when pg.InnerException is SocketException or TimeoutException || pg.InnerException is IOException:
                var at = Postgres(configuration);
                return $"PostgreSQL at {at.Host}:{at.Port} cannot be reached ({(pg.InnerException ?? pg).Message}); " +
                    "fix Host and Port in Storage:ConnectionString, or start PostgreSQL.";
            // Primary result codes for read-only, I/O error, cannot open and authorization denied;
            // another code, such as 5 (busy), falls through to null.
            case SqliteException sqlite when sqlite.SqliteErrorCode is 8 or 10 or 14 or 23:
                return $"SQLite cannot open or write its database in \"{dataDir}\" ({sqlite.Message}); give the server's user write access " +
                    "to DataDir or choose another DataDir (or Storage:ConnectionString).";
            default:
                return null;
        }
    }

    private static string? Describe(PostgresException e, NpgsqlConnectionStringBuilder at) => e.SqlState switch
    {
        PostgresErrorCodes.InvalidCatalogName =>
            $"database \"{at.Database}\" does not exist on {at.Host}:{at.Port}; create it (createdb -O {at.Username} {at.Database}) " +
            "or fix Database in Storage:ConnectionString.",
        PostgresErrorCodes.InvalidPassword or PostgresErrorCodes.InvalidAuthorizationSpecification =>
            $"PostgreSQL at {at.Host}:{at.Port} refused user \"{at.Username}\" ({e.MessageText}); fix Username and Password in Storage:ConnectionString.",
        PostgresErrorCodes.InsufficientPrivilege =>
            $"user \"{at.Username}\" may not create the server's tables in database \"{at.Database}\" ({e.MessageText}); " +
            $"grant it CREATE on the schema (GRANT CREATE ON SCHEMA public TO {at.Username}) or use another Username in Storage:ConnectionString.",
        _ => null,
    };

    private static NpgsqlConnectionStringBuilder Postgres(IConfiguration configuration)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(configuration["Storage:ConnectionString"] ?? "");
        }
        catch (ArgumentException)
        {
            // A malformed connection string must not throw here and hide the error being
            // described; the message then shows the builder's defaults.
            return new NpgsqlConnectionStringBuilder();
        }
    }
}
