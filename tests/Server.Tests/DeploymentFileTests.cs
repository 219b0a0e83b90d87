/*
 * Checks the nginx site, the systemd unit and the environment files as text against the server's
 * own constants, and by running the real tools where they are installed. The text tests take
 * values out with Single and Matches and turn nginx sizes into numbers with Bytes. The tool tests
 * swap paths, ports and certificates for ones that exist here, write the result to a temporary
 * directory and run it from there. The nginx test then sends requests through the proxy to a
 * server process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using TapTree.Server.OperatorConsole;
using TapTree.Server.Domain;
using TapTree.Server.Protocol;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>The files in deploy/: nginx accepts the site and proxies as it says, and the limits and times agree with the server's.</summary>
public sealed partial class DeploymentFileTests
{
    private static readonly string Deploy = Path.Combine(ServerProcess.RepositoryRoot(), "deploy");
    private static string Site => File.ReadAllText(Path.Combine(Deploy, "nginx-taptree.conf"));
    private static string Unit => File.ReadAllText(Path.Combine(Deploy, "taptree@.service"));

    [Fact]
    public void UnitWaitsLongerThanTheDrainMayTake()
    {
        // Turns the unit's Environment lines into configuration keys as .NET does for environment
        // variables: "A__B=5" becomes "A:B" with the value 5. A name set twice makes ToDictionary
        // throw.
        var environment = Matches(Unit, @"^Environment=(\w+)=(\S+)$").ToDictionary(m => m.Groups[1].Value.Replace("__", ":"), m => (string?)m.Groups[2].Value);
        var times = ShutdownTimes.From(new ConfigurationBuilder().AddInMemoryCollection(environment).Build());
        var timeoutStop = double.Parse(Single(Unit, @"^TimeoutStopSec=(\d+)$"), CultureInfo.InvariantCulture);
        // systemd kills the service when TimeoutStopSec runs out, so it must exceed the grace
        // time, but by no more than 15 seconds: a grace of 20 allows 21 to 35. The pattern takes
        // plain digits only, so "30s" would fail.
        Assert.InRange(timeoutStop, times.Grace.TotalSeconds + 1, times.Grace.TotalSeconds + 15);
        Assert.Equal("on-failure", Single(Unit, @"^Restart=(\S+)$"));
        Assert.Equal("taptree", Single(Unit, @"^User=(\S+)$"));
        Assert.Equal("/var/lib/taptree/%i", Single(Unit, @"^Environment=DataDir=(\S+)$"));
        // systemd creates StateDirectory below /var/lib, so this prefix puts it under the same
        // path as DataDir above.
        Assert.StartsWith("taptree/", Single(Unit, @"^StateDirectory=(\S+)$"));
    }

    /// <summary>systemd reads every directive (its own check), with the program and its files swapped for ones that exist here.</summary>
    [SkippableFact]
    public async Task SystemdAcceptsTheUnit()
    {
        Skip.IfNot(File.Exists("/usr/bin/systemd-analyze"), "systemd-analyze is not installed");
        var dir = Directory.CreateTempSubdirectory("taptree-unit-").FullName;
        try
        {
            // The leading "-" tells systemd to accept a missing environment file. Replace changes
            // nothing when its text is not found, so these strings must follow any edit of the
            // unit.
            var unit = Unit.Replace("ExecStart=/opt/taptree/server/TapTree.Server", "ExecStart=/bin/true")
                .Replace("WorkingDirectory=/opt/taptree/server", "WorkingDirectory=/")
                .Replace("EnvironmentFile=/", "EnvironmentFile=-/");
            await File.WriteAllTextAsync(Path.Combine(dir, "taptree@.service"), unit);
            // The file is a template, so an instance has to be named; "1" takes the place of %i.
            var (code, output) = await RunAsync("/usr/bin/systemd-analyze", "verify", Path.Combine(dir, "taptree@1.service"));
            // A misspelt directive may be only a warning with exit code 0, so the output is
            // searched as well.
            Assert.True(code == 0 && !output.Contains("Unknown", StringComparison.OrdinalIgnoreCase), "systemd-analyze verify: " + output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void SiteLimitsMatchTheServers()
    {
        // The four spaces in the pattern pick the limit at server level and leave out the deeper
        // one inside the console location.
        Assert.Equal(IncomingRequest.MaxSize, Bytes(Single(Site, @"^    client_max_body_size (\w+);")));
        // nginx needs the whole request line to fit in one buffer, so the size of one counts, not
        // the number of buffers. A smaller one would have nginx refuse the query before the server
        // could answer it.
        Assert.True(Bytes(Single(Site, @"large_client_header_buffers \d+ (\w+);")) >= 2 * IncomingRequest.MaxSize, "An over-long query must reach the server.");
        // Singleline lets the match run over several lines, and it ends at the first closing
        // brace, so a nested block would cut it short.
        var console = Single(Site, @"location /console \{(.*?)\}", RegexOptions.Singleline);
        // The largest upload travels inside a form, so nginx must allow for the form's own bytes
        // too.
        Assert.Equal(UploadLimits.Default.Largest + UploadField.FormAllowance, Bytes(Single(console, @"client_max_body_size (\w+);")));
        Assert.Contains("deny all;", console);
        // Forwarded headers are set from what nginx saw, never passed on from the client.
        Assert.Contains("proxy_set_header X-Forwarded-For $remote_addr;", Site);
        var trusted = Single(File.ReadAllText(Path.Combine(Deploy, "common.env")), @"^TrustedProxies=(.+)$");
        Assert.Equal(["127.0.0.1"], trusted.Split(',', StringSplitOptions.TrimEntries));
        var port = Single(File.ReadAllText(Path.Combine(Deploy, "instance-1.env")), @"^ASPNETCORE_URLS=http://127\.0\.0\.1:(\d+)$");
        // The space after the port keeps 5000 from matching 50001.
        Assert.Contains($"server 127.0.0.1:{port} ", Site);
    }

    /// <summary>nginx -t on the site with a certificate of the test's own, then the site proxying to a real server.</summary>
    [SkippableFact]
    public async Task NginxChecksAndServesTheSite()
    {
        var nginx = FindNginx();
        Skip.If(nginx is null, "nginx is not installed (apt-get install nginx)");
        var dir = Directory.CreateTempSubdirectory("taptree-nginx-").FullName;
        await using var server = new ServerProcess();
        try
        {
            await server.InitializeAsync();
            using var certificate = TestCertificate.Create();
            await File.WriteAllTextAsync(Path.Combine(dir, "cert.pem"), certificate.ExportCertificatePem());
            await File.WriteAllTextAsync(Path.Combine(dir, "key.pem"), certificate.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
            int httpPort = ServerProcess.FreePort(), httpsPort = ServerProcess.FreePort();
            var upstream = new Uri(server.BaseAddress).Port;
            // The site keeps its own rules; only what this machine lacks is swapped. Ports 80 and
            // 443 become free loopback ports and the IPv6 listeners go. A text that is not found
            // stays as it was, so these strings must match the site file exactly.
            var site = Site
                .Replace("/etc/letsencrypt/live/play.example.com/fullchain.pem", Path.Combine(dir, "cert.pem"))
                .Replace("/etc/letsencrypt/live/play.example.com/privkey.pem", Path.Combine(dir, "key.pem"))
                .Replace("listen 80;", $"listen 127.0.0.1:{httpPort};").Replace("listen [::]:80;", "")
                .Replace("listen 443 ssl http2;", $"listen 127.0.0.1:{httpsPort} ssl http2;").Replace("listen [::]:443 ssl http2;", "")
                // The test's client is on loopback: the console must refuse it as it refuses strangers.
                .Replace("allow 127.0.0.1;", "");
            // Whatever port an upstream line names, it now leads to the one server started here.
            site = ServerLines().Replace(site, $"server 127.0.0.1:{upstream} ");
            await File.WriteAllTextAsync(Path.Combine(dir, "site.conf"), site);
            // With two dollar signs only {{dir}} is filled in and nginx's single braces stay
            // literal. "daemon off" keeps nginx in the process started below, so it can be killed,
            // and the temporary paths keep its writing inside the test's directory.
            await File.WriteAllTextAsync(Path.Combine(dir, "nginx.conf"), $$"""
                daemon off;
                pid {{dir}}/nginx.pid;
                error_log {{dir}}/error.log;
                events { worker_connections 64; }
                http {
                    access_log {{dir}}/access.log;
                    client_body_temp_path {{dir}}/body;
                    proxy_temp_path {{dir}}/proxy;
                    fastcgi_temp_path {{dir}}/fastcgi;
                    uwsgi_temp_path {{dir}}/uwsgi;
                    scgi_temp_path {{dir}}/scgi;
                    include site.conf;
                }
                """);

            // Checking the configuration first reports a mistake in nginx's own words, instead of
            // as a time-out while waiting for it to listen.
            var check = await RunAsync(nginx!, "-t", "-c", Path.Combine(dir, "nginx.conf"), "-p", dir);
            Assert.True(check.Code == 0, "nginx -t: " + check.Output);

            using var running = Process.Start(new ProcessStartInfo(nginx!, ["-c", Path.Combine(dir, "nginx.conf"), "-p", dir]) { RedirectStandardError = true })!;
            try
            {
                using var https = TestCertificate.ClientTrusting(certificate, $"https://127.0.0.1:{httpsPort}");
                await WaitForAsync(https);
                // A code of 0 shows that a signed request gets through the proxy and is still
                // accepted by the server.
                var register = await new HandClient(https, server.Key, server.Secret).PostAsync(TapTree.Wire.WirePaths.Register, null);
                Assert.Equal(0, register.Code);
                Assert.Equal(HttpStatusCode.NotFound, (await https.GetAsync("/metrics")).StatusCode);
                // This 403 depends on the allow line having been removed above, since the request
                // comes from loopback.
                Assert.Equal(HttpStatusCode.Forbidden, (await https.GetAsync("/console/login")).StatusCode);
                var health = await https.GetAsync("/health");
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);
                Assert.True(health.Headers.Contains("Strict-Transport-Security"));
                // Redirects are not followed, so that the 301 itself and its target can be
                // checked.
                using var plain = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
                var redirect = await plain.GetAsync($"http://127.0.0.1:{httpPort}/health");
                Assert.Equal(HttpStatusCode.MovedPermanently, redirect.StatusCode);
                Assert.StartsWith("https://", redirect.Headers.Location!.ToString());
            }
            finally
            {
                running.Kill();
                // Waits for the process to end before the outer finally deletes the directory it
                // writes to.
                await running.WaitForExitAsync();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task WaitForAsync(HttpClient https)
    {
        // The loop has no condition of its own: the exception filter holds the deadline. A refused
        // connection is retried every 100 ms, and after 15 seconds the filter no longer catches
        // it, so the test fails with the real cause. Any HTTP answer, even an error status, counts
        // as ready.
        for (var deadline = DateTime.UtcNow.AddSeconds(15); ; await Task.Delay(100))
        {
            try
            {
                await https.GetAsync("/health");
                return;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                // nginx is not listening yet.
            }
        }
    }

    /// <summary>
    /// Null when none of the usual places has nginx, on which the test skips itself.
    /// </summary>
    private static string? FindNginx() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// The arguments go over as a list, so paths with spaces need no quoting. The output joins both
    /// streams, error text first, because the callers put it in their failure messages.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(string file, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = await process.StandardError.ReadToEndAsync() + await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, output);
    }

    /// <summary>
    /// nginx sizes are in units of 1024: "64k" is 65536, "1m" is 1048576 and "512" is plain bytes.
    /// Only lower-case suffixes are known; "1M" makes long.Parse throw.
    /// </summary>
    private static long Bytes(string size) => size[^1] switch
    {
        'k' => long.Parse(size[..^1], CultureInfo.InvariantCulture) * 1024,
        'm' => long.Parse(size[..^1], CultureInfo.InvariantCulture) * 1024 * 1024,
        _ => long.Parse(size, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Multiline lets ^ and $ match at line ends, so a pattern can describe one directive.
    /// </summary>
    private static IEnumerable<Match> Matches(string text, string pattern) => Regex.Matches(text, pattern, RegexOptions.Multiline);

    /// <summary>
    /// Returns the first group of the only match. A missing directive fails the test, and so does a
    /// repeated one, since it would be unclear which applies. Options passed in replace Multiline
    /// rather than add to it.
    /// </summary>
    private static string Single(string text, string pattern, RegexOptions options = RegexOptions.Multiline) =>
        Assert.Single(Regex.Matches(text, pattern, options)).Groups[1].Value;

    /// <summary>
    /// The match takes in the space after the port, so the replacement text has to supply it again.
    /// </summary>
    [GeneratedRegex(@"server 127\.0\.0\.1:\d+ ")]
    private static partial Regex ServerLines();
}
