/*
 * Starts servers with different console settings and checks which operator can sign in afterwards.
 * Restarting on the same data directory is how each test shows what is stored and what is read
 * again from the settings. Every server is disposed before the next one starts on that directory.
 * Covered are the generated password, a configured one, the reset switch and a console that is
 * turned off.
 */
using System.Net;
using TapTree.Server.OperatorConsole;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>The first operator from the settings: a generated password kept private, a configured one, a reset.</summary>
public sealed class FirstOperatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test begins with an unused
    /// directory, while the restarts inside one test share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-console-first-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task GeneratedPasswordGoesOnlyToAPrivateFileAndStaysAcrossRestarts()
    {
        var logs = new LogCapture();
        string password;
        await using (var first = await RunningServer.StartAsync(["--DataDir", _dir], logs))
        {
            var file = Path.Combine(_dir, ConsoleSettings.PasswordFile);
            // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
            // on other systems.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var lines = await File.ReadAllLinesAsync(file);
            Assert.Contains("user name: admin", lines);
            // Cuts the label off the one line that starts with it: "password: abc" gives "abc".
            password = lines.Single(l => l.StartsWith("password: ", StringComparison.Ordinal))["password: ".Length..];
            Assert.True(password.Length >= 20);
            using var browser = new ConsoleClient(first);
            await browser.SignInAsync(new TestOperator("admin", password));
            // With the file gone, the second start can show that it writes no new one when an
            // operator already exists, and that the sign-in does not depend on the file.
            File.Delete(file);
        }

        await using (var second = await RunningServer.StartAsync(["--DataDir", _dir], logs))
        {
            Assert.False(File.Exists(Path.Combine(_dir, ConsoleSettings.PasswordFile)));
            using var browser = new ConsoleClient(second);
            await browser.SignInAsync(new TestOperator("admin", password));
        }
        // The same capture served both starts, so these two checks cover both: the log tells where
        // the password is but never shows it.
        Assert.Contains(logs.Lines, l => l.Contains(ConsoleSettings.PasswordFile));
        Assert.DoesNotContain(logs.Lines, l => l.Contains(password));
    }

    [Fact]
    public async Task ConfiguredPasswordNamesTheOperatorAndAResetReplacesIt()
    {
        await using (var first = await RunningServer.StartAsync(["--DataDir", _dir, "--Console:AdminUser", "chief", "--Console:AdminPassword", "first configured pw"]))
        {
            Assert.False(File.Exists(Path.Combine(_dir, ConsoleSettings.PasswordFile)));
            using var browser = new ConsoleClient(first);
            await browser.SignInAsync(new TestOperator("chief", "first configured pw"));
        }

        // A changed setting alone does not overwrite a password the operator may have changed since.
        await using (var kept = await RunningServer.StartAsync(["--DataDir", _dir, "--Console:AdminUser", "chief", "--Console:AdminPassword", "second configured pw"]))
        {
            using var browser = new ConsoleClient(kept);
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.SubmitLoginAsync("chief", "second configured pw")).Status);
        }

        await using var reset = await RunningServer.StartAsync(
            ["--DataDir", _dir, "--Console:AdminUser", "chief", "--Console:AdminPassword", "second configured pw", "--Console:ResetAdminPassword", "true"]);
        using var again = new ConsoleClient(reset);
        await again.SignInAsync(new TestOperator("chief", "second configured pw"));
        using var old = new ConsoleClient(reset);
        // The reset replaces the password rather than adding one, so the first must now be
        // refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.SubmitLoginAsync("chief", "first configured pw")).Status);
    }

    [Fact]
    public async Task AResetMakesTheOperatorAnEnabledAdministratorAgain()
    {
        string[] args = ["--DataDir", _dir, "--Console:AdminUser", "chief", "--Console:AdminPassword", "the configured pw"];
        await using (var first = await RunningServer.StartAsync(args))
        {
            var operators = new Operators(first.Services.Database, first.Services.Clock);
            // A second administrator exists before chief loses the role, so that chief is not the
            // last one when demoted and disabled.
            await operators.CreateAsync("deputy", "the deputy's password", OperatorRole.Administrator);
            var chief = (await operators.FindAsync("chief"))!.Id;
            Assert.Equal(OperatorChange.Done, await operators.SetRoleAsync(chief, OperatorRole.Viewer, _ => Task.CompletedTask));
            Assert.Equal(OperatorChange.Done, await operators.SetDisabledAsync(chief, true, _ => Task.CompletedTask));
        }

        // The same settings with only the reset switch added, so the restored role and access can
        // come from nothing else.
        await using var reset = await RunningServer.StartAsync([.. args, "--Console:ResetAdminPassword", "true"]);
        using var browser = new ConsoleClient(reset);
        var dashboard = await browser.SignInAsync(new TestOperator("chief", "the configured pw"));
        Assert.Null(dashboard.Document.QuerySelector(".viewer-note"));
        // The page shows only that chief is no viewer; the stored record confirms both the
        // administrator role and the enabled state.
        Assert.True((await new Operators(reset.Services.Database, reset.Services.Clock).FindAsync("chief"))!.IsActiveAdministrator);
    }

    [Fact]
    public async Task ConsoleCanBeSwitchedOff()
    {
        await using var server = await RunningServer.StartAsync(["--DataDir", _dir, "--Console:Enabled", "false"]);
        using var response = await server.Http.GetAsync("/console/login");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // With the console off no password is generated either, although none was configured.
        Assert.False(File.Exists(Path.Combine(_dir, ConsoleSettings.PasswordFile)));
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open, and on Windows an open file would
        // make deleting the directory fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
