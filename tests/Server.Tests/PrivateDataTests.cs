/*
 * Checks two privacy rules on running servers: files in the data folder are open to their owner
 * alone, and private values stay out of the log. The folder tests read Unix file modes, both on a
 * fresh folder and after rights were widened on purpose. The log test sends a withdrawal and a
 * payout decision at the most detailed log level, then searches the captured lines. Servers
 * restarted within a test share the instance's temporary folder, so the second start finds what
 * the first left.
 */
using TapTree.Server.OperatorConsole;
using TapTree.Server.Tests.Console;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>The data folder is the owner's alone, and the log never carries what the payout requests or the app hold privately.</summary>
public sealed class PrivateDataTests : IDisposable
{
    /// <summary>
    /// Mode 0700; a folder needs the execute bit to be entered.
    /// </summary>
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-private-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AFreshDataFolderAndEverythingInItAreTheOwnersAlone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        var logs = new LogCapture();
        await using (var server = await RunningServer.StartAsync(["--DataDir", _dir], logs))
        {
            await server.Client.RegisterAsync();
            // While the server runs, SQLite's log and shared-memory files are there too.
            var names = Directory.EnumerateFiles(_dir).Select(Path.GetFileName).ToList();
            // Superset takes the required names first, so further files are allowed; the list
            // makes sure the mode check below covers SQLite's side files too.
            Assert.Superset(new HashSet<string?> { "taptree.db", "taptree.db-wal", "taptree.db-shm", ServerHost.CredentialsFile, ConsoleSettings.PasswordFile },
                names.ToHashSet());
            AssertOwnerOnly(_dir);
        }
        // Checked again after shutdown, when the set of files may have changed.
        AssertOwnerOnly(_dir);
        // Rights must be narrow from creation: a warning here would mean a file was first created
        // too open and then corrected.
        Assert.DoesNotContain(logs.Lines, line => line.Contains("now the owner's alone"));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task WiderRightsFoundAtStartAreNarrowedWithAWarningNamingEachPath()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        // The first run creates real files and is stopped before their rights are changed.
        await using (var first = await RunningServer.StartAsync(["--DataDir", _dir])) await first.Client.RegisterAsync();
        var copied = Path.Combine(_dir, "backup");
        Directory.CreateDirectory(copied);
        File.WriteAllText(Path.Combine(copied, "taptree.db.old"), "old");
        var widened = new[] { _dir, copied, Path.Combine(copied, "taptree.db.old"), Path.Combine(_dir, "taptree.db"), Path.Combine(_dir, ServerHost.CredentialsFile) };
        // The extra bits are added to the existing ones: a file at 0600 becomes 0646 and a folder
        // at 0700 becomes 0746.
        foreach (var path in widened)
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);

        var logs = new LogCapture();
        await using (var second = await RunningServer.StartAsync(["--DataDir", _dir], logs))
        {
            await second.Client.RegisterAsync();
            AssertOwnerOnly(_dir);
        }
        var warnings = logs.Lines.Where(line => line.StartsWith("Warning") && line.Contains("now the owner's alone")).ToList();
        // Each widened path needs one warning of its own, and the count below then rules out
        // warnings for paths that were already narrow.
        foreach (var path in widened) Assert.Single(warnings, line => line.Contains(path + " could be read"));
        Assert.Equal(widened.Length, warnings.Count);
        Assert.Equal(Folder, File.GetUnixFileMode(copied));
    }

    [Fact]
    public async Task NeitherAWithdrawNorAPayoutDecisionLogsPhoneEmailOrSecret()
    {
        var logs = new LogCapture();
        await using var server = await RunningServer.StartAsync(
            ["--DataDir", _dir, "--Logging:LogLevel:Default", "Trace", "--Logging:LogLevel:Microsoft", "Trace", "--Logging:LogLevel:Microsoft.AspNetCore", "Trace"], logs);
        const string phone = "+44 7700 900123", email = "private.person@mail.example";
        var request = await ConsoleData.PendingPayoutAsync(server, phone, email);
        // A product id that does not exist makes this withdrawal fail, so the refusal path is
        // searched for private values as well as the successful one.
        var failed = await server.Client.PostAsync<ReqWithdraw>(WirePaths.Withdraw, request.UserId,
            new RequestFields().Add("productId", 999_999).Add("countryId", 1).Add("phone", phone).Add("email", email));
        Assert.NotEqual(ReqCode.Success, failed.code);
        using (var browser = new ConsoleClient(server))
        {
            await browser.SignInAsync(await TestOperator.CreateAsync(server));
            // Seeing the phone in the console proves that the value really passed through the
            // server; otherwise its absence from the log would show nothing.
            Assert.Contains(phone, (await browser.GetAsync("/console/payouts")).Document.Body!.TextContent);
            Assert.StartsWith($"Payout #{request.PayoutId} is approved", (await browser.PostAsync($"/console/payouts/{request.PayoutId}/approve", ("note", "paid"))).Notice);
        }

        // The request log is on at this level: the check looks at real lines about these requests.
        Assert.Contains(logs.Lines, line => line.Contains("/api/") && line.Contains("withdraw", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(logs.Lines, line => line.Contains($"/console/payouts/{request.PayoutId}/approve"));
        // The escaped forms catch values logged as part of a URL or form body: the phone would
        // appear there as "%2B44%207700%20900123".
        foreach (var secret in new[] { phone, Uri.EscapeDataString(phone), email, Uri.EscapeDataString(email), server.Secret })
            Assert.DoesNotContain(logs.Lines, line => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void AssertOwnerOnly(string folder)
    {
        // The folder is checked by itself because the enumeration below yields only what lies
        // inside it, at any depth.
        Assert.Equal(Folder, File.GetUnixFileMode(folder));
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
            Assert.True(entry.UnixFileMode == (entry is DirectoryInfo ? Folder : File600), $"{entry.FullName} is {entry.UnixFileMode}");
    }
}
