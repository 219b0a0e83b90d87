/*
 * Listens to the server's cash instruments inside the test process and checks the exact sums after
 * a fixed series of credits, resends, refusals and a rejected payout. The constructor starts the
 * listener before any server runs, and its callback adds each measurement for this test's data key
 * to _sums. The test then starts a server on SQLite or PostgreSQL, adds the key and a product, and
 * acts as one player. The label sets are shared by the process, so the class belongs to a
 * collection that does not run in parallel with others.
 */
using System.Diagnostics.Metrics;
using TapTree.Server.Domain;
using TapTree.Server.Observability;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Observability;

/// <summary>
/// Cash credited and refunded as the server's instruments report them, on a data key of this test's
/// own (other tests in this process count on the game's keys): each credit once, resends and
/// refusals not at all, a rejected payout's refund apart from the credits.
/// </summary>
[Collection(nameof(CashMetricsTests))]
public sealed class CashMetricsTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-cashmetrics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Random per test instance, so measurements from other servers in this process are filtered
    /// out by the callback.
    /// </summary>
    private readonly string _key = "k" + Guid.NewGuid().ToString("N")[..10];
    private readonly MeterListener _listener = new();
    /// <summary>
    /// Guarded by locking the dictionary itself, because measurement callbacks run on whichever
    /// thread records the value.
    /// </summary>
    private readonly Dictionary<(string Instrument, string Source), double> _sums = [];
    private string? _database;

    public CashMetricsTests()
    {
        // The label sets are the process's: with other servers' sources in them "tap" could already be "other".
        ServerMetrics.ForgetLabels();
        // Set before Start, which also reports instruments that already exist; a handler assigned
        // later would miss those.
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == ServerMetrics.MeterName && instrument.Name.StartsWith("taptree.cash.", StringComparison.Ordinal))
                listener.EnableMeasurementEvents(instrument);
        };
        // Called for instruments of type double alone. A measurement without a source tag is
        // stored under an empty source, as the refund is.
        _listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) =>
        {
            string? key = null, source = null;
            foreach (var tag in tags)
                if (tag.Key == "data_key") key = tag.Value as string;
                else if (tag.Key == "source") source = tag.Value as string;
            if (key != _key) return;
            lock (_sums) _sums[(instrument.Name, source ?? "")] = _sums.GetValueOrDefault((instrument.Name, source ?? "")) + value;
        });
        _listener.Start();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task EachCreditCountsOnceAndARefundCountsApart(string provider)
    {
        // With no storage arguments the server uses SQLite, so the database field stays null and
        // DisposeAsync has nothing to drop.
        string[] storage = [];
        if (provider == "postgres")
        {
            var unavailable = TestDatabases.PostgresUnavailableReason();
            Skip.If(unavailable is not null, unavailable);
            _database = TestDatabases.NewName();
            storage = ["--Storage:Provider", "postgres", "--Storage:ConnectionString", await TestDatabases.CreatePostgresAsync(_database)];
        }
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir, .. storage]);
        var app = await server.AppAsync();
        // The key is written straight to the database, so a running server does not see it until
        // its cached settings expire; the delay below allows for that.
        await server.Services.Database.WriteAsync(s => s.ExecuteAsync(
            "INSERT INTO data_keys (app_id, data_key, name, img) VALUES (@a, @k, 'Test cash', '')", ("a", app.Id), ("k", _key)));
        var product = await server.Services.Catalogue.SaveProductAsync(new ProductInfo(0, app.Id, _key, "Card", 1, "", 3, 0, true));
        await Task.Delay(TimeSpan.FromSeconds(2.2)); // the app's cached settings learn the new key
        var hand = new HandClient(server.Http, server.Key, server.Secret);
        var user = await server.Client.RegisterAsync();

        await server.FundAsync(user, _key, 4);
        // Built and signed once, so the three sends below are identical requests. Each is answered
        // with code 0, yet the credit counts as 2.5 and not 7.5.
        var change = HandSigner.Json(hand.Build(user,
            [Field.Text("dataKey", _key), Field.Num("value", "2.5"), Field.Text("source", "tap"), Field.Text("type", "increase")]));
        for (var send = 0; send < 3; send++) Assert.Equal(0, (await hand.PostRawAsync(WirePaths.DataChange, change)).Code);
        // A refused increase must add nothing to the credited sum.
        Assert.Equal((int)ReqCode.ExceedsDailyLimit, (await hand.PostAsync(WirePaths.DataChange, user,
            Field.Text("dataKey", _key), Field.Num("value", "1000000"), Field.Text("source", "tap"), Field.Text("type", "increase"))).Code);
        // A decrease is not a credit either. The balance is now 4 + 2.5 - 1 = 5.5, enough for the
        // withdrawal of 3 that follows.
        Assert.Equal(0, (await hand.PostAsync(WirePaths.DataChange, user,
            Field.Text("dataKey", _key), Field.Num("value", "1"), Field.Text("source", "tap"), Field.Text("type", "decrease"))).Code);
        Assert.Equal(0, (await hand.PostAsync(WirePaths.Withdraw, user,
            Field.Num("productId", (int)product), Field.Num("countryId", -1), Field.Text("phone", "5550100"), Field.Text("email", ""))).Code);
        var payout = Assert.Single(await server.Services.Payouts.ForPlayerAsync((await server.PlayerAsync(user)).Id));
        // The first rejection refunds the 3. The second returns false and must not refund again,
        // or the refunded sum would be 6.
        Assert.True(await server.Services.Payouts.RejectAsync(payout.Id, "test", server.Services.Now()));
        Assert.False(await server.Services.Payouts.RejectAsync(payout.Id, "again", server.Services.Now()));

        // Comparing the whole dictionary also fails on any extra instrument or source for this
        // key, such as a refund counted as a credit.
        lock (_sums)
            Assert.Equal(new Dictionary<(string, string), double>
            {
                [("taptree.cash.credited", "operator")] = 4,
                // Sources are bounded process-wide: after other tests' many sources "tap" may count as "other".
                [("taptree.cash.credited", ServerMetrics.SourceLabel("tap"))] = 2.5,
                [("taptree.cash.refunded", "")] = 3,
            }, _sums);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The server was already disposed at the end of the test, so its connections are gone before
    /// the database is dropped and the directory deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        _listener.Dispose();
        if (_database is not null) await TestDatabases.DropPostgresAsync(_database);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}

[CollectionDefinition(nameof(CashMetricsTests), DisableParallelization = true)]
public sealed class CashMetricsCollection;
