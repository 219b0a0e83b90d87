/*
 * Starts real servers with different command-line settings and checks over HTTP who can read the
 * metrics and how a metrics address is validated. By default the public listener answers 404 for
 * metrics; a setting opens it, and a separate listener can serve the scrape instead. Another test
 * checks that a request id sent by the client is replaced. Each test builds its own server on the
 * instance's temporary data folder, which Dispose removes.
 */
using System.Net;
using TapTree.Server.Observability;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Observability;

/// <summary>Whether the public listener serves metrics: not unless a setting says so.</summary>
public sealed class MetricsExposureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID gives each case a
    /// fresh database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-exposure-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(new string[0], "/metrics", HttpStatusCode.NotFound)]
    [InlineData(new[] { "--Metrics:Path", "/internal/figures" }, "/internal/figures", HttpStatusCode.NotFound)]
    [InlineData(new[] { "--Metrics:OnPublicListener", "true" }, "/metrics", HttpStatusCode.OK)]
    [InlineData(new[] { "--Metrics:OnPublicListener", "true", "--Metrics:Path", "/internal/figures" }, "/internal/figures", HttpStatusCode.OK)]
    [InlineData(new[] { "--Metrics:OnPublicListener", "true", "--Metrics:Path", "/internal/figures" }, "/metrics", HttpStatusCode.NotFound)]
    public async Task ThePublicListenerServesMetricsOnlyWhenTold(string[] settings, string path, HttpStatusCode expected)
    {
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir, .. settings]);
        // One API call comes first because the assertion below looks for the counter's opening
        // brace, which needs a labelled sample and not just the metric's name.
        await server.Client.RegisterAsync();
        using var reply = await server.Http.GetAsync(path);
        Assert.Equal(expected, reply.StatusCode);
        if (expected == HttpStatusCode.OK) Assert.Contains("taptree_api_requests_total{", await reply.Content.ReadAsStringAsync());
    }

    // The metrics listener joins the listeners however they are given: by urls, or by Kestrel's endpoints (which replace urls).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheMetricsListenerServesTheScrapeBesideThePublicOnes(bool kestrelEndpoints)
    {
        var port = ServerProcess.FreePort();
        // Port 0 lets the system pick the public port, so the test has to look up the real address
        // afterwards.
        string[] endpoints = kestrelEndpoints ? ["--Kestrel:Endpoints:Public:Url", "http://127.0.0.1:0"] : [];
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir, "--Metrics:Urls", $"http://127.0.0.1:{port}", .. endpoints]);
        using var http = new HttpClient();
        using var scrape = await http.GetAsync($"http://127.0.0.1:{port}/metrics");
        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        Assert.Contains("# TYPE", await scrape.Content.ReadAsStringAsync());
        // Single also proves that exactly one other listener remains, so the public one was
        // neither lost nor doubled.
        var publicAddress = server.Addresses.Single(address => !address.EndsWith($":{port}", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(publicAddress + "/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(publicAddress + "/health")).StatusCode);
    }

    [Fact]
    public async Task AnIdFromAnUntrustedPeerIsNotTaken()
    {
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir]);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/health");
        request.Headers.Add(RequestLog.Header, "chosen-by-the-client");
        using var reply = await server.Http.SendAsync(request);
        // Exactly one id must come back; two values would mean the client's header was echoed
        // beside the server's.
        var id = Assert.Single(reply.Headers.GetValues(RequestLog.Header));
        Assert.NotEqual("chosen-by-the-client", id);
        Assert.NotEmpty(id);
    }

    /// <summary>
    /// The rows fail for a missing port, a missing scheme and an extra path, in that order; startup
    /// itself must throw.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1", "needs a port")]
    [InlineData("127.0.0.1:9464", "is not an address")]
    [InlineData("http://127.0.0.1:9464/metrics", "is not an address")]
    public async Task AMetricsAddressWithoutItsOwnPortIsRefused(string url, string says)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => RunningServer.StartAsync(["--DataDir", _dir, "--Metrics:Urls", url]));
        Assert.Contains("Metrics:Urls", error.Message);
        Assert.Contains(says, error.Message);
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open, so they are released before the
        // folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
