/*
 * Runs two servers in one process against a freshly created PostgreSQL database and drives both
 * through their HTTP clients, checking that what one instance writes binds the other.
 * InitializeAsync creates the database and starts the pair, and DisposeAsync stops them before it
 * drops the database. Tests reach the servers only through A and B, which skip the test when
 * PostgreSQL is unavailable. Tests that change app settings must allow for the short cache through
 * which the other instance reads them.
 */
using TapTree.Server.Storage;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database: replay protection, limits and balances hold across them.</summary>
public sealed class TwoInstanceTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each test gets a database name, a
    /// pair of servers and directories of its own.
    /// </summary>
    private readonly string _database = TestDatabases.NewName();
    private readonly List<string> _dirs = [];
    /// <summary>
    /// Null means PostgreSQL can be used; otherwise it holds the reason that Ready reports and
    /// DisposeAsync has no database to drop.
    /// </summary>
    private string? _skip;
    private RunningServer? _a;
    private RunningServer? _b;

    private RunningServer A => Ready(_a);
    private RunningServer B => Ready(_b);

    public async Task InitializeAsync()
    {
        _skip = TestDatabases.PostgresUnavailableReason();
        // Returning early leaves both servers null. The skip itself is raised later, when the test
        // first reads A or B.
        if (_skip is not null) return;
        var connection = await TestDatabases.CreatePostgresAsync(_database);
        // Started together: migrations and seeding must not race.
        var started = await Task.WhenAll(Start(connection), Start(connection));
        (_a, _b) = (started[0], started[1]);
    }

    [SkippableFact]
    public async Task InstancesShareOneAppAndItsPlayers()
    {
        // Start passes no key or secret to either server, so equal pairs show that both instances
        // use the one app stored in the shared database.
        Assert.Equal((A.Key, A.Secret), (B.Key, B.Secret));
        var user = await A.Client.RegisterAsync();
        Assert.Equal(ReqCode.Success, (await B.Client.PostAsync<ReqLogin>(WirePaths.Login, user)).code);
    }

    [SkippableFact]
    public async Task ReplayedChangeAppliesOnceAcrossInstances()
    {
        var user = await A.Client.RegisterAsync();
        // The body is signed once and then posted unchanged, so all ten requests carry the same
        // signature and count as one change with nine replays.
        var body = RequestBuilder.ToJson(A.Client.Build(user, WireClient.ChangeFields(Keys.Tree, 1.5f)));
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? A : B).Client.PostTextAsync(WirePaths.DataChange, body)));
        // One distinct text means the replays got the first request's reply word for word,
        // whichever instance answered them.
        Assert.Single(replies.Distinct());
        Assert.Equal(ReqCode.Success, WireClient.Parse<ReqSync>(replies[0]).code);
        // Ten separate applications would have given 15, so 1.5 on both sides shows that the
        // change was made once.
        Assert.Equal(1.5m, await A.Client.QueryAsync(user, Keys.Tree));
        Assert.Equal(1.5m, await B.Client.QueryAsync(user, Keys.Tree));
    }

    [SkippableFact]
    public async Task ConcurrentChangesThroughBothInstancesMatchTheLedger()
    {
        var user = await A.Client.RegisterAsync();
        var player = await A.FundAsync(user, Keys.Tree, 20);
        // The limits are raised far above the 400 requests below, so that an insufficient balance
        // is the only refusal left to expect. The settings handle is disposed when the test ends.
        await using var _ = await A.WithSettingsAsync(new AppSettingsUpdate { RequestsPerSecond = 1_000_000, DailyKeyCap = 1_000_000, DailySourceCap = 1_000_000 });
        await Task.Delay(1100); // B reads app settings through a one-second cache

        // In each group of four, A and B both send one +2 and one -5. The 200 decreases ask for
        // 1000 in all, while the start of 20 plus 200 increases can give at most 420, so some must
        // be refused. The number in the source keeps the requests distinct: equal fields signed
        // within the same second would give equal signatures and look like replays.
        var replies = await Task.WhenAll(Enumerable.Range(0, 400).Select(i =>
            (i % 2 == 0 ? A : B).Client.ChangeAsync(user, Keys.Tree, i % 4 < 2 ? 2f : -5f, "both" + i)));
        Assert.All(replies, r => Assert.Contains(r.code, new[] { ReqCode.Success, ReqCode.InsufficientBalance }));
        // The order in which the changes land is not fixed, so the expected balance is worked out
        // from the replies: 20 plus the amounts of the accepted changes only.
        var expected = 20m + Enumerable.Range(0, 400).Where(i => replies[i].code == ReqCode.Success).Sum(i => i % 4 < 2 ? 2m : -5m);
        Assert.Equal(expected, await B.Client.QueryAsync(user, Keys.Tree));
        // The ledger counts in millionths, so a balance of 20 is 20,000,000 there. Comparing the
        // sum of its entries as well catches a balance that has drifted from its history.
        Assert.Equal(Amounts.ToMicros(expected), await A.Services.Ledger.LedgerSumAsync(player.Id, Keys.Tree));
    }

    [SkippableFact]
    public async Task ConcurrentBatchesOfBothInstancesOnSharedPlayersNeverDeadlockOrOverdraw()
    {
        var users = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => A.Client.RegisterAsync()));
        var players = await Task.WhenAll(users.Select(u => A.FundAsync(u, Keys.Tree, 10)));
        await using var _ = await A.WithSettingsAsync(new AppSettingsUpdate { RequestsPerSecond = 1_000_000, DailyKeyCap = 1_000_000, DailySourceCap = 1_000_000 });
        await Task.Delay(1100); // B reads app settings through a one-second cache

        // The database's count is cumulative, so it is read before the load and compared
        // afterwards instead of being checked against zero.
        var deadlocksBefore = await DeadlocksAsync();

        // Every batch of either instance holds changes of several of the same players, increases and decreases mixed.
        var replies = await Task.WhenAll(Enumerable.Range(0, 600).Select(i =>
            (i % 2 == 0 ? A : B).Client.ChangeAsync(users[i % users.Length], Keys.Tree, i % 3 == 0 ? 1f : -2f, "shared" + i)));
        Assert.All(replies, r => Assert.Contains(r.code, new[] { ReqCode.Success, ReqCode.InsufficientBalance }));
        // Retried deadlocks would not show in the replies: the database's own count must not have moved.
        await Task.Delay(1500); // backends report their counts within a second of going idle
        Assert.Equal(deadlocksBefore, await DeadlocksAsync());
        foreach (var player in players)
        {
            // Ordering by id matters for the running sum below; the total alone would come out the
            // same in any order.
            var amounts = await A.Services.Database.ReadAsync(s => s.QueryAsync(
                "SELECT amount FROM ledger WHERE player_id = @p AND data_key = @k ORDER BY id", r => r.Long(0), ("p", player.Id), ("k", Keys.Tree)));
            Assert.Equal(amounts.Sum(), Amounts.ToMicros(await B.Client.QueryAsync(player.UserId, Keys.Tree)));
            var running = 0L;
            // A correct total can hide an overdraft on the way: the entries 1, -2, 3 add up to 2
            // but pass through -1. That is why the sum is checked after each entry.
            foreach (var amount in amounts) Assert.True((running += amount) >= 0, "The ledger's running sum went below zero.");
        }
    }

    /// <summary>
    /// The statistics row is that of the current database, which belongs to this test alone, so
    /// deadlocks elsewhere on the PostgreSQL server do not count.
    /// </summary>
    private Task<long> DeadlocksAsync() => A.Services.Database.ReadAsync(async s =>
        await s.ScalarAsync<long>("SELECT deadlocks FROM pg_stat_database WHERE datname = current_database()"));

    [SkippableFact]
    public async Task RateLimitCountsRequestsOnBothInstances()
    {
        var user = await A.Client.RegisterAsync();
        await using var _ = await A.WithSettingsAsync(new AppSettingsUpdate { RequestsPerSecond = 4 });
        // The wait outlasts the one-second settings cache, so that B applies the limit of 4 as
        // well before the burst begins.
        await Task.Delay(1100);
        var start = WireClock.GetTimestamp();
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => (i % 2 == 0 ? A : B).Client.PostAsync<ReqLogin>(WirePaths.Login, user)));
        // Timestamps are rounded to whole seconds, so two are added to cover the partly used
        // seconds at either end. A burst seen as starting at 100 and ending at 101 counts as 3
        // seconds and may have at most 12 requests accepted.
        var seconds = WireClock.GetTimestamp() - start + 2;
        var accepted = replies.Count(r => r.code == ReqCode.Success);
        Assert.InRange(accepted, 4, 4 * seconds);
        Assert.Contains(replies, r => r.code == ReqCode.RequestTooFast);
    }

    [SkippableFact]
    public async Task AReadRightAfterAChangeOnTheOtherInstanceSeesIt()
    {
        var user = await A.Client.RegisterAsync();
        var expected = 0m;
        // Ten rounds stay well within the players' default rate limit.
        for (var i = 1; i <= 10; i++)
        {
            // The roles swap each round, B writing in odd rounds and A in even ones, so a stale
            // read would show in either direction.
            var (writer, reader) = i % 2 == 0 ? (A, B) : (B, A);
            Assert.Equal(ReqCode.Success, (await writer.Client.ChangeAsync(user, Keys.Tree, 0.5f, "fresh" + i)).code);
            expected += 0.5m;
            Assert.Equal(expected, await reader.Client.QueryAsync(user, Keys.Tree));
        }
    }

    [SkippableFact]
    public async Task AppSettingsChangedThroughOneInstanceReachTheOtherWithinTwoSeconds()
    {
        var user = await A.Client.RegisterAsync();
        // Logging in through B first gives it the chance to cache the settings as they were, so
        // the wait below measures a real change.
        Assert.Equal(ReqCode.Success, (await B.Client.PostAsync<ReqLogin>(WirePaths.Login, user)).code);
        // The remainder is taken before the text is joined, which gives a version from 9.0 to
        // 9.999.
        var version = "9." + Environment.TickCount64 % 1000;
        await using (await A.WithSettingsAsync(new AppSettingsUpdate { ForceVersion = version }))
        {
            // The limit is half a second more than the two seconds in the test's name, which
            // leaves room for the polling and the request itself.
            var seen = await WithinAsync(TimeSpan.FromSeconds(2.5), async () =>
                (await B.Client.PostAsync<ReqLogin>(WirePaths.Login, user)).data.forceVersion == version);
            Assert.True(seen, "B still reports the old forced version.");
        }
    }

    [SkippableFact]
    public async Task AnAppWhoseKeyIsReplacedStopsWorkingOnTheOtherInstance()
    {
        var user = await A.Client.RegisterAsync();
        // B must accept the key before it is replaced; otherwise the later refusal would prove
        // nothing.
        Assert.Equal(ReqCode.Success, (await B.Client.PostAsync<ReqLogin>(WirePaths.Login, user)).code);
        var app = await A.AppAsync();
        // Only the key changes and the secret stays. B's client goes on signing with the old key,
        // which is what has to be refused.
        await A.Services.Apps.SetCredentialsAsync(app.Id, "replaced-" + Guid.NewGuid().ToString("N"), app.Secret);
        try
        {
            var refused = await WithinAsync(TimeSpan.FromSeconds(2.5), async () =>
                (await B.Client.PostAsync<ReqLogin>(WirePaths.Login, user)).code == ReqCode.SignError);
            Assert.True(refused, "B still accepts the old key.");
        }
        finally
        {
            // The old key is put back even if the check above fails. The success awaited below
            // then shows that the restored key reaches B too.
            await A.Services.Apps.SetCredentialsAsync(app.Id, app.Key, app.Secret);
        }
        Assert.True(await WithinAsync(TimeSpan.FromSeconds(2.5), async () =>
            (await B.Client.PostAsync<ReqLogin>(WirePaths.Login, user)).code == ReqCode.Success));
    }

    // Polls until the condition holds or the time is up; the cache's stated delay is what is checked.
    private static async Task<bool> WithinAsync(TimeSpan limit, Func<Task<bool>> condition)
    {
        // The time is compared only before each attempt, so an attempt begun just inside the limit
        // still counts when it ends later. The condition is tried at once, before the first pause.
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (await condition()) return true;
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>
    /// Both servers stop before the database is dropped, since PostgreSQL by default refuses to
    /// drop a database that still has sessions. Stopping them first also lets go of the files in
    /// their data directories.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        if (_skip is null) await TestDatabases.DropPostgresAsync(_database);
        foreach (var dir in _dirs.Where(Directory.Exists)) Directory.Delete(dir, recursive: true);
    }

    private Task<RunningServer> Start(string connection)
    {
        // Each server gets a data directory of its own, so the database is the only storage the
        // two are given in common.
        var dir = Path.Combine(Path.GetTempPath(), "taptree-two-" + Guid.NewGuid().ToString("N"));
        // This runs before anything is awaited, so the two calls made in InitializeAsync add to
        // the list one after the other and need no lock.
        _dirs.Add(dir);
        return RunningServer.StartAsync(["--DataDir", dir, "--Storage:Provider", "postgres", "--Storage:ConnectionString", connection]);
    }

    private RunningServer Ready(RunningServer? server)
    {
        // Skip.If throws when there is a reason to skip, so the line below is reached only after
        // InitializeAsync has set both servers.
        Skip.If(_skip is not null, _skip);
        return server!;
    }
}
