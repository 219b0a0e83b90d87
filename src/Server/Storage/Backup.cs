using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace TapTree.Server.Storage;

/// <summary>
/// The "--backup FILE" command: a consistent copy of the live SQLite database, taken beside the
/// running server through SQLite's online backup (one read transaction over every page, so writers
/// go on meanwhile and the copy is the database as of one commit). The copy is written to a private
/// file next to FILE, checked with SQLite's integrity check and only then moved onto FILE. The
/// settings are read as the server reads them, so the same command line and environment find the
/// same database. It says in one line what it did, or what is wrong.
/// </summary>
public static class Backup
{
    public const string Option = "--backup";

    /// <summary>The file after <see cref="Option"/> ("" when none is named: the next argument is another option), or null when the command line asks for no backup.</summary>
    public static string? Requested(string[] args)
    {
        var at = Array.FindIndex(args, a => a.Equals(Option, StringComparison.OrdinalIgnoreCase));
        if (at < 0) return null;
        return at + 1 < args.Length && !args[at + 1].StartsWith('-') ? args[at + 1] : "";
    }

    /// <summary>Runs the command; the process's exit code.</summary>
    public static int Run(string[] args, string file, TextWriter output, TextWriter error)
    {
        if (file.Length == 0)
        {
            error.WriteLine($"{Option} needs the file to write: {Option} FILE");
            return 2;
        }
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        ServerSettings settings;
        try
        {
            settings = ServerSettings.From(builder.Configuration);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        if (settings.Provider != StorageProvider.Sqlite)
        {
            error.WriteLine($"{Option} copies SQLite databases; back up PostgreSQL with pg_dump (see docs/deployment.md).");
            return 2;
        }
        try
        {
            var (source, target, pages) = Copy(settings.ConnectionString, file);
            output.WriteLine($"Backed up {source} to {target}: {pages} pages, integrity check ok.");
            return 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"Backup failed: {e.Message}");
            return 1;
        }
    }

    private static (string Source, string Target, long Pages) Copy(string connectionString, string file)
    {
        var live = new SqliteConnectionStringBuilder(connectionString) { Pooling = false };
        var source = Path.GetFullPath(live.DataSource);
        var target = Path.GetFullPath(file);
        // Never opened to create: a missing database is an error, not an empty backup.
        if (!File.Exists(source)) throw new InvalidOperationException($"no database at {source} (check DataDir or Storage:ConnectionString)");
        if (target == source) throw new InvalidOperationException("the backup file is the database itself; name another file");
        var directory = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(directory)) throw new InvalidOperationException($"no folder {directory}");

        var partial = Path.Combine(directory, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".partial");
        try
        {
            CreatePrivate(partial);
            long pages;
            using (var from = Open(source, SqliteOpenMode.ReadWrite))
            using (var to = Open(partial, SqliteOpenMode.ReadWrite))
            {
                from.BackupDatabase(to);
                // The copy is a file of its own, without a log beside it.
                Scalar(to, "PRAGMA journal_mode=DELETE");
                var check = Scalar(to, "PRAGMA integrity_check");
                if (check != "ok") throw new InvalidOperationException($"the copy failed SQLite's integrity check: {check}");
                pages = long.Parse(Scalar(to, "PRAGMA page_count"), System.Globalization.CultureInfo.InvariantCulture);
            }
            using (var written = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite)) written.Flush(flushToDisk: true);
            File.Move(partial, target, overwrite: true);
            return (source, target, pages);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    private static void CreatePrivate(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFolder.FileMode;
        using var _ = new FileStream(path, options);
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ConnectionString);
        connection.Open();
        Scalar(connection, "PRAGMA busy_timeout=10000");
        return connection;
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
