/*
 * Produces a known set of requests against a server process and checks that a real Prometheus ends
 * up with matching series. The test starts the server, then Prometheus pointed at the server's
 * metrics port, and only then sends traffic. ValueAsync polls Prometheus's query API until a
 * series reaches a least value, which absorbs the delay between a request and the next scrape.
 * Both processes are kept in fields so that DisposeAsync can stop them even when the test fails
 * halfway.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Observability;

/// <summary>
/// The server's process with a metrics listener of its own, scraped by a real Prometheus (Debian's
/// package) on loopback; the series are read back through Prometheus's HTTP API.
/// </summary>
public sealed class PrometheusScrapeTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-prometheus-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Both ports are picked up front because each must be written into another process's settings
    /// before anything listens on it.
    /// </summary>
    private readonly int _metricsPort = ServerProcess.FreePort();
    private readonly int _prometheusPort = ServerProcess.FreePort();
    private readonly HttpClient _prometheus = new() { Timeout = TimeSpan.FromSeconds(10) };
    private ServerProcess? _server;
    private Process? _prometheusProcess;

    [SkippableFact]
    public async Task PrometheusScrapesTheServersSeriesFromItsOwnListener()
    {
        Skip.If(FindOnPath("prometheus") is null, "prometheus is not on PATH (apt-get install prometheus); the scrape test needs a real Prometheus.");
        // Two sign-ups per address per minute make the third registration below a predictable
        // refusal.
        _server = new ServerProcess(["--Metrics:Urls", $"http://127.0.0.1:{_metricsPort}", "--SignUp:PerAddressPerMinute", "2"]);
        await _server.InitializeAsync();
        await StartPrometheusAsync();

        var client = new WireClient(_server.Http, _server.Key, _server.Secret);
        var first = await client.RegisterAsync();
        await client.RegisterAsync();
        // Third sign-up from the same address within the minute: it feeds both the register series
        // with code 10018 and the "sign_up" refusal counter.
        Assert.Equal((int)ReqCode.RequestTooFast, (await _server.Client.PostAsync(WirePaths.Register, null)).Code);
        Assert.Equal(ReqCode.Success, (await client.PostAsync<ReqLogin>(WirePaths.Login, first)).code);
        Assert.Equal(ReqCode.Success, (await client.ChangeAsync(first, Keys.Tree, 2.5f, "tap")).code);
        // The source is sent as "level:7", yet the series below is expected under source "level",
        // so the part after the colon must not reach the label.
        Assert.Equal(ReqCode.Success, (await client.ChangeAsync(first, Keys.Tree, 1f, "level:7")).code);
        // A wrong secret on the time path gives the request that the code 10009 series below
        // counts.
        Assert.Equal(ReqCode.SignError, (await new WireClient(_server.Http, _server.Key, "wrong").GetAsync<ReqTime>(WirePaths.Time, null)).code);
        // The limit is lowered directly in the database while the server runs, and the pause that
        // follows gives the server time to pick it up. Without the pause the burst could still be
        // judged by the old limit.
        await _server.OperatorAsync("UPDATE apps SET requests_per_second = 1");
        await Task.Delay(2500);
        // Six simultaneous reads against a limit of one per second: even if they straddle a second
        // boundary, some are refused, which feeds the "rate_limit" counter.
        var burst = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => _server.Client.GetAsync(WirePaths.DataQuery, first, Field.Text("dataKey", Keys.Tree))));
        Assert.Contains(burst, reply => reply.Code == (int)ReqCode.RequestTooFast);

        // Series and the least each must show after the requests above.
        (string Query, double AtLeast)[] expected =
        [
            ($"taptree_api_requests_total{{path=\"{WirePaths.Register}\",code=\"0\"}}", 2),
            ($"taptree_api_requests_total{{path=\"{WirePaths.Register}\",code=\"10018\"}}", 1),
            ($"taptree_api_requests_total{{path=\"{WirePaths.Time}\",code=\"10009\"}}", 1),
            ($"taptree_api_duration_seconds_count{{path=\"{WirePaths.DataChange}\"}}", 2),
            ($"http_server_request_duration_seconds_count{{http_route=\"{WirePaths.Login}\"}}", 1),
            ("taptree_registrations_total", 2),
            ("taptree_logins_total", 1),
            ("taptree_refusals_total{reason=\"sign_up\"}", 1),
            ("taptree_refusals_total{reason=\"rate_limit\"}", 1),
            ($"taptree_cash_credited_total{{data_key=\"{Keys.Tree}\",source=\"tap\"}}", 2.5),
            ($"taptree_cash_credited_total{{data_key=\"{Keys.Tree}\",source=\"level\"}}", 1),
            ("taptree_changes_batch_size_count", 1),
            ("taptree_changes_queued", 0),
            ("taptree_db_duration_seconds_count{operation=\"write\"}", 1),
            ("taptree_db_duration_seconds_count{operation=\"read\"}", 1),
            ("taptree_settings_cache_age_seconds", 0),
            ("dotnet_process_memory_working_set_bytes", 1),
        ];
        // Most figures are lower bounds, because set-up and background work may add to counters
        // such as the database ones.
        foreach (var (query, least) in expected)
        {
            var value = await ValueAsync(query, least);
            Assert.True(value >= least, $"{query} is {value}, expected at least {least}");
        }
        // ValueAsync returns at the first value that is high enough, so equality is checked
        // separately here: a tap credited twice would show 5, not 2.5.
        Assert.Equal(2.5, await ValueAsync($"taptree_cash_credited_total{{data_key=\"{Keys.Tree}\",source=\"tap\"}}", 2.5));
        // With a least value of 0 the wait ends as soon as the series exists, and equality then
        // shows that no change is left in the queue.
        Assert.Equal(0, await ValueAsync("taptree_changes_queued", 0));
        Assert.InRange(await ValueAsync("taptree_settings_cache_age_seconds", 0), 0, 5);

        // The metrics listener serves the scrape only; the public one has no metrics.
        using var direct = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await direct.GetAsync($"http://127.0.0.1:{_metricsPort}{WirePaths.Time}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Http.GetAsync("/metrics")).StatusCode);
    }

    // Waits for a scrape that shows the series at the given least value (Prometheus scrapes every second).
    private async Task<double> ValueAsync(string query, double least)
    {
        // The deadline is tested after a query has failed to satisfy, so the query runs at least
        // once, and the exception carries Prometheus's last answer for diagnosis.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var last = "";
        while (true)
        {
            // The sum folds series that differ in further labels into one number. A selector that
            // matches nothing still gives an empty result, which is why the length is checked
            // before the value is read.
            last = await _prometheus.GetStringAsync($"http://127.0.0.1:{_prometheusPort}/api/v1/query?query={Uri.EscapeDataString($"sum({query})")}");
            var result = JsonDocument.Parse(last).RootElement.GetProperty("data").GetProperty("result");
            if (result.GetArrayLength() == 1)
            {
                // Prometheus returns a sample as a pair of timestamp and value, with the value as
                // a string; the invariant culture keeps "2.5" from being misread on machines that
                // use a decimal comma.
                var value = double.Parse(result[0].GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture);
                if (value >= least) return value;
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Prometheus has no {query} of at least {least}: {last}");
            await Task.Delay(500);
        }
    }

    /// <summary>
    /// Writes a configuration with the server's metrics port as the single target, starts
    /// Prometheus and returns once that target has been scraped. The server must already be
    /// listening, or the target cannot become healthy.
    /// </summary>
    private async Task StartPrometheusAsync()
    {
        Directory.CreateDirectory(_dir);
        var config = Path.Combine(_dir, "prometheus.yml");
        await File.WriteAllTextAsync(config, $"""
            global:
              scrape_interval: 1s
              scrape_timeout: 1s
            scrape_configs:
              - job_name: taptree
                static_configs:
                  - targets: ['127.0.0.1:{_metricsPort}']
            """);
        var start = new ProcessStartInfo("prometheus") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])[$"--config.file={config}", $"--storage.tsdb.path={Path.Combine(_dir, "tsdb")}",
                     $"--web.listen-address=127.0.0.1:{_prometheusPort}"])
            start.ArgumentList.Add(arg);
        _prometheusProcess = Process.Start(start)!;
        // The output is read and thrown away: with redirected pipes that nobody drains, Prometheus
        // would block once a pipe's buffer is full.
        _prometheusProcess.OutputDataReceived += (_, _) => { };
        _prometheusProcess.ErrorDataReceived += (_, _) => { };
        _prometheusProcess.BeginOutputReadLine();
        _prometheusProcess.BeginErrorReadLine();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        var targets = "";
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                targets = await _prometheus.GetStringAsync($"http://127.0.0.1:{_prometheusPort}/api/v1/targets");
                var active = JsonDocument.Parse(targets).RootElement.GetProperty("data").GetProperty("activeTargets");
                // A target is reported "up" only after a successful scrape, so this waits for more
                // than Prometheus answering on its own port.
                if (active.EnumerateArray().Any(t => t.GetProperty("health").GetString() == "up")) return;
            }
            catch (HttpRequestException)
            {
                // Prometheus is still starting.
            }
            await Task.Delay(500);
        }
        throw new TimeoutException("Prometheus never scraped the server: " + targets);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds the file; an unset PATH
    /// counts as empty.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Nothing starts here, so the test can skip before it has launched a process.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _prometheus.Dispose();
        // Prometheus is stopped and awaited before the folder is deleted, since its storage lives
        // inside. The null checks cover a test that was skipped or failed before starting either
        // process.
        if (_prometheusProcess is { HasExited: false })
        {
            _prometheusProcess.Kill();
            await _prometheusProcess.WaitForExitAsync();
        }
        _prometheusProcess?.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
