/*
 * Starts the server with a freshly made certificate and sends it signed requests over HTTPS. The
 * first test runs once per way of configuring the certificate, through RunningServer and a client
 * that trusts that one certificate. The second gives ServerProcess a relative certificate path and
 * the test's directory to work in. Both keep the certificate and server files in a directory
 * unique to the test instance, which Dispose deletes.
 */
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>
/// HTTPS through Kestrel's own certificate settings: a certificate made in the test, named by
/// "Kestrel:Certificates:Default" beside --urls, or by an endpoint of "Kestrel:Endpoints"; signed wire
/// requests over it, the server presenting exactly that certificate; a relative certificate path
/// means the working directory, as DataDir does.
/// </summary>
public sealed class HttpsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-https-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string> Settings => new() { "default-certificate", "endpoint" };

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task SignedRequestsAreServedOverHttps(string settings)
    {
        Directory.CreateDirectory(_dir);
        using var certificate = TestCertificate.Create();
        var pfx = Path.Combine(_dir, "server.pfx");
        await TestCertificate.WritePfxAsync(certificate, pfx);
        // Port 0 lets the system choose a free port, so parallel runs do not collide; the address
        // actually bound is read back from BaseAddress.
        string[] args = settings == "endpoint"
            ?
            [
                "--Kestrel:Endpoints:Https:Url", "https://127.0.0.1:0",
                "--Kestrel:Endpoints:Https:Certificate:Path", pfx, "--Kestrel:Endpoints:Https:Certificate:Password", TestCertificate.Password,
            ]
            : ["--urls", "https://127.0.0.1:0", "--Kestrel:Certificates:Default:Path", pfx, "--Kestrel:Certificates:Default:Password", TestCertificate.Password];

        await using var server = await RunningServer.StartAsync(["--DataDir", _dir, .. args]);
        // The pattern rules out a server that ignored the settings and listened on plain HTTP.
        Assert.Matches(@"^https://127\.0\.0\.1:\d+$", server.BaseAddress);
        using var http = TestCertificate.ClientTrusting(certificate, server.BaseAddress);
        var client = new WireClient(http, server.Key, server.Secret);

        var user = await client.RegisterAsync();
        Assert.Equal(ReqCode.Success, (await client.ChangeAsync(user, Keys.Tree, 1.5f)).code);
        Assert.Equal(1.5m, await client.QueryAsync(user, Keys.Tree));
        // The right key with a wrong secret must be refused, which shows that a valid TLS
        // connection does not replace the signature check.
        var forged = new WireClient(http, server.Key, "not-the-secret");
        Assert.Equal(ReqCode.SignError, (await forged.GetAsync<ReqQuery>(WirePaths.DataQuery, user, new RequestFields().Add("dataKey", Keys.Tree))).code);
    }

    [Fact]
    public async Task RelativeCertificatePathIsReadFromTheWorkingDirectory()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "certs"));
        using var certificate = TestCertificate.Create();
        await TestCertificate.WritePfxAsync(certificate, Path.Combine(_dir, "certs", "server.pfx"));
        // The path exists relative to _dir alone, so start-up succeeds only if it is resolved
        // there. A separate process can have its own working directory without changing that of
        // the other tests.
        var server = new ServerProcess(certificate, _dir,
            "--Kestrel:Certificates:Default:Path", "certs/server.pfx", "--Kestrel:Certificates:Default:Password", TestCertificate.Password);
        // Initialization is inside the try, so the process is also cleaned up when start-up fails.
        try
        {
            await server.InitializeAsync();
            var user = await server.Client.RegisterAsync();
            var login = await server.Client.PostAsync("/api/extApi/sign/user/login", user);
            Assert.Equal(0, login.Code);
            Assert.Equal(user, login.Data.GetProperty("userId").GetString());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep their database files open, which can make the delete
        // below fail, on Windows above all.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
