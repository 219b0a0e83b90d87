using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;
using TapTree.Server.Load;
using TapTree.Wire;

// Load tool: N concurrent signed clients against a real server on loopback, in a process of its
// own. For each database it measures the unsigned static health reply (the baseline), then
// registration, login, data/query and data/change, each for a fixed time after a warm-up, and prints
// throughput, p50/p99 latency and the server process's CPU time per request.
if (args.FirstOrDefault() == ServerChild.Flag)
{
    await ServerChild.RunAsync(args[1..]);
    return;
}
var options = LoadOptions.Parse(args);
// One load run at a time on this machine: two at once would each measure the other.
using var machineLock = await AcquireMachineLockAsync();
if (options.Rolling is { } rolling)
{
    var name = "taptree_rolling_" + Guid.NewGuid().ToString("N")[..12];
    var admin = options.Postgres ?? throw new ArgumentException("--rolling needs PostgreSQL: pass --pg CONNECTION or set TAPTREE_TEST_PG");
    try
    {
        await RollingRestart.RunAsync(options, rolling, await CreateDatabaseAsync(admin, name));
    }
    finally
    {
        await DropDatabaseAsync(admin, name);
    }
    return;
}
Console.WriteLine($"TapTree load: {options.Clients} clients, {options.Warmup} s warm-up and {options.Seconds} s per phase, {Environment.ProcessorCount} cores");
Console.WriteLine("provider  phase     requests  per second   p50 ms   p99 ms  failures  of baseline  server CPU µs/request");
foreach (var provider in options.Providers)
{
    if (provider == "postgres" && options.Postgres is null)
    {
        Console.WriteLine("postgres  skipped: pass --pg CONNECTION or set TAPTREE_TEST_PG");
        continue;
    }
    await RunProviderAsync(provider, options);
}

static async Task RunProviderAsync(string provider, LoadOptions options)
{
    var dataDir = Path.Combine(Path.GetTempPath(), "taptree-load-" + Guid.NewGuid().ToString("N"));
    var database = "taptree_load_" + Guid.NewGuid().ToString("N")[..12];
    var environment = new Dictionary<string, string>();
    if (provider == "postgres") environment["Storage__ConnectionString"] = await CreateDatabaseAsync(options.Postgres!, database);
    // Every client signs up from loopback: the per-address limit stays on (its cost is measured) but far away.
    string[] serverArgs = ["--urls", "http://127.0.0.1:0", "--DataDir", dataDir, "--Storage:Provider", provider, "--SignUp:PerAddressPerMinute", "1000000000"];
    var server = await ServerProcess.StartAsync(serverArgs, environment);
    try
    {
        var (key, secret) = (server.Key, server.Secret);
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(server.BaseAddress) };
        var users = await RegisterAsync(http, key, secret, options.Clients);
        var run = Guid.NewGuid().ToString("N")[..8];

        // A first pass warms the JIT, the thread pool and both databases' caches; it is not reported.
        await PhaseAsync("warm-up", options with { Seconds = options.Warmup }, http, server, (_, _) => new HttpRequestMessage(HttpMethod.Get, "/health"), null);
        var baseline = await PhaseAsync("baseline", options, http, server, (_, _) => new HttpRequestMessage(HttpMethod.Get, "/health"), null);
        Print(provider, baseline, baseline);
        if (options.Phases.Contains("register"))
            Print(provider, await PhaseAsync("register", options, http, server, (client, sequence) =>
                Post(WirePaths.Register, RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", null,
                    new RequestFields().Add("uniqueId", $"load-{run}-{client}-{sequence}"))), "\"code\":0,"), baseline);
        if (options.Phases.Contains("login"))
            Print(provider, await PhaseAsync("login", options, http, server, (client, _) =>
                Post(WirePaths.Login, RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", users[client], null)), "\"code\":0,"), baseline);
        if (options.Phases.Contains("query"))
        {
            var query = await PhaseAsync("query", options, http, server, (client, _) =>
            {
                var fields = RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", users[client], new RequestFields().Add("dataKey", "treePayPal"));
                return new HttpRequestMessage(HttpMethod.Get, WirePaths.DataQuery + "?" + RequestBuilder.ToQuery(fields));
            }, "\"code\":0,");
            Print(provider, query, baseline);
        }
        if (!options.Phases.Contains("change")) return;
        var change = await PhaseAsync("change", options, http, server, (client, sequence) =>
        {
            // Like the game: a few source tags per player, amounts of cents. The amount follows the
            // client's own count, so that its changes within one second are distinct requests rather than replays.
            var caller = new RequestFields().Add("dataKey", "treePayPal").Add("value", (float)(0.01 * (1 + sequence % 1000)))
                .Add("source", "touchMoney_" + sequence % 8).Add("type", "increase");
            return Post(WirePaths.DataChange, RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", users[client], caller));
        }, "\"code\":0,");
        Print(provider, change, baseline);
    }
    finally
    {
        await server.DisposeAsync();
        if (provider == "postgres") await DropDatabaseAsync(options.Postgres!, database);
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}

static HttpRequestMessage Post(string path, RequestFields fields) =>
    new(HttpMethod.Post, path) { Content = new StringContent(RequestBuilder.ToJson(fields), Encoding.UTF8, "application/json") };

static async Task<string[]> RegisterAsync(HttpClient http, string key, string secret, int count)
{
    var users = new string[count];
    for (var i = 0; i < count; i++)
    {
        using var response = await http.SendAsync(Post(WirePaths.Register, RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", null, null)));
        users[i] = Envelope.Parse<ReqRegister>(await response.Content.ReadAsStringAsync())?.data.userId ?? throw new InvalidOperationException("Registration failed.");
    }
    return users;
}

// Each client sends one request after the other; the warm-up's requests are not measured, nor is
// the server's CPU time before the warm-up ends.
static async Task<PhaseResult> PhaseAsync(string name, LoadOptions options, HttpClient http, ServerProcess server,
    Func<int, long, HttpRequestMessage> request, string? success)
{
    var measurement = new Measurement(options.Clients);
    var warmupEnds = Stopwatch.GetTimestamp() + options.Warmup * Stopwatch.Frequency;
    var ends = warmupEnds + options.Seconds * Stopwatch.Frequency;
    var cpuAtStart = Task.Run(async () =>
    {
        await Task.Delay(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), warmupEnds));
        return server.CpuTime();
    });
    await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(client => Task.Run(async () =>
    {
        for (var sent = 1L; ; sent++)
        {
            var start = Stopwatch.GetTimestamp();
            if (start >= ends) return;
            using var message = request(client, sent);
            using var response = await http.SendAsync(message);
            var body = await response.Content.ReadAsStringAsync();
            if (start >= warmupEnds) measurement.Record(client, start, response.IsSuccessStatusCode && (success is null || body.Contains(success)));
        }
    })));
    var cpu = server.CpuTime() - await cpuAtStart;
    return measurement.Result(name, options.Seconds, cpu);
}

static void Print(string provider, PhaseResult result, PhaseResult baseline)
{
    var line = string.Format(CultureInfo.InvariantCulture, "{0,-9} {1,-8} {2,9} {3,11:F0} {4,8:F2} {5,8:F2} {6,9} {7,12:P0} {8,10:F1}",
        provider, result.Name, result.Requests, result.PerSecond, result.P50, result.P99, result.Failures, result.PerSecond / baseline.PerSecond, result.CpuMicros);
    Console.WriteLine(PeerFigures.Compare(result.Name, result.CpuMicros) is { } comparison ? line + "  " + comparison : line);
}

static async Task<string> CreateDatabaseAsync(string admin, string name)
{
    await using var connection = new NpgsqlConnection(admin);
    await connection.OpenAsync();
    await using (var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection)) await create.ExecuteNonQueryAsync();
    // Below PostgreSQL's default limit of 100 connections, beside the tool's own admin connection.
    var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
    if (!admin.Contains("Pool Size", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = 64;
    // On loopback, TLS (Npgsql prefers it when the server offers it) would measure the cipher, not the server.
    if (IsLoopback(builder.Host) && !admin.Contains("SSL Mode", StringComparison.OrdinalIgnoreCase) && !admin.Contains("SslMode", StringComparison.OrdinalIgnoreCase))
        builder.SslMode = SslMode.Disable;
    return builder.ConnectionString;
}

static bool IsLoopback(string? host) =>
    host is "localhost" || (System.Net.IPAddress.TryParse(host, out var address) && System.Net.IPAddress.IsLoopback(address));

static async Task DropDatabaseAsync(string admin, string name)
{
    NpgsqlConnection.ClearAllPools();
    await using var connection = new NpgsqlConnection(admin);
    await connection.OpenAsync();
    await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
    await drop.ExecuteNonQueryAsync();
}

static async Task<FileStream> AcquireMachineLockAsync()
{
    var path = Path.Combine(Path.GetTempPath(), "taptree-load.lock");
    for (var waited = false; ; waited = true)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            if (!waited) Console.WriteLine("Waiting for another load run on this machine to finish...");
            await Task.Delay(500);
        }
    }
}
