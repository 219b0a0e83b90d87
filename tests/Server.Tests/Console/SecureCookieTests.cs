/*
 * Starts a real server, once with its own TLS certificate and once on plain HTTP with
 * Console:SecureCookies set, and reads the Set-Cookie headers its console sends. Both cases check
 * the login page's cookie; only the HTTPS case goes on to sign in and check the session cookie.
 */
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>The session cookie is marked Secure over HTTPS, and behind a TLS-ending proxy when told so.</summary>
public sealed class SecureCookieTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per case, so the GUID gives the two cases separate directories,
    /// which Dispose removes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-console-tls-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task SessionCookieIsSecure(bool https, bool secureCookiesSetting)
    {
        Directory.CreateDirectory(_dir);
        using var certificate = TestCertificate.Create();
        var pfx = Path.Combine(_dir, "server.pfx");
        await TestCertificate.WritePfxAsync(certificate, pfx);
        // Port 0 lets the system pick a free port, so the address has to be read back from
        // server.BaseAddress.
        string[] args = https
            ? ["--urls", "https://127.0.0.1:0", "--Kestrel:Certificates:Default:Path", pfx, "--Kestrel:Certificates:Default:Password", TestCertificate.Password]
            : ["--Console:SecureCookies", secureCookiesSetting.ToString()];
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir, .. args]);
        Assert.StartsWith(https ? "https://" : "http://", server.BaseAddress);
        var account = await TestOperator.CreateAsync(server);

        using var browser = new ConsoleClient(server.BaseAddress, https ? certificate : null);
        AssertSecure((await browser.GetAsync("/console/login")).SetCookies, "taptree_console_login=");
        // Behind a proxy the browser speaks HTTPS; over the plain HTTP of this test it would hold the Secure cookies back.
        if (!https) return;
        var answer = await browser.SubmitLoginAsync(account.Username, account.Password);
        AssertSecure(answer.SetCookies, "taptree_console=");
        Assert.Equal(System.Net.HttpStatusCode.OK, (await browser.GetAsync("/console")).Status);
    }

    private static void AssertSecure(IReadOnlyList<string> setCookies, string name)
    {
        // The names passed in end in "=", so "taptree_console=" does not also match
        // "taptree_console_login=".
        var cookie = Assert.Single(setCookies, c => c.StartsWith(name, StringComparison.Ordinal));
        // Attributes are compared whole: "x=1; Path=/; Secure" becomes "x=1", "path=/" and
        // "secure".
        Assert.Contains("secure", cookie.Split(';', StringSplitOptions.TrimEntries).Select(a => a.ToLowerInvariant()));
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which on Windows would make the
        // deletion below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
