/*
 * Runs the whole trial from RunAsync: servers are started one by one, the app's limits lifted in
 * their shared database, nginx started on a rewritten copy of the deploy site, and one player
 * registered per client. ClientAsync loops then send changes through nginx while the main path
 * stops and restarts the instances in turn. The loops report into one Tally, which may be compared
 * with the servers' balances only after they have ended. Processes and files live under one
 * temporary directory, and the finally block ends the processes before it deletes that directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using TapTree.Server.Domain;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Load;

/// <summary>
/// Several server processes on one PostgreSQL behind nginx (the deploy/ site, TLS and all), signed
/// clients sending data changes through it, and every instance stopped in turn (SIGTERM, or SIGKILL
/// with --rolling kill) and started again. A client resends a change whose reply it did not get (the
/// same signed request: applied once). Reports failed requests, resends, the requests nginx passed
/// on to another instance, each stop's exit code, and whether every balance is what was acknowledged.
/// </summary>
internal static partial class RollingRestart
{
    /// <summary>
    /// Counts resends, not sends: attempts run from 0 to 5, so a change is sent up to six times
    /// before it is counted as failed.
    /// </summary>
    private const int MaxResends = 5;

    public static async Task RunAsync(LoadOptions options, string mode, string connection)
    {
        // Several instances share PostgreSQL's 100 connections.
        connection = new Npgsql.NpgsqlConnectionStringBuilder(connection) { MaxPoolSize = 20 }.ConnectionString;
        // Resolved before anything is started, so a wrong mode throws with no process or directory
        // to clean up.
        var signal = mode switch { "term" => "TERM", "kill" => "KILL", _ => throw new ArgumentException("--rolling takes term or kill") };
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("nginx is not installed.");
        var work = Directory.CreateTempSubdirectory("taptree-rolling-").FullName;
        // The ports are fixed up front because the nginx configuration names them once; a
        // restarted instance must come back on the same one.
        var ports = Enumerable.Range(0, options.Instances).Select(_ => FreePort()).ToArray();
        // Slots stay null until their instance has answered, which lets the cleanup skip those not
        // reached when a start throws.
        var instances = new Process?[ports.Length];
        Process? proxy = null;
        try
        {
            // Awaited one at a time, so the next instance starts after the one before it answers
            // /health.
            for (var i = 0; i < ports.Length; i++) instances[i] = await StartInstanceAsync(ports[i], Path.Combine(work, "data" + i), connection);
            // Comes after the start of the instances because it reads and updates the default app
            // in the database they share.
            var (key, secret) = await LiftLimitsAsync(connection);
            using var certificate = Certificate();
            var httpsPort = FreePort();
            proxy = StartNginx(nginx, work, certificate, httpsPort, ports);
            // One connection per client is allowed, so clients do not queue for one another. The
            // self-signed certificate would fail normal chain checks, so the callback compares its
            // hash with that of the certificate made above and accepts no other.
            using var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = options.Clients,
                SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == certificate.GetCertHashString() },
            };
            // A request that exceeds the 30 s ends in TaskCanceledException, which SendAsync
            // treats as a missing reply.
            using var http = new HttpClient(handler) { BaseAddress = new Uri($"https://127.0.0.1:{httpsPort}"), Timeout = TimeSpan.FromSeconds(30) };
            // Goes through nginx this time. No process is passed, so an nginx that exits at once
            // shows up as the 60 s timeout.
            await WaitHealthyAsync(http);
            var users = new string[options.Clients];
            // A player belongs to one client, so its balance can be checked against that client's
            // slot in the tally.
            for (var c = 0; c < users.Length; c++) users[c] = await RegisterAsync(http, key, secret);

            Console.WriteLine($"TapTree rolling restart: {ports.Length} instances behind nginx, {options.Clients} clients, SIG{signal}, {Environment.ProcessorCount} cores");
            var tally = new Tally(options.Clients);
            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, options.Clients).Select(c => Task.Run(() => ClientAsync(http, key, secret, users[c], c, tally, stop.Token))).ToArray();
            await Task.Delay(TimeSpan.FromSeconds(options.Warmup));
            for (var i = 0; i < ports.Length; i++)
            {
                // The watch keeps running across the restart, so the second time printed includes
                // the first: exit after 2.1 s and answering after 3.4 s means the start took 1.3
                // s.
                var watch = Stopwatch.StartNew();
                Signal(instances[i]!, signal);
                await instances[i]!.WaitForExitAsync();
                // Must be read before Dispose, after which the Process no longer gives its exit
                // code.
                var exit = instances[i]!.ExitCode;
                var stopped = watch.Elapsed;
                instances[i]!.Dispose();
                instances[i] = await StartInstanceAsync(ports[i], Path.Combine(work, "data" + i), connection);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "instance {0}: exit {1} after {2:F1} s, answering again after {3:F1} s",
                    i + 1, exit, stopped.TotalSeconds, watch.Elapsed.TotalSeconds));
                // Lets the restarted instance take load before the next one stops. nginx may leave
                // an instance out for 5 s after a failure (fail_timeout below), so a shorter
                // Warmup can overlap with that.
                await Task.Delay(TimeSpan.FromSeconds(options.Warmup));
            }
            // Clients see the stop between changes and finish the one in hand, resends included.
            // Waiting for them makes the tally final before it is read.
            await stop.CancelAsync();
            await Task.WhenAll(load);

            // The comparison is exact. A change counted as failed may still have been applied with
            // its replies lost, so read a wrong balance together with the failed count.
            var wrong = 0;
            for (var c = 0; c < users.Length; c++)
                if (await BalanceAsync(http, key, secret, users[c]) != tally.Acknowledged[c]) wrong++;
            var passedOn = File.ReadLines(Path.Combine(work, "upstream.log")).Count(line => line.Contains(','));
            Console.WriteLine($"changes acknowledged {tally.Successes}, failed {tally.Failures}, resends {tally.Resends}, passed on by nginx {passedOn}, " +
                $"balances {(wrong == 0 ? "all exact" : wrong + " of " + users.Length + " wrong")}");
        }
        finally
        {
            // nginx's workers are children of the process started here, hence the kill of the
            // whole tree. It goes first, before the servers behind it.
            if (proxy is { HasExited: false })
            {
                proxy.Kill(entireProcessTree: true);
                await proxy.WaitForExitAsync();
            }
            foreach (var instance in instances.OfType<Process>())
            {
                if (!instance.HasExited) instance.Kill(entireProcessTree: true);
                await instance.WaitForExitAsync();
            }
            // Last, because nginx and the servers write into this directory while they run.
            Directory.Delete(work, recursive: true);
        }
    }

    // One change after the other; a change without a reply is sent again as it was (same signature).
    private static async Task ClientAsync(HttpClient http, string key, string secret, string user, int client, Tally tally, CancellationToken stop)
    {
        // The token is tested here and nowhere inside a change, so a change once begun ends as
        // acknowledged or failed. The amounts cycle through 1000 values: n = 1 gives 0.02, n = 999
        // gives 10.00 and n = 1000 gives 0.01.
        for (var n = 1L; !stop.IsCancellationRequested; n++)
        {
            // Distinct amounts within a second, or two changes would be one request repeated.
            var amount = 0.01m * (1 + n % 1000);
            // Built once per change, outside the attempt loop: building it again would take a new
            // timestamp and signature, and a resend could then be applied as a second change.
            var fields = RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", user,
                new RequestFields().Add("dataKey", "treePayPal").Add("value", (float)amount).Add("source", "rolling").Add("type", "increase"));
            var body = RequestBuilder.ToJson(fields);
            for (var attempt = 0; ; attempt++)
            {
                // The counters are shared by the client tasks and need Interlocked;
                // Acknowledged[client] below is written by this task alone.
                if (attempt > 0) Interlocked.Increment(ref tally.Resends);
                if (await SendAsync(http, body))
                {
                    tally.Acknowledged[client] += amount;
                    Interlocked.Increment(ref tally.Successes);
                    break;
                }
                if (attempt == MaxResends)
                {
                    Interlocked.Increment(ref tally.Failures);
                    break;
                }
                await Task.Delay(100, CancellationToken.None);
            }
        }
    }

    /// <summary>
    /// True needs both a success status and code 0 in the body. The text match expects compact JSON
    /// with another field after the code, so "code": 0 with a space would count as no success and
    /// be resent.
    /// </summary>
    private static async Task<bool> SendAsync(HttpClient http, string body)
    {
        try
        {
            using var response = await http.PostAsync(WirePaths.DataChange, new StringContent(body, Encoding.UTF8, "application/json"));
            return response.IsSuccessStatusCode && (await response.Content.ReadAsStringAsync()).Contains("\"code\":0,");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Means that no acknowledgement arrived, not that the change was not applied.
            return false;
        }
    }

    private static async Task<Process> StartInstanceAsync(int port, string dataDir, string connection)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "TapTree.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { server, "--urls", $"http://127.0.0.1:{port}", "--DataDir", dataDir, "--Storage:Provider", "postgres",
                     "--Logging:LogLevel:Default", "Warning", "--Shutdown:DrainSeconds", "2", "--SignUp:PerAddressPerMinute", "0" })
            start.ArgumentList.Add(arg);
        // Passed by environment because a connection string can hold a password and command lines
        // are visible to other processes; .NET configuration reads the double underscore as a
        // colon.
        start.Environment["Storage__ConnectionString"] = connection;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        // Both redirected streams have to be read all the time, or a server that logs much would
        // block on a full pipe. Data is null at the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) Console.Error.WriteLine($"server {port}: {line}"); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Console.Error.WriteLine($"server {port}: {line}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Asks the instance directly, not through nginx, which could answer from another one.
        using var probe = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
        await WaitHealthyAsync(probe, process);
        return process;
    }

    private static async Task WaitHealthyAsync(HttpClient http, Process? process = null)
    {
        for (var deadline = DateTime.UtcNow.AddSeconds(60); ; await Task.Delay(100))
        {
            // Tested before the request, so a server that crashes at start is reported with its
            // exit code at once instead of after 60 s.
            if (process is { HasExited: true }) throw new InvalidOperationException($"A server exited at start ({process.ExitCode}).");
            if (DateTime.UtcNow >= deadline) throw new TimeoutException("A server did not answer /health within 60 s.");
            // A refused or timed-out request, like a non-success status, leads to another try 100
            // ms later. A failure that comes at or after the deadline is not caught and leaves as
            // itself instead of as TimeoutException.
            try
            {
                using var health = await http.GetAsync("/health");
                if (health.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && DateTime.UtcNow < deadline)
            {
                // Not listening yet.
            }
        }
    }

    // Every client is one player sending as fast as it can: the per-player limits are lifted.
    private static async Task<(string Key, string Secret)> LiftLimitsAsync(string connection)
    {
        await using var database = Database.Open(StorageProvider.Postgres, connection);
        var apps = new ServerServices(database, TimeProvider.System).Apps;
        var app = await apps.GetDefaultAsync();
        // MaxChange has to admit the largest amount ClientAsync sends, 10.00.
        await apps.UpdateAsync(app.Id, new AppSettingsUpdate { RequestsPerSecond = 1_000_000_000, MaxChange = 1_000, DailyKeyCap = 1_000_000_000, DailySourceCap = 1_000_000_000 });
        await Task.Delay(2100); // the instances read app settings through a cache of about a second
        return (app.Key, app.Secret);
    }

    private static Process StartNginx(string nginx, string work, X509Certificate2 certificate, int httpsPort, int[] ports)
    {
        File.WriteAllText(Path.Combine(work, "cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(work, "key.pem"), certificate.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
        // These replacements match the deploy file's text literally, and Replace does nothing when
        // the text is absent. A change to the paths or listen lines there needs the same change
        // here.
        var site = File.ReadAllText(Path.Combine(RepositoryRoot(), "deploy", "nginx-taptree.conf"))
            .Replace("/etc/letsencrypt/live/play.example.com/fullchain.pem", Path.Combine(work, "cert.pem"))
            .Replace("/etc/letsencrypt/live/play.example.com/privkey.pem", Path.Combine(work, "key.pem"))
            .Replace("listen 80;", $"listen 127.0.0.1:{FreePort()};").Replace("listen [::]:80;", "")
            .Replace("listen 443 ssl http2;", $"listen 127.0.0.1:{httpsPort} ssl http2;").Replace("listen [::]:443 ssl http2;", "");
        var upstream = string.Concat(ports.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=5s;\n"));
        // Swaps the first run of server lines for this trial's ports. The new lines keep the form
        // the pattern expects.
        site = UpstreamServers().Replace(site, upstream, 1);
        File.WriteAllText(Path.Combine(work, "site.conf"), site);
        // With "daemon off" the started process stays nginx's master, so the cleanup can kill it.
        // The temp paths lie in the work directory so that nginx needs no system directories.
        File.WriteAllText(Path.Combine(work, "nginx.conf"), $$"""
            daemon off;
            pid {{work}}/nginx.pid;
            error_log {{work}}/error.log;
            worker_processes 2;
            events { worker_connections 1024; }
            http {
                log_format upstream '$status $upstream_addr $upstream_status';
                access_log {{work}}/upstream.log upstream;
                client_body_temp_path {{work}}/body;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                include site.conf;
            }
            """);
        return Process.Start(new ProcessStartInfo(nginx, ["-c", Path.Combine(work, "nginx.conf"), "-p", work])) ?? throw new InvalidOperationException("nginx did not start.");
    }

    private static async Task<string> RegisterAsync(HttpClient http, string key, string secret)
    {
        // There is no player yet, so user and fields are null; the reply brings the new user's id.
        var body = RequestBuilder.ToJson(RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", null, null));
        using var response = await http.PostAsync(WirePaths.Register, new StringContent(body, Encoding.UTF8, "application/json"));
        return Envelope.Parse<ReqRegister>(await response.Content.ReadAsStringAsync())?.data.userId ?? throw new InvalidOperationException("Registration failed.");
    }

    private static async Task<decimal> BalanceAsync(HttpClient http, string key, string secret, string user)
    {
        var fields = RequestBuilder.Build(WireClock.GetTimestamp(), key, secret, "1.0.0", user, new RequestFields().Add("dataKey", "treePayPal"));
        var text = await http.GetStringAsync(WirePaths.DataQuery + "?" + RequestBuilder.ToQuery(fields));
        using var document = JsonDocument.Parse(text);
        // Read as decimal straight from the JSON number, so no binary rounding disturbs the exact
        // comparison in RunAsync.
        return document.RootElement.GetProperty("data").GetProperty("value").GetDecimal();
    }

    /// <summary>
    /// Process.Kill cannot send SIGTERM, so the kill command does it. This waits for that command
    /// to end, not for the server; RunAsync awaits the server's exit.
    /// </summary>
    private static void Signal(Process process, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>
    /// The result carries its private key, which StartNginx exports. The validity starts a day back
    /// and ends a day ahead.
    /// </summary>
    private static X509Certificate2 Certificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener closes on return, so the port is free for the
    /// process that is to bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Climbs from the program's directory to the one holding TapTree.sln, since the deploy
    /// configuration is read from the source tree.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TapTree.sln"))) return dir.FullName;
        throw new InvalidOperationException("TapTree.sln not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"(    server 127\.0\.0\.1:\d+ [^\n]*\n)+")]
    private static partial Regex UpstreamServers();

    private sealed class Tally(int clients)
    {
        /// <summary>
        /// One slot per client, written without a lock by its own task and read after the tasks
        /// have ended.
        /// </summary>
        public readonly decimal[] Acknowledged = new decimal[clients];
        /// <summary>
        /// Plain fields, not properties, because Interlocked.Increment needs a reference to them.
        /// </summary>
        public long Successes;
        public long Failures;
        public long Resends;
    }
}
