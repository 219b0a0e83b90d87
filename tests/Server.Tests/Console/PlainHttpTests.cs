/*
 * Checks how the console treats plain HTTP that arrives at an address of this host other than
 * loopback. Each test starts a real server on the address LanAddress finds and talks to it over
 * the network. One test gives the server an HTTPS listener as well and reads both ports back from
 * it; the other has no HTTPS and reads the captured log instead. Without such an address both are
 * skipped, and Dispose removes the data directories afterwards.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>
/// The console beside plain HTTP on an address other than loopback: sent to the HTTPS listener when
/// there is one (forms refused), a warning at start when there is none; HTTPS replies ask browsers
/// to keep to HTTPS. Needs a network address of this host besides loopback.
/// </summary>
public sealed class PlainHttpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the tests never share a data
    /// directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-console-plain-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public async Task PlainHttpFromElsewhereIsSentToHttps()
    {
        var lan = LanAddress();
        Directory.CreateDirectory(_dir);
        using var certificate = TestCertificate.Create();
        var pfx = Path.Combine(_dir, "server.pfx");
        await TestCertificate.WritePfxAsync(certificate, pfx);
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir, "--urls", $"http://{lan}:0;https://127.0.0.1:0",
            "--Kestrel:Certificates:Default:Path", pfx, "--Kestrel:Certificates:Default:Password", TestCertificate.Password]);
        var plain = server.Addresses.Single(a => a.StartsWith("http://", StringComparison.Ordinal));
        var https = server.Addresses.Single(a => a.StartsWith("https://", StringComparison.Ordinal));

        using var browser = new ConsoleClient(plain);
        var moved = await browser.GetAsync("/console/players?q=M%C3%BCller");
        Assert.Equal(HttpStatusCode.PermanentRedirect, moved.Status);
        Assert.Equal($"https://{lan}:{new Uri(https).Port}/console/players?q=M%C3%BCller", moved.Location);
        Assert.DoesNotContain(moved.SetCookies, c => c.StartsWith("taptree_console", StringComparison.Ordinal));
        // A redirect would come too late for a form: the password has already crossed the network
        // unencrypted.
        Assert.Equal(HttpStatusCode.Forbidden, (await browser.PostAsync("/console/login", ("username", "admin"), ("password", "guess"))).Status);

        using var raw = TestCertificate.ClientTrusting(certificate, https);
        using var reply = await raw.GetAsync("/console/login");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("max-age=31536000", reply.Headers.GetValues("Strict-Transport-Security").Single());
    }

    [SkippableFact]
    public async Task PlainHttpFromElsewhereWithoutHttpsIsWarnedAboutAtStart()
    {
        var lan = LanAddress();
        var logs = new LogCapture();
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir, "--urls", $"http://{lan}:0"], logs);
        Assert.Contains(logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("Console: served over plain HTTP at http://" + lan, StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.OK, (await new ConsoleClient(server).GetAsync("/console/login")).Status);

        // The counterpart: a server started without --urls must not log the warning.
        var quiet = new LogCapture();
        await using var local = await RunningServer.StartAsync(["--DataDir", _dir + "-local"], quiet);
        Assert.DoesNotContain(quiet.Lines, l => l.Contains("plain HTTP", StringComparison.Ordinal));
    }

    private static string LanAddress()
    {
        var address = NetworkInterface.GetAllNetworkInterfaces().Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        Skip.If(address is null, "This host has no network address besides loopback.");
        return address!.ToString();
    }

    public void Dispose()
    {
        // Pooled connections keep the SQLite file open, and Windows refuses to delete an open
        // file, so the pools are cleared first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var dir in new[] { _dir, _dir + "-local" }.Where(Directory.Exists)) Directory.Delete(dir, recursive: true);
    }
}
