using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using TapTree.Server;
using TapTree.Server.Domain;
using TapTree.Server.Load;
using TapTree.Wire;

// Load tool: N concurrent signed clients against a real server on loopback. For each database it
// measures the unsigned static health reply (the baseline), then data/query and data/change, each
// for a fixed time after a warm-up, and prints throughput and p50/p99 latency.
var options = LoadOptions.Parse(args);
// One load run at a time on this machine: two at once would each measure the other.
using var machineLock = await AcquireMachineLockAsync();
Console.WriteLine($"TapTree load: {options.Clients} clients, {options.Warmup} s warm-up and {options.Seconds} s per phase, {Environment.ProcessorCount} cores");
Console.WriteLine("provider  phase     requests  per second   p50 ms   p99 ms  failures  share of baseline");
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
    string[] storage = provider == "postgres"
        ? ["--Storage:Provider", "postgres", "--Storage:ConnectionString", await CreateDatabaseAsync(options.Postgres!, database)]
        : ["--Storage:Provider", "sqlite"];
    var app = await ServerHost.CreateAsync(["--urls", "http://127.0.0.1:0", "--DataDir", dataDir, .. storage],
        builder => builder.Logging.SetMinimumLevel(LogLevel.Warning));
    try
    {
        await app.StartAsync();
        var baseAddress = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var services = app.Services.GetRequiredService<ServerServices>();
        var (key, secret) = ServerHost.DefaultCredentials(app);
        // Every client is one player sending as fast as it can, far above any game's rate: lift the per-player limits.
        await services.Apps.UpdateAsync((await services.Apps.GetDefaultAsync()).Id,
            new AppSettingsUpdate { RequestsPerSecond = 1_000_000_000, MaxChange = 1_000, DailyKeyCap = 1_000_000_000, DailySourceCap = 1_000_000_000 });

        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(baseAddress) };
        var users = await RegisterAsync(http, key, secret, options.Clients);

        // A first pass warms the JIT, the thread pool and both databases' caches; it is not reported.
        await PhaseAsync("warm-up", options with { Seconds = options.Warmup }, http, (_, _) => new HttpRequestMessage(HttpMethod.Get, "/health"), null);
        var baseline = await PhaseAsync("baseline", options, http, (_, _) => new HttpRequestMessage(HttpMethod.Get, "/health"), null);
        Print(provider, baseline, baseline);
        if (options.Phases.Contains("query"))
        {
            var query = await PhaseAsync("query", options, http, (client, _) =>
            {
                var fields = RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", users[client], new RequestFields().Add("dataKey", "treePayPal"));
                return new HttpRequestMessage(HttpMethod.Get, WirePaths.DataQuery + "?" + RequestBuilder.ToQuery(fields));
            }, "\"code\":0,");
            Print(provider, query, baseline);
        }
        if (!options.Phases.Contains("change")) return;
        var change = await PhaseAsync("change", options, http, (client, sequence) =>
        {
            // Like the game: a few source tags per player, amounts of cents. The amount follows the
            // client's own count, so that its changes within one second are distinct requests rather than replays.
            var caller = new RequestFields().Add("dataKey", "treePayPal").Add("value", (float)(0.01 * (1 + sequence % 1000)))
                .Add("source", "touchMoney_" + sequence % 8).Add("type", "increase");
            var fields = RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", users[client], caller);
            return new HttpRequestMessage(HttpMethod.Post, WirePaths.DataChange) { Content = new StringContent(RequestBuilder.ToJson(fields), Encoding.UTF8, "application/json") };
        }, "\"code\":0,");
        Print(provider, change, baseline);
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
        if (provider == "postgres") await DropDatabaseAsync(options.Postgres!, database);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}

static async Task<string[]> RegisterAsync(HttpClient http, string key, string secret, int count)
{
    var users = new string[count];
    for (var i = 0; i < count; i++)
    {
        var fields = RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", null, null);
        using var response = await http.PostAsync(WirePaths.Register, new StringContent(RequestBuilder.ToJson(fields), Encoding.UTF8, "application/json"));
        users[i] = Envelope.Parse<ReqRegister>(await response.Content.ReadAsStringAsync())?.data.userId ?? throw new InvalidOperationException("Registration failed.");
    }
    return users;
}

// Each client sends one request after the other; the warm-up's requests are not measured.
static async Task<PhaseResult> PhaseAsync(string name, LoadOptions options, HttpClient http, Func<int, long, HttpRequestMessage> request, string? success)
{
    var measurement = new Measurement(options.Clients);
    var warmupEnds = Stopwatch.GetTimestamp() + options.Warmup * Stopwatch.Frequency;
    var ends = warmupEnds + options.Seconds * Stopwatch.Frequency;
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
    return measurement.Result(name, options.Seconds);
}

static void Print(string provider, PhaseResult result, PhaseResult baseline) => Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "{0,-9} {1,-8} {2,9} {3,11:F0} {4,8:F2} {5,8:F2} {6,9} {7,17:P0}",
    provider, result.Name, result.Requests, result.PerSecond, result.P50, result.P99, result.Failures, result.PerSecond / baseline.PerSecond));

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
