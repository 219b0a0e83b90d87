/*
 * Starts real servers with a chosen sign-up limit, registers new devices against them and compares
 * the reply codes with the allowance. Each test builds its own arguments, starts its servers
 * through StartAsync and waits until the current window has enough time left before it registers.
 * Servers, data directories and the PostgreSQL database are noted in fields as they are created,
 * and DisposeAsync takes them down in a fixed order.
 */
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Registrations per client address and minute: on one instance, across two on PostgreSQL, and who the client is behind a proxy.</summary>
public sealed class SignUpLimitTests : IAsyncLifetime
{
    private readonly string _database = TestDatabases.NewName();
    private readonly List<string> _dirs = [];
    private readonly List<RunningServer> _servers = [];
    /// <summary>
    /// Set once the database has been created, so that DisposeAsync does not try to drop one that
    /// was never made.
    /// </summary>
    private bool _usedPostgres;

    public Task InitializeAsync() => Task.CompletedTask;

    [Fact]
    public async Task AnAddressRegistersUpToTheLimitAMinuteThenIsTooFast()
    {
        var server = await StartAsync([.. Sqlite(), "--SignUp:PerAddressPerMinute", "5"]);
        // Called after the start, since starting a server takes time that could use up the rest of
        // the window.
        await WellInsideAMinuteAsync();
        var codes = new List<ReqCode>();
        // Sent one after another, so the exact order of the replies can be checked: five
        // successes, then three refusals.
        for (var i = 0; i < 8; i++) codes.Add(await RegisterAsync(server.Client));
        Assert.Equal([.. Enumerable.Repeat(ReqCode.Success, 5), .. Enumerable.Repeat(ReqCode.RequestTooFast, 3)], codes);
        // Refused sign-ups leave no players behind.
        Assert.Equal(5, await server.Services.Database.ReadAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE device_id LIKE 'limit-%'")));
    }

    [Fact]
    public async Task TheDefaultLetsAHouseholdThroughAndBoundsABurst()
    {
        // The harness turns the limit off; this server gets the default back.
        var server = await StartAsync([.. Sqlite(), "--SignUp:PerAddressPerMinute", ServerSettings.DefaultSignUpsPerAddressPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await WellInsideAMinuteAsync();
        // Sixty at once, so the order is open and only the totals count. The literal 20 pins the
        // default: changing the constant must fail this test.
        var codes = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => RegisterAsync(server.Client)));
        Assert.Equal(20, codes.Count(c => c == ReqCode.Success));
        Assert.All(codes, c => Assert.Contains(c, new[] { ReqCode.Success, ReqCode.RequestTooFast }));
    }

    [SkippableFact]
    public async Task TwoInstancesOnOneDatabaseShareTheAddresssAllowance()
    {
        var unavailable = TestDatabases.PostgresUnavailableReason();
        Skip.If(unavailable is not null, unavailable);
        var connection = await TestDatabases.CreatePostgresAsync(_database);
        _usedPostgres = true;
        // Both servers get this connection and limit, but a data directory each.
        string[] args = ["--Storage:Provider", "postgres", "--Storage:ConnectionString", connection, "--SignUp:PerAddressPerMinute", "6"];
        var both = await Task.WhenAll(StartAsync([.. Sqlite(), .. args]), StartAsync([.. Sqlite(), .. args]));
        await WellInsideAMinuteAsync();
        var codes = new List<ReqCode>();
        // The requests alternate between the two servers, eight each.
        for (var i = 0; i < 16; i++) codes.Add(await RegisterAsync(both[i % 2].Client));
        // Each instance leases a part of the allowance at a time; together they never hand out more than the limit.
        Assert.Equal(6, codes.Count(c => c == ReqCode.Success));
        // The full allowance of 6 must be handed out within the first eight requests, four per
        // server, however the leases were split.
        Assert.All(codes.Skip(8), c => Assert.Equal(ReqCode.RequestTooFast, c));
    }

    public static TheoryData<string?, string, bool> Proxies => new()
    {
        // trusted proxies, the client the proxy names, whether that client is counted apart from the others
        { null, "203.0.113.7", false },
        { "10.9.9.9", "203.0.113.7", false },
        { "127.0.0.1", "203.0.113.7", true },
        { "127.0.0.0/8", "203.0.113.7", true },
        { "10.0.0.1, 127.0.0.1", "2001:db8::1", true },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task ForwardedHeadersNameTheClientOnlyFromATrustedProxy(string? trusted, string client, bool believed)
    {
        string[] proxyArgs = trusted is null ? [] : ["--TrustedProxies", trusted];
        var server = await StartAsync([.. Sqlite(), "--SignUp:PerAddressPerMinute", "2", .. proxyArgs]);
        await WellInsideAMinuteAsync();
        using var forwarded = Forwarding(server, client);
        using var another = Forwarding(server, "198.51.100.20");
        Assert.Equal(ReqCode.Success, await RegisterAsync(forwarded.Client));
        Assert.Equal(ReqCode.Success, await RegisterAsync(forwarded.Client));
        // Refused in either case: the limit of 2 is used up whether the requests were counted
        // under the named client or under the proxy's address.
        Assert.Equal(ReqCode.RequestTooFast, await RegisterAsync(forwarded.Client));
        // Another client behind the same proxy has its own allowance only if the header is believed.
        Assert.Equal(believed ? ReqCode.Success : ReqCode.RequestTooFast, await RegisterAsync(another.Client));
    }

    [Fact]
    public async Task AnUnreadableTrustedProxyStopsTheStart()
    {
        // The second entry is a host name, not an address. One such entry stops the start even
        // though the first is valid.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync([.. Sqlite(), "--TrustedProxies", "10.0.0.1, proxy.example"]));
        Assert.Contains("proxy.example", error.Message);
    }

    public async Task DisposeAsync()
    {
        // Servers stop first, as they use the database and the files. Clearing the pools then
        // closes idle SQLite connections, whose open handles could block the deletion of the
        // directories.
        foreach (var server in _servers) await server.DisposeAsync();
        if (_usedPostgres) await TestDatabases.DropPostgresAsync(_database);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A server that failed to start may not have created its directory.
        foreach (var dir in _dirs.Where(Directory.Exists)) Directory.Delete(dir, recursive: true);
    }

    private string[] Sqlite()
    {
        var dir = Path.Combine(Path.GetTempPath(), "taptree-signup-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        return ["--DataDir", dir];
    }

    private async Task<RunningServer> StartAsync(string[] args)
    {
        var server = await RunningServer.StartAsync(args);
        // Two servers can finish starting at the same time on different threads, and List is not
        // safe for concurrent adds.
        lock (_servers) _servers.Add(server);
        return server;
    }

    /// <summary>
    /// A new id per call, because registering a known device returns the existing player. The
    /// prefix is what the count of players searches for.
    /// </summary>
    private static async Task<ReqCode> RegisterAsync(WireClient client) =>
        (await client.PostAsync<ReqRegister>(WirePaths.Register, null, new RequestFields().Add("uniqueId", "limit-" + Guid.NewGuid().ToString("N")))).code;

    private static Forwarder Forwarding(RunningServer server, string client)
    {
        var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        // Set on a client of its own, so the header goes out with its requests and no others.
        http.DefaultRequestHeaders.Add("X-Forwarded-For", client);
        return new Forwarder(http, new WireClient(http, server.Key, server.Secret));
    }

    // The limit counts per minute of the clock: a test that began in a minute's last seconds would see two allowances.
    private static async Task WellInsideAMinuteAsync()
    {
        var second = DateTimeOffset.UtcNow.ToUnixTimeSeconds() % SignUpLimiterWindow;
        // Leaves at least 15 seconds. In a window of 60, second 50 waits 11 seconds, to second 1
        // of the next window; second 45 does not wait.
        if (second > SignUpLimiterWindow - 15) await Task.Delay(TimeSpan.FromSeconds(SignUpLimiterWindow - second + 1));
    }

    /// <summary>
    /// Taken from the limiter itself, so the wait follows any change of its window.
    /// </summary>
    private const long SignUpLimiterWindow = Protocol.SignUpLimiter.WindowSeconds;

    private sealed record Forwarder(HttpClient Http, WireClient Client) : IDisposable
    {
        public void Dispose() => Http.Dispose();
    }
}
