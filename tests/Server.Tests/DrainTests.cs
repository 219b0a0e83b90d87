/*
 * Two server processes share one PostgreSQL database while sixteen clients send signed changes to
 * both; one process is then terminated, and the test compares what clients saw acknowledged with
 * what the database holds. InitializeAsync starts the processes and raises the request and daily
 * limits. During the load, each client task asks HealthRouter.Pick for an instance, while
 * HealthRouter.RunAsync polls /health in the background and updates the flags Pick reads. One
 * cancellation token ends both loops, and the results are read after the tasks have been awaited.
 * A separate theory checks how ShutdownTimes is read from configuration.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Configuration;
using TapTree.Server.Domain;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>
/// Stopping an instance with SIGTERM under signed load drops nothing: clients route by /health, as a
/// proxy does, and every change either instance acknowledged is in the balances.
/// </summary>
public sealed class DrainTests : IAsyncLifetime
{
    private const int Clients = 16;
    private readonly string _database = TestDatabases.NewName();
    private readonly string _key = "dk-" + Guid.NewGuid().ToString("N")[..12];
    private readonly string _secret = "ds-" + Guid.NewGuid().ToString("N");
    private string? _skip;
    private InstanceProcess? _a;
    private InstanceProcess? _b;

    public async Task InitializeAsync()
    {
        // A non-null reason means PostgreSQL cannot be used. Nothing is then started, and the
        // field later tells the load test to skip and DisposeAsync that there is no database to
        // drop.
        _skip = TestDatabases.PostgresUnavailableReason();
        if (_skip is not null) return;
        var connection = await TestDatabases.CreatePostgresAsync(_database);
        // The drain time of 1.5 seconds and the grace time of 20 reappear as the bounds of the
        // stop time asserted in the load test, so change them together.
        string[] settings = ["--App:Key", _key, "--App:Secret", _secret, "--Shutdown:DrainSeconds", "1.5", "--Shutdown:GraceSeconds", "20"];
        _a = await InstanceProcess.StartAsync(connection, settings);
        _b = await InstanceProcess.StartAsync(connection, settings);
        // Each client sends as fast as it can, far above a game's rate.
        await using var database = Database.Open(StorageProvider.Postgres, connection);
        var apps = new ServerServices(database, TimeProvider.System).Apps;
        await apps.UpdateAsync((await apps.GetDefaultAsync()).Id,
            new AppSettingsUpdate { RequestsPerSecond = 1_000_000, MaxChange = 100, DailyKeyCap = 1_000_000, DailySourceCap = 1_000_000 });
        await Task.Delay(1100); // the instances read app settings through a one-second cache
    }

    [SkippableFact]
    public async Task SigtermUnderLoadFinishesInFlightWorkFailsNothingAndExitsZero()
    {
        // This must come before the null-forgiving reads below, because a skipped setup leaves
        // both processes null.
        Skip.If(_skip is not null, _skip);
        var (a, b) = (_a!, _b!);
        // Index 0 is A and index 1 is B, the same order as the router's addresses, so the index
        // from Pick selects the matching client.
        var clients = new[] { a, b }.Select(i => new WireClient(new HttpClient { BaseAddress = new Uri(i.BaseAddress), Timeout = TimeSpan.FromSeconds(20) }, _key, _secret)).ToArray();
        // Players are registered through B but used on both instances, which works because they
        // share one database.
        var users = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => clients[1].RegisterAsync()));
        var router = new HealthRouter([a.BaseAddress, b.BaseAddress]);
        using var stop = new CancellationTokenSource();
        var routing = router.RunAsync(stop.Token);

        var acknowledged = new decimal[Clients];
        var failures = new List<string>();
        long servedByAAfterSignal = 0, signalled = 0;
        var load = Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            // The token is checked between requests and not passed to them, so a request already
            // sent runs to its reply and is counted.
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                // While both are ready a client alternates between them: client 3 has seed 4 at n
                // = 1, which gives A, and seed 5 at n = 2, which gives B.
                var target = router.Pick(client + n);
                // Distinct amounts within a second: two equal requests in one second would be one request replayed.
                var amount = 0.01m * (1 + n % 2000);
                try
                {
                    var reply = await clients[target].ChangeAsync(users[client], Keys.Tree, (float)amount, "drain");
                    if (reply.code != ReqCode.Success) throw new InvalidOperationException("code " + reply.code);
                    // Added after a success reply, so the sum holds acknowledged changes alone.
                    // Each task writes its own slot and the array is read after all tasks end, so
                    // no lock is needed.
                    acknowledged[client] += amount;
                    // The flag is read once the reply is in, so a request sent before the signal
                    // but answered after it counts as well.
                    if (target == 0 && Interlocked.Read(ref signalled) == 1) Interlocked.Increment(ref servedByAAfterSignal);
                }
                catch (Exception e)
                {
                    // The loop goes on after a failure, so the final count covers the whole run.
                    // The list is shared by all client tasks, hence the lock.
                    lock (failures) failures.Add($"instance {target}: {e.Message}");
                }
            }
        })).ToArray();

        await Task.Delay(1500);
        var signalledAt = Stopwatch.GetTimestamp();
        // Set before the signal is sent, so that no reply A gives after it is missed by the
        // counter.
        Interlocked.Exchange(ref signalled, 1);
        a.Terminate();
        // Waits longer than the 20-second grace time, so a slow stop is reported by the range
        // assertion below rather than by this wait.
        await a.WaitForExitAsync(TimeSpan.FromSeconds(25));
        var stoppedAfter = Stopwatch.GetElapsedTime(signalledAt);
        await Task.Delay(1000); // load on B alone for a while
        await stop.CancelAsync();
        await Task.WhenAll(load);
        // Awaiting the router brings out any exception from its loop and ensures its two result
        // flags are final before they are read.
        await routing;

        Assert.True(failures.Count == 0, $"{failures.Count} requests failed, first: {failures.FirstOrDefault()}\n{a.Output}");
        Assert.Equal(0, a.ExitCode);
        Assert.True(router.SawDraining, "A never answered /health with 503 while it drained.");
        Assert.False(router.DrainingKeptAlive, "A reply during the drain kept its connection open.");
        Assert.True(servedByAAfterSignal > 0, "No request reached A after the signal: the drain was not exercised.");
        // The lower bound sits just under the 1.5-second drain: an instance that exits at once on
        // the signal fails here even if no request was lost.
        Assert.InRange(stoppedAfter.TotalSeconds, 1.4, 20);
        // Balances are read through B because A has exited. An acknowledged change that was lost,
        // or one applied twice, makes the two sums differ.
        for (var client = 0; client < Clients; client++)
            Assert.Equal(acknowledged[client], await clients[1].QueryAsync(users[client], Keys.Tree));
        foreach (var client in clients) client.Http.Dispose();
    }

    /// <summary>
    /// Absent settings give 5 and 30 seconds. Zero is a valid drain time, but -1 is not, and a
    /// drain equal to the grace time (10 and 10) is refused because it must be strictly shorter.
    /// </summary>
    [Theory]
    [InlineData(null, null, 5.0, 30.0, null)]
    [InlineData("0", "2", 0.0, 2.0, null)]
    [InlineData("10", "10", 0, 0, "must be shorter than Shutdown:GraceSeconds")]
    [InlineData("-1", null, 0, 0, "Shutdown:DrainSeconds must be a number")]
    [InlineData(null, "soon", 0, 0, "Shutdown:GraceSeconds must be a number")]
    public void ShutdownTimesComeFromSettings(string? drain, string? grace, double drainSeconds, double graceSeconds, string? error)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Shutdown:DrainSeconds"] = drain,
            ["Shutdown:GraceSeconds"] = grace,
        }).Build();
        if (error is not null)
        {
            Assert.Contains(error, Assert.Throws<InvalidOperationException>(() => ShutdownTimes.From(configuration)).Message);
            return;
        }
        Assert.Equal(new ShutdownTimes(TimeSpan.FromSeconds(drainSeconds), TimeSpan.FromSeconds(graceSeconds)), ShutdownTimes.From(configuration));
    }

    /// <summary>
    /// The processes stop before the database is dropped, since PostgreSQL refuses a plain drop
    /// while sessions are connected to it.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        if (_skip is null) await TestDatabases.DropPostgresAsync(_database);
    }

    /// <summary>What a proxy with health checks does: polls each instance's /health and sends only to those that answer 200.</summary>
    private sealed class HealthRouter(string[] addresses)
    {
        /// <summary>
        /// Every instance starts as ready, so the load can begin before the first poll has
        /// finished.
        /// </summary>
        private readonly bool[] _ready = [.. addresses.Select(_ => true)];

        public bool SawDraining { get; private set; }

        public bool DrainingKeptAlive { get; private set; }

        /// <summary>
        /// Maps a non-negative seed onto the ready instances: with only B ready, seed 5 gives
        /// ready[5 % 1], which is index 1. If none is ready it still picks one by seed, and the
        /// failed request then shows up in the test.
        /// </summary>
        public int Pick(int seed)
        {
            lock (_ready)
            {
                var ready = Enumerable.Range(0, addresses.Length).Where(i => _ready[i]).ToArray();
                return ready.Length == 0 ? seed % addresses.Length : ready[seed % ready.Length];
            }
        }

        /// <summary>
        /// Cancellation is checked between rounds, and the calls inside get no token, so stopping
        /// ends the loop normally instead of throwing into the test that awaits it.
        /// </summary>
        public async Task RunAsync(CancellationToken stop)
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            while (!stop.IsCancellationRequested)
            {
                for (var i = 0; i < addresses.Length; i++)
                {
                    bool ready;
                    try
                    {
                        using var reply = await http.GetAsync(addresses[i] + "/health", CancellationToken.None);
                        ready = reply.IsSuccessStatusCode;
                        // A missing Connection header reads as null and counts as kept alive. Both
                        // flags stay true once set, so one such reply during the run is enough.
                        if (reply.StatusCode == HttpStatusCode.ServiceUnavailable)
                        {
                            SawDraining = true;
                            // A proxy's kept connection must not outlive the drain.
                            DrainingKeptAlive |= reply.Headers.ConnectionClose != true;
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // A refused connection, as after the process has exited, takes the
                        // instance out of rotation just as a 503 does.
                        ready = false;
                    }
                    // The lock covers the assignment alone, because a lock cannot be held across
                    // the awaited request above.
                    lock (_ready) _ready[i] = ready;
                }
                await Task.Delay(50, CancellationToken.None);
            }
        }
    }
}
