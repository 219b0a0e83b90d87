/*
 * Times one SQLite writer for each pairing of sync mode and batch size, and prints microseconds
 * per change and changes per second. RunAsync gives a run its own temporary database: the server
 * is started to create it and stopped, then the file is opened directly and filled with players.
 * The timed loop writes changes in transactions of one batch each, so a larger batch spreads the
 * cost of a commit over more changes.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TapTree.Server;
using TapTree.Server.Domain;
using TapTree.Server.Storage;

// The floor under SQLite's one writer for data changes: only the rows an accepted change must
// write (its claim, both daily totals, the balance and the ledger entry, each read first where the
// rules need it), on the schema the server makes, through prepared statements, with no server in
// the way. Whatever the server does besides comes on top, so its change throughput on one SQLite
// file cannot pass what this prints.
var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
// Arguments are read in pairs, such as "--batch 64 --sync OFF"; a last name without a value is
// ignored, and a repeated name keeps its last value.
for (var i = 0; i + 1 < args.Length; i += 2) values[args[i].TrimStart('-')] = args[i + 1];
// Out-of-range numbers are clamped, so players 0 becomes 1, while text that is no number throws.
int Int(string name, int fallback, int max) => Math.Clamp(values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback, 1, max);
var batches = (values.GetValueOrDefault("batch") ?? "64,128,256,1024").Split(',').Select(b => Math.Clamp(int.Parse(b, CultureInfo.InvariantCulture), 1, 4096)).ToArray();
var players = Int("players", 256, 100_000);
var changes = Int("changes", 200_000, 10_000_000);
var syncs = (values.GetValueOrDefault("sync") ?? "FULL,OFF").Split(',').Select(s => s.Trim().ToUpperInvariant()).ToArray();
if (syncs.Except(["FULL", "NORMAL", "OFF"]).FirstOrDefault() is { } wrong) throw new ArgumentException($"Unknown sync {wrong}; use FULL, NORMAL or OFF.");
// Leaving an index out shows what it costs; the server keeps them all.
var without = values.GetValueOrDefault("without")?.Split(',', StringSplitOptions.RemoveEmptyEntries) ?? [];

Console.WriteLine($"SQLite writer floor: {players} players, {changes} changes per run, one writer, checkpoints left to the end{(without.Length > 0 ? ", without " + string.Join(", ", without) : "")}");
Console.WriteLine("sync    batch   us/change   changes/s");
// The defaults make 2 × 4 = 8 runs.
foreach (var sync in syncs)
    foreach (var batch in batches)
    {
        var perChange = await RunAsync(sync, batch, players, changes, without);
        // 20 us per change prints as 50000 changes per second.
        Console.WriteLine($"{sync,-6} {batch,6} {perChange,11:F1} {1e6 / perChange,11:F0}");
    }

static async Task<double> RunAsync(string sync, int batch, int players, int changes, string[] without)
{
    var dir = Path.Combine(Path.GetTempPath(), "taptree-floor-" + Guid.NewGuid().ToString("N"));
    try
    {
        long appId;
        // The server makes the schema and seeds its app, then steps aside.
        await using (var app = await ServerHost.CreateAsync(["--urls", "http://127.0.0.1:0", "--DataDir", dir, "--Storage:Provider", "sqlite", "--Shutdown:DrainSeconds", "0"],
            builder => builder.Logging.ClearProviders()))
        {
            await app.StartAsync();
            appId = (await app.Services.GetRequiredService<ServerServices>().Apps.GetDefaultAsync()).Id;
            await app.StopAsync();
        }
        // Closes pooled connections the server left behind, so that the writer below has the file
        // to itself.
        SqliteConnection.ClearAllPools();

        // Without pooling, disposing the connection really closes the file, which the cleanup then
        // deletes.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dir, "taptree.db")};Pooling=False");
        connection.Open();
        // Automatic checkpoints are off, so the log is folded back when the connection closes,
        // after the time was taken. A negative cache size counts KiB: 16 MiB here.
        Execute(connection, $"PRAGMA journal_mode=WAL; PRAGMA synchronous={sync}; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-16384; PRAGMA temp_store=MEMORY;");
        foreach (var index in without) Execute(connection, $"DROP INDEX {Quote(index)}");
        Execute(connection, "BEGIN");
        Execute(connection, "INSERT INTO players (app_id, user_id, invite_code, created_at, updated_at) WITH RECURSIVE n (value) AS (SELECT 1 UNION ALL SELECT value + 1 FROM n WHERE value < @n) " +
            "SELECT @a, 'floor-' || value, 'F' || value, 0, 0 FROM n",
            ("@a", appId), ("@n", players));
        Execute(connection, "COMMIT");
        // The loop picks players as first + 0 to players - 1, so it relies on the ids of this
        // insert being consecutive.
        var first = (long)new SqliteCommand("SELECT min(id) FROM players WHERE user_id LIKE 'floor-%'", connection).ExecuteScalar()!;

        var db = connection.Handle!;
        using var claim = new RowStatement(db, "INSERT INTO replay_claims (stamp, app_id, path, sign) VALUES (?1, ?2, '/api/extApi/sign/user/data/change', ?3)");
        using var balance = new RowStatement(db, "SELECT amount FROM balances WHERE player_id = ?1 AND data_key = ?2");
        using var total = new RowStatement(db, "SELECT total FROM daily_totals WHERE player_id = ?1 AND scope = ?2 AND day_number = ?3");
        // The new amount is added up in C# and replaces the old one; the statement itself does not
        // add.
        using var setBalance = new RowStatement(db,
            "INSERT INTO balances (player_id, data_key, amount) VALUES (?1, ?2, ?3) ON CONFLICT (player_id, data_key) DO UPDATE SET amount = excluded.amount");
        using var setTotal = new RowStatement(db, "INSERT INTO daily_totals (player_id, scope, day_number, total) VALUES (?1, ?2, ?3, ?4) " +
            "ON CONFLICT (player_id, scope, day_number) DO UPDATE SET total = excluded.total");
        using var entry = new RowStatement(db, "INSERT INTO ledger (player_id, data_key, amount, source, created_at) VALUES (?1, ?2, ?3, ?4, ?5)");
        // Takes the write lock at the start of the transaction instead of at its first write.
        using var begin = new RowStatement(db, "BEGIN IMMEDIATE");
        using var commit = new RowStatement(db, "COMMIT");

        const string key = "treePayPal", source = "tap";
        var (keyScope, sourceScope) = (Ledger.KeyScope(key), Ledger.SourceScope(key, source));
        // The fixed seed gives the runs the same sequence of players, which keeps them comparable.
        var random = new Random(1);
        // Claim stamps start here and advance one second per 20,000 changes, so 200,000 changes
        // span offsets 0 to 9.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var day = ServerTime.Day(now);
        var watch = Stopwatch.StartNew();
        // The inner loop advances done, and the last batch may be short: 200,000 changes in
        // batches of 1024 make 195 full ones and one of 320.
        for (var done = 0; done < changes;)
        {
            begin.Execute();
            for (var i = 0; i < batch && done < changes; i++, done++)
            {
                var player = first + random.Next(players);
                const long amount = 1_000;
                // A signature is 32 hex digits, as random as the clients' are.
                claim.Bind(1, now + done / 20_000).Bind(2, appId).Bind(3, Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())).Execute();
                // A player's first change finds no row, and null counts as 0. Reading and then
                // writing back is sound because one writer holds the transaction.
                var held = balance.Bind(1, player).Bind(2, key).Long() ?? 0;
                var keyTotal = total.Bind(1, player).Bind(2, keyScope).Bind(3, day).Long() ?? 0;
                var sourceTotal = total.Bind(1, player).Bind(2, sourceScope).Bind(3, day).Long() ?? 0;
                setTotal.Bind(1, player).Bind(2, keyScope).Bind(3, day).Bind(4, keyTotal + amount).Execute();
                setTotal.Bind(1, player).Bind(2, sourceScope).Bind(3, day).Bind(4, sourceTotal + amount).Execute();
                setBalance.Bind(1, player).Bind(2, key).Bind(3, held + amount).Execute();
                // Adding done to the milliseconds gives successive entries rising times.
                entry.Bind(1, player).Bind(2, key).Bind(3, amount).Bind(4, source).Bind(5, now * 1000 + done).Execute();
            }
            commit.Execute();
        }
        // Total time, commits included, in microseconds per change: 4,000 ms for 200,000 changes
        // gives 20.
        return watch.Elapsed.TotalMilliseconds * 1000 / changes;
    }
    finally
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}

static void Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] args)
{
    using var command = connection.CreateCommand();
    command.CommandText = sql;
    foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
    command.ExecuteNonQuery();
}

// An index name from the command line, as an identifier and nothing else.
static string Quote(string name) => "\"" + name.Trim().Replace("\"", "\"\"") + "\"";
