/*
 * Starts servers inside the test process, through RunningServer or EmbeddedServer, and checks what
 * they store, log and answer. A restart is played by disposing one server and starting another on
 * the same _dir, so whatever the second knows came from that folder or its arguments. Each test
 * gets its own instance and folder, which Dispose removes. Only the bad storage settings are
 * tested without a server, on ServerSettings.From alone.
 */
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Configuration, credentials, restarts and the embedded entry point (on SQLite in a temporary folder).</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-startup-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task GeneratedCredentialsAreStoredPrivatelyKeptAcrossRestartsAndNeverLogged()
    {
        // One capture serves both runs, so the final check covers the start that generates the
        // credentials and the one that reads them back.
        var logs = new LogCapture();
        string key, secret, user;
        await using (var first = await RunningServer.StartAsync(["--DataDir", _dir], logs))
        {
            (key, secret) = (first.Key, first.Secret);
            user = await first.Client.RegisterAsync();
            await first.Client.ChangeAsync(user, Keys.Tree, 2.5f);
        }
        var file = Path.Combine(_dir, ServerHost.CredentialsFile);
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(await File.ReadAllTextAsync(file))!;
        Assert.Equal((key, secret), (stored["App:Key"], stored["App:Secret"]));
        // Owner read and write only, mode 600; Windows has no such modes to compare.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        await using (var second = await RunningServer.StartAsync(["--DataDir", _dir], logs))
        {
            Assert.Equal((key, secret), (second.Key, second.Secret));
            // 2.5 has an exact binary form, so sending a float and comparing with a decimal
            // involves no rounding.
            Assert.Equal(2.5m, await second.Client.QueryAsync(user, Keys.Tree));
        }
        // Without any captured lines the next assertion would pass on nothing.
        Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain(logs.Lines, line => line.Contains(secret) || line.Contains(key));
    }

    [Fact]
    public async Task ConfiguredCredentialsReplaceTheStoredOnes()
    {
        string oldKey, oldSecret;
        await using (var first = await RunningServer.StartAsync(["--DataDir", _dir]))
            (oldKey, oldSecret) = (first.Key, first.Secret);

        await using var configured = await RunningServer.StartAsync(["--DataDir", _dir, "--App:Key", "K-configured", "--App:Secret", "S-configured"]);
        Assert.Equal(("K-configured", "S-configured"), (configured.Key, configured.Secret));
        Assert.Equal(ReqCode.Success, (await configured.Client.GetAsync<ReqTime>(WirePaths.Time, null)).code);
        // Shares the HttpClient with the accepted client, so only the old credentials can account
        // for the refusal.
        var stale = new WireClient(configured.Http, oldKey, oldSecret);
        Assert.Equal(ReqCode.SignError, (await stale.GetAsync<ReqTime>(WirePaths.Time, null)).code);
    }

    [Fact]
    public async Task EmbeddedServerListensOnLoopbackWithItsOwnCredentialsAndAWriteAheadLoggedDatabase()
    {
        await using var server = await EmbeddedServer.StartAsync(_dir);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.BaseAddress);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        var client = new WireClient(http, server.AppKey, server.AppSecret);
        var user = await client.RegisterAsync();
        Assert.Equal(ReqCode.Success, (await client.PostAsync<ReqLogin>(WirePaths.Login, user)).code);
        // WAL mode is recorded in the database file, so a separate read-only connection sees it
        // while the server runs. Pooling is off so that this connection lets go of the file when
        // disposed.
        await using var file = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "taptree.db")};Mode=ReadOnly;Pooling=False");
        await file.OpenAsync();
        await using var mode = file.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await mode.ExecuteScalarAsync());
    }

    [Fact]
    public async Task UnexpectedFailuresAnswerServerErrorWithoutDetail()
    {
        var logs = new LogCapture();
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir], logs);
        var user = await server.Client.RegisterAsync();
        // Removing the table under a running server makes the next balance change fail in a way no
        // request check foresees.
        await server.Services.Database.WriteAsync(s => s.ExecuteAsync("DROP TABLE balances"));

        var reply = await server.Client.ChangeAsync(user, Keys.Tree, 1);
        Assert.Equal(ReqCode.ServerError, reply.code);
        Assert.Equal("Server error, please try again later.", reply.msgEn);
        // The table's name must reach the log at Error level, while the exact comparison above
        // keeps it out of the reply.
        Assert.Contains(logs.Lines, line => line.Contains("balances") && line.StartsWith("Error"));
    }

    /// <summary>
    /// One row names an unknown provider, the other a known one without its connection string.
    /// </summary>
    [Theory]
    [InlineData("mysql", null)]
    [InlineData("postgres", null)]
    public void BadStorageSettingsStopTheStart(string provider, string? connection)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["DataDir"] = _dir, ["Storage:Provider"] = provider, ["Storage:ConnectionString"] = connection,
        }).Build();
        Assert.Throws<InvalidOperationException>(() => ServerSettings.From(configuration));
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after use, and Windows will not delete an
        // open file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
