/*
 * Tests the backup command against a real server process. The first test lets sixteen players
 * write without pause, takes a backup meanwhile, checks the copy with SQLite itself, then puts it
 * in place of the live database and asks the restarted server for the balances. The theory covers
 * the cases with nothing to copy, where the command must fail with one line and leave no file.
 * ScalarAsync and RowsAsync are small query helpers for looking into the copy.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>
/// "--backup FILE" run as an operator runs it, beside a server process under signed load; the copy
/// restored as the README says (stop, replace the file, start).
/// </summary>
public sealed class BackupTests
{
    [Fact]
    public async Task ABackupTakenDuringWritesHoldsEveryAcknowledgedChangeAndRestores()
    {
        await using var server = new ServerProcess();
        await server.InitializeAsync();
        // Lifts the request rate and the caps on changes far above what the load can reach, so
        // that limits do not refuse the writes under test.
        await server.OperatorAsync("UPDATE apps SET requests_per_second = 1000000, max_change = 1000000000000, daily_key_cap = 1000000000000000, " +
            "daily_source_cap = 1000000000000000 WHERE app_key = @k", ("k", server.Key));
        await Task.Delay(1500); // the server reads app settings again within a second
        var client = new WireClient(server.Http, server.Key, server.Secret);
        var users = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => client.RegisterAsync()));
        // Lies beside the data folder and not in it, so the copy stays apart from the files that
        // the restore replaces.
        var backup = Path.Combine(server.DataDir, "..", "taptree-backup-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // Each change has a source of its own, so its ledger entry can be found in the copy.
            var acknowledged = new ConcurrentBag<(string Source, long At)>();
            using var stop = new CancellationTokenSource();
            // One clock serves the writers and the backup. A writer reads it after the reply, so a
            // time before the start of the backup means that the change was already acknowledged.
            var clock = Stopwatch.StartNew();
            // One writer per player, each sending its next change once the last is answered. Only
            // successes are recorded, since a refused change promises nothing about the copy.
            var load = users.Select((user, u) => Task.Run(async () =>
            {
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    var source = $"b{u}-{n}";
                    if ((await client.ChangeAsync(user, Keys.Tree, 1, source)).code == ReqCode.Success) acknowledged.Add((source, clock.ElapsedTicks));
                }
            })).ToList();
            // Lets changes pile up first, as the test needs some that were acknowledged before the
            // backup began.
            await Task.Delay(1000);

            var began = clock.ElapsedTicks;
            var (exitCode, output) = await server.RunCommandAsync("--backup", backup, "--DataDir", server.DataDir);
            // Keeps the writers going after the command has ended, so the live database moves
            // ahead of the copy.
            await Task.Delay(500);
            await stop.CancelAsync();
            await Task.WhenAll(load);

            Assert.True(exitCode == 0, output);
            Assert.Contains("integrity check ok", output);
            // On Unix only the owner may read or write the copy, since it holds the same player
            // data as the database.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
            // Changes acknowledged during the backup may or may not be in the copy, so only
            // earlier ones are demanded.
            var before = acknowledged.Where(a => a.At < began).Select(a => a.Source).ToList();
            // Without this an empty list would let the check over all sources pass without testing
            // anything.
            Assert.NotEmpty(before);

            Dictionary<string, long> balances;
            // Read-only, so that checking cannot alter the copy, and without pooling, so that the
            // file is really closed before it is copied.
            await using (var copy = new SqliteConnection($"Data Source={backup};Mode=ReadOnly;Pooling=False"))
            {
                await copy.OpenAsync();
                Assert.Equal("ok", await ScalarAsync(copy, "PRAGMA integrity_check"));
                var sources = (await RowsAsync(copy, "SELECT source FROM ledger", r => r.GetString(0))).ToHashSet();
                Assert.All(before, s => Assert.Contains(s, sources));
                // Writes went on after the copy was taken: the restore below must bring back the copy, not the live file.
                Assert.True(acknowledged.Count > sources.Count(s => s.StartsWith('b')), $"{acknowledged.Count} acknowledged, {sources.Count} in the copy");
                // One moment of the database: every balance equals its entries.
                Assert.Empty(await RowsAsync(copy, "SELECT b.player_id FROM balances b WHERE b.amount <> " +
                    "(SELECT COALESCE(SUM(l.amount), 0) FROM ledger l WHERE l.player_id = b.player_id AND l.data_key = b.data_key)", r => r.GetInt64(0)));
                // Amounts are in millionths. A player without a balance row is absent here and is
                // read as 0 in the comparison at the end.
                balances = (await RowsAsync(copy, "SELECT p.user_id, b.amount FROM players p JOIN balances b ON b.player_id = p.id AND b.data_key = @k",
                    r => (User: r.GetString(0), Amount: r.GetInt64(1)), ("k", Keys.Tree))).ToDictionary(x => x.User, x => x.Amount);
            }

            // The server must be down before its file is replaced, or it would go on using the old
            // database.
            await server.StopAsync();
            var database = Path.Combine(server.DataDir, "taptree.db");
            // These logs belong to the old database; left in place, SQLite could apply the old
            // write-ahead log to the restored file. File.Delete does nothing when a file is not
            // there.
            foreach (var log in new[] { "-wal", "-shm" }) File.Delete(database + log);
            File.Copy(backup, database, overwrite: true);
            await server.InitializeAsync();

            // Built again from the server's current address and keys after the restart, instead of
            // reusing the client from before.
            var restored = new WireClient(server.Http, server.Key, server.Secret);
            foreach (var user in users)
                Assert.Equal(balances.GetValueOrDefault(user) / 1_000_000m, await restored.QueryAsync(user, Keys.Tree));
        }
        finally
        {
            File.Delete(backup);
        }
    }

    /// <summary>
    /// Each row holds a name, the extra arguments and a piece of the expected output. The row with
    /// only "--backup" is special: the test then leaves out the file.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "PostgreSQL", ["--Storage:Provider", "postgres", "--Storage:ConnectionString", "Host=127.0.0.1;Database=none"], "pg_dump" },
        { "no database in the data folder", [], "no database at" },
        { "no file named", ["--backup"], "--backup needs the file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task WithoutASqliteDatabaseToCopyItSaysWhyInOneLineAndWritesNothing(string name, string[] args, string expected)
    {
        // Never initialised here: only its ability to run a command is used, so no server is
        // running.
        await using var server = new ServerProcess();
        var dataDir = Path.Combine(Path.GetTempPath(), "taptree-empty-" + Guid.NewGuid().ToString("N"));
        // Next to the empty folder, so a stray copy and a stray database in the folder are caught
        // by separate checks.
        var file = dataDir + ".db";
        Directory.CreateDirectory(dataDir);
        try
        {
            // In the case without a file, "--DataDir" directly follows "--backup" and must not be
            // taken for the file name. The other cases get a complete command with their extra
            // arguments added at the end.
            string[] command = args is ["--backup"] ? [.. args, "--DataDir", dataDir] : ["--backup", file, "--DataDir", dataDir, .. args];
            var (exitCode, output) = await server.RunCommandAsync(command);

            Assert.True(exitCode != 0, name);
            Assert.Contains(expected, output);
            // Empty pieces are dropped, so the final line break does not count as a second line.
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.False(File.Exists(file), name);
            Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// No result becomes empty text, so a check against "ok" fails plainly instead of throwing.
    /// </summary>
    private static async Task<string> ScalarAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>
    /// Parameter names are given without the "@". The map runs while the reader stands on its row,
    /// so it must take the values out at once and not keep the reader.
    /// </summary>
    private static async Task<List<T>> RowsAsync<T>(SqliteConnection connection, string sql, Func<SqliteDataReader, T> map, params (string Name, object Value)[] args)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue("@" + name, value);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(map(reader));
        return rows;
    }
}
