/*
 * Runs the server as a separate process with settings that make its start fail, then judges the
 * exit code and the printed lines. ArgumentsForAsync turns a failure's name into a command line,
 * first setting up what that failure needs, such as a taken port, a powerless role or a read-only
 * folder. Whatever must be undone is added to _cleanUp, which DisposeAsync works through before
 * deleting _dir. xUnit builds a new instance for each case, so neither field is shared between
 * cases. Cases whose PostgreSQL, root or Unix needs are not met are skipped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using TapTree.Server.Tests.Observability;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>
/// A server that cannot start, run as its own process: it exits non-zero with one line that names
/// the setting to fix, and no stack trace unless the log level is Debug.
/// </summary>
public sealed class StartupErrorTests : IAsyncLifetime
{
    private const string Prefix = "TapTree server cannot start: ";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-failstart-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Undo steps, run last-added first, so a later step may rely on what an earlier one set up.
    /// </summary>
    private readonly List<Func<Task>> _cleanUp = [];

    /// <summary>
    /// The first column must be a case label in ArgumentsForAsync, which throws on other names. The
    /// strings in the second must all occur in the same output line.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // Case, then what the line must say.
        { "missing database", ["does not exist", "Storage:ConnectionString"] },
        { "unreachable database", ["cannot be reached", "Storage:ConnectionString"] },
        { "wrong password", ["refused user", "Password", "Storage:ConnectionString"] },
        { "no right to create tables", ["may not create the server's tables", "GRANT CREATE", "Storage:ConnectionString"] },
        { "unwritable data folder", ["cannot be written", "DataDir"] },
        { "port in use", ["address already in use", "urls"] },
        { "unknown storage provider", ["Storage:Provider"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task EachFailureIsOneLineNamingTheSetting(string failure, string[] expected)
    {
        var (exitCode, lines) = await ServerRun.UntilExitAsync(await ArgumentsForAsync(failure), TimeSpan.FromSeconds(60));

        Assert.NotEqual(0, exitCode);
        // Assert.Single fails on no match and on two, so the failure must be reported exactly
        // once; it returns that line for the checks below.
        var said = Assert.Single(lines, line => line.StartsWith(Prefix, StringComparison.Ordinal));
        foreach (var part in expected) Assert.Contains(part, said);
        Assert.DoesNotContain(lines, IsTraceLine);
        // Looks through the whole output, not just the failure line. The password is also sought
        // by its value, in case it is printed without its key.
        Assert.DoesNotContain(lines, line => line.Contains("Password=", StringComparison.OrdinalIgnoreCase) || line.Contains(WrongPassword));
    }

    [SkippableFact]
    public async Task TheTraceFollowsAtDebugLevel()
    {
        var (exitCode, lines) = await ServerRun.UntilExitAsync(
            [.. await ArgumentsForAsync("unreachable database"), "--Logging:LogLevel:Default", "Debug"], TimeSpan.FromSeconds(60));
        Assert.NotEqual(0, exitCode);
        Assert.Contains(lines, line => line.StartsWith(Prefix, StringComparison.Ordinal) && line.Contains("Storage:ConnectionString"));
        Assert.Contains(lines, IsTraceLine);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task UnderJsonLogsTheFailureIsOneJsonEntry(bool debug)
    {
        string[] level = debug ? ["--Logging:LogLevel:Default", "Debug"] : [];
        var (exitCode, lines) = await ServerRun.UntilExitAsync(
            [.. await ArgumentsForAsync("unknown storage provider"), "--Logging:Json", "true", .. level], TimeSpan.FromSeconds(60));
        Assert.NotEqual(0, exitCode);
        // Contains rather than StartsWith, because here the prefix sits inside a JSON object.
        var entries = lines.Where(l => l.Contains(Prefix, StringComparison.Ordinal)).ToList();
        // Parse throws unless the line is one complete JSON document, so an entry spread over
        // several lines fails here.
        var entry = System.Text.Json.JsonDocument.Parse(Assert.Single(entries)).RootElement;
        Assert.Equal("Critical", entry.GetProperty("LogLevel").GetString());
        Assert.StartsWith(Prefix, entry.GetProperty("Message").GetString());
        Assert.Contains("Storage:Provider", entry.GetProperty("Message").GetString());
        // The property must be there at Debug and absent otherwise; the test fails in both
        // directions.
        Assert.Equal(debug, entry.TryGetProperty("Exception", out _));
        // Holds at Debug too: the trace has to stay inside the entry's Exception text and not
        // follow as plain lines.
        Assert.DoesNotContain(lines, IsTraceLine);
    }

    private const string WrongPassword = "not-the-password-7f3a";

    /// <summary>
    /// .NET prints a frame as "   at Type.Method(String s)". Trimming allows for the indent, and
    /// requiring a parenthesis keeps a sentence like "at startup" from counting.
    /// </summary>
    private static bool IsTraceLine(string line) => line.TrimStart().StartsWith("at ", StringComparison.Ordinal) && line.Contains('(');

    private async Task<string[]> ArgumentsForAsync(string failure)
    {
        string[] common = ["--urls", $"http://127.0.0.1:{ServerProcess.FreePort()}", "--DataDir", _dir];
        switch (failure)
        {
            case "missing database":
                return [.. common, .. Postgres(Admin() with { Database = TestDatabases.NewName() })];
            case "unreachable database":
                // Nothing is expected to listen on a free port, so connecting fails; the 3 second
                // timeout bounds the attempt where Admin's 15 would draw it out.
                return [.. common, .. Postgres(Admin() with { Host = "127.0.0.1", Port = ServerProcess.FreePort(), Timeout = 3 })];
            case "wrong password":
                return [.. common, .. Postgres(Admin() with { Password = WrongPassword })];
            case "no right to create tables":
                return [.. common, .. Postgres(await RoleWithoutCreateAsync())];
            case "unwritable data folder":
                // The "data" folder does not exist yet, so the server would have to create it
                // inside a folder that refuses writes.
                return ["--urls", $"http://127.0.0.1:{ServerProcess.FreePort()}", "--DataDir", Path.Combine(ReadOnlyFolder(), "data")];
            case "port in use":
                // Port 0 lets the system choose. The number is known only after Start, and the
                // listener stays open until clean-up so that the server finds the port occupied.
                var taken = new TcpListener(IPAddress.Loopback, 0);
                taken.Start();
                _cleanUp.Add(() =>
                {
                    taken.Stop();
                    return Task.CompletedTask;
                });
                return ["--urls", $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}", "--DataDir", _dir];
            case "unknown storage provider":
                return [.. common, "--Storage:Provider", "mysql"];
            default:
                throw new ArgumentOutOfRangeException(nameof(failure), failure, null);
        }
    }

    private static string[] Postgres(Connection connection) =>
        ["--Storage:Provider", "postgres", "--Storage:ConnectionString", connection.ToString()];

    private static Connection Admin()
    {
        var unavailable = TestDatabases.PostgresUnavailableReason();
        // Skip.If throws, so callers go no further and nothing is created when PostgreSQL is not
        // available.
        Skip.If(unavailable is not null, unavailable);
        var admin = new NpgsqlConnectionStringBuilder(TestDatabases.PostgresAdmin);
        return new Connection(admin.Host!, admin.Port, admin.Username!, admin.Password ?? "", admin.Database!, 15);
    }

    // A database of its own and a role that may connect to it but not create anything in its public
    // schema. Roles are made by the cluster's superuser, reached as root through su (CI runs as root).
    private async Task<Connection> RoleWithoutCreateAsync()
    {
        var admin = Admin();
        Skip.IfNot(Environment.UserName == "root", "Creating a PostgreSQL role needs the cluster's superuser, reached as root through su.");
        var database = TestDatabases.NewName();
        await TestDatabases.CreatePostgresAsync(database);
        // Registered straight after creation, so the database is dropped even if a later step here
        // throws. Reverse order means the role goes first.
        _cleanUp.Add(() => TestDatabases.DropPostgresAsync(database));
        // Lower-case letters, digits and underscores need no quoting as an SQL name, and the
        // hexadecimal password below needs no escaping inside its quotes.
        var role = "taptree_t_norights_" + Guid.NewGuid().ToString("N")[..8];
        var password = Guid.NewGuid().ToString("N");
        await SuperuserAsync(admin.Port, $"CREATE ROLE {role} LOGIN PASSWORD '{password}';");
        // Older clusters let everyone create in public; the database's owner takes that back.
        await using (var owner = new NpgsqlConnection((admin with { Database = database }).ToString()))
        {
            // Schema rights belong to one database, so the revoke has to run while connected to
            // the new one, not to the admin's usual database.
            await owner.OpenAsync();
            await using var revoke = new NpgsqlCommand("REVOKE CREATE ON SCHEMA public FROM PUBLIC", owner);
            await revoke.ExecuteNonQueryAsync();
        }
        _cleanUp.Add(() => SuperuserAsync(admin.Port, $"DROP ROLE IF EXISTS {role};"));
        return admin with { Username = role, Password = password, Database = database };
    }

    private static async Task SuperuserAsync(int port, string sql)
    {
        // The SQL travels through standard input, which keeps the new role's password out of the
        // process arguments. Redirection requires UseShellExecute to be false.
        var start = new ProcessStartInfo("su") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        // su takes the command after -c as one string. Without ON_ERROR_STOP psql would exit with
        // 0 after a failed statement, and the exit code check below would miss it.
        foreach (var arg in (string[])["postgres", "-c", $"psql -q -v ON_ERROR_STOP=1 -p {port}"]) start.ArgumentList.Add(arg);
        using var psql = Process.Start(start)!;
        await psql.StandardInput.WriteLineAsync(sql);
        // End of input is what makes psql finish; left open, the read below would wait forever.
        psql.StandardInput.Close();
        // Read before waiting for the exit, since a child blocked on a full error pipe would never
        // end.
        var error = await psql.StandardError.ReadToEndAsync();
        await psql.WaitForExitAsync();
        if (psql.ExitCode != 0) throw new InvalidOperationException("psql as postgres failed: " + error);
    }

    // Root writes through any mode, so as root the folder is a read-only mount.
    private string ReadOnlyFolder()
    {
        var folder = Path.Combine(_dir, "readonly");
        Directory.CreateDirectory(folder);
        if (Environment.UserName == "root")
        {
            var mount = Process.Start("mount", ["-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", folder]);
            mount.WaitForExit();
            Skip.If(mount.ExitCode != 0, "As root a read-only folder needs a read-only tmpfs mount, and mount failed here.");
            // The unmount has to come before DisposeAsync deletes _dir, as the recursive delete
            // cannot remove a folder that is still a mount point.
            _cleanUp.Add(async () =>
            {
                using var umount = Process.Start("umount", [folder]);
                await umount.WaitForExitAsync();
            });
            return folder;
        }
        Skip.If(OperatingSystem.IsWindows(), "A read-only folder is made with Unix modes or a mount.");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Gives the write right back so that the recursive delete can remove anything inside the
        // folder.
        _cleanUp.Add(() =>
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return Task.CompletedTask;
        });
        return folder;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var step in Enumerable.Reverse(_cleanUp)) await step();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed record Connection(string Host, int Port, string Username, string Password, string Database, int Timeout)
    {
        /// <summary>
        /// Replaces the record's printed form with a connection string, used both as a server
        /// argument and to connect here. With pooling off, a closed connection really ends its
        /// session; PostgreSQL refuses an unforced drop of a database that still has sessions.
        /// </summary>
        public override string ToString() => new NpgsqlConnectionStringBuilder
        {
            Host = Host, Port = Port, Username = Username, Password = Password, Database = Database, Timeout = Timeout, Pooling = false,
        }.ConnectionString;
    }
}
