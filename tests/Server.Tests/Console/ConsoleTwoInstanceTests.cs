/*
 * Starts two servers on one new PostgreSQL database and does something on one to see its effect on
 * the other. xUnit creates the class anew for each test, so InitializeAsync and DisposeAsync give
 * every test its own database, data folders and servers. Tests reach the servers through A and B,
 * which skip the test when PostgreSQL is unavailable. What the servers have in common is the
 * database, as their data folders differ.
 */
using System.Net;
using TapTree.Server.OperatorConsole;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>Two instances on one PostgreSQL database: one first operator, sessions, CSRF tokens and the login throttle hold across them.</summary>
public sealed class ConsoleTwoInstanceTests : IAsyncLifetime
{
    private readonly string _database = TestDatabases.NewName();
    private readonly string[] _dirs = [NewDir(), NewDir()];
    /// <summary>
    /// Why PostgreSQL cannot be used, or null when it can. While it is set, both servers stay null.
    /// </summary>
    private string? _skip;
    private RunningServer? _a;
    private RunningServer? _b;

    private RunningServer A => Ready(_a);
    private RunningServer B => Ready(_b);

    public async Task InitializeAsync()
    {
        _skip = TestDatabases.PostgresUnavailableReason();
        if (_skip is not null) return;
        var connection = await TestDatabases.CreatePostgresAsync(_database);
        // Started together, with no password configured: the first operator must be made once.
        var started = await Task.WhenAll(_dirs.Select(dir =>
            RunningServer.StartAsync(["--DataDir", dir, "--Storage:Provider", "postgres", "--Storage:ConnectionString", connection])));
        (_a, _b) = (started[0], started[1]);
    }

    [SkippableFact]
    public async Task OnlyOneInstanceTellsTheGeneratedPasswordAndItWorksOnBoth()
    {
        // Read only for its skip: without PostgreSQL no server has run, and the search for the
        // password file would fail instead.
        _ = A;
        // Exactly one of the two folders may hold the file; none or two fails the test.
        var file = Assert.Single(_dirs.Select(d => Path.Combine(d, ConsoleSettings.PasswordFile)), File.Exists);
        var password = (await File.ReadAllLinesAsync(file)).Single(l => l.StartsWith("password: ", StringComparison.Ordinal))["password: ".Length..];
        foreach (var server in new[] { A, B })
        {
            using var browser = new ConsoleClient(server);
            await browser.SignInAsync(new TestOperator("admin", password));
        }
    }

    [SkippableFact]
    public async Task ASessionStartedOnOneInstanceActsOnTheOther()
    {
        var request = await ConsoleData.PendingPayoutAsync(A);
        using var onA = new ConsoleClient(A);
        await onA.SignInAsync(await TestOperator.CreateAsync(A));
        // The new client has its own cookies and has seen no page, so the token and, below, the
        // session cookie are copied from the first client by hand.
        using var onB = new ConsoleClient(B) { Csrf = onA.Csrf };
        var cookie = onA.Cookies.GetCookies(new Uri(A.BaseAddress + "/console"))[ConsoleEndpoints.CookieName]!;
        onB.Cookies.Add(new Uri(B.BaseAddress + "/console"), new Cookie(cookie.Name, cookie.Value, "/console"));

        Assert.Equal(HttpStatusCode.OK, (await onB.GetAsync("/console")).Status);
        Assert.Equal($"Payout #{request.PayoutId} is approved and marked paid.", (await onB.PostAsync($"/console/payouts/{request.PayoutId}/approve")).Notice);
        // The rejection comes second and on the other instance, so it must find the payout
        // decided. The balance checked next is then lowered by the cost once, with no refund.
        Assert.Equal($"Payout #{request.PayoutId} was already decided; nothing changed.", (await onA.PostAsync($"/console/payouts/{request.PayoutId}/reject")).Notice);
        Assert.Equal(request.BalanceBefore - request.Cost, await ConsoleData.BalanceMatchingLedgerAsync(A, request.Player.Id, Keys.Tree));

        await onB.PostAsync("/console/logout");
        // The client does not follow redirects on a GET, so an ended session shows as 303.
        Assert.Equal(HttpStatusCode.SeeOther, (await onA.GetAsync("/console")).Status);
    }

    [SkippableFact]
    public async Task DisablingAnOperatorOnOneInstanceEndsTheirSessionOnTheOther()
    {
        var account = await TestOperator.CreateAsync(A, "disabled", OperatorRole.Viewer);
        var id = (await new Operators(A.Services.Database, A.Services.Clock).FindAsync(account.Username))!.Id;
        using var onB = new ConsoleClient(B);
        // Signed in before the account is disabled, so the next request on this client tests a
        // live session and not a new login.
        await onB.SignInAsync(account);
        using var admin = new ConsoleClient(A);
        await admin.SignInAsync(await TestOperator.CreateAsync(A));

        Assert.Equal("The operator is disabled and signed out everywhere.", (await admin.PostConfirmedAsync($"/console/operators/{id}/disable")).Notice);
        Assert.StartsWith("/console/login", (await onB.GetAsync("/console")).Location);
        // A fresh client with the correct password is refused too, so disabling blocks new logins
        // as well as old sessions.
        using var again = new ConsoleClient(B);
        Assert.Equal(HttpStatusCode.Unauthorized, (await again.SubmitLoginAsync(account.Username, account.Password)).Status);
    }

    [SkippableFact]
    public async Task FailedLoginsOnBothInstancesAddUpToOneLock()
    {
        var account = await TestOperator.CreateAsync(A, "locked");
        var statuses = new List<HttpStatusCode>();
        // Even attempts go to A and odd ones to B, so each instance sees only about half of the
        // failures. The lock can be reached only if they are counted together.
        for (var i = 0; i < LoginThrottle.MaxUserFailures; i++)
        {
            using var browser = new ConsoleClient(i % 2 == 0 ? A : B);
            statuses.Add((await browser.SubmitLoginAsync(account.Username, "wrong")).Status);
        }
        // The attempt that reaches the limit is itself answered with 429, not just the ones after
        // it.
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        using var onB = new ConsoleClient(B);
        // While the lock holds, even the correct password is turned away.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await onB.SubmitLoginAsync(account.Username, account.Password)).Status);
    }

    /// <summary>
    /// The servers stop first, since PostgreSQL will not normally drop a database that still has
    /// connections, and the folders go last, when no server is using them. After a skip there is no
    /// database to drop.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        if (_skip is null) await TestDatabases.DropPostgresAsync(_database);
        foreach (var dir in _dirs.Where(Directory.Exists)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Only makes up a path and creates nothing, which is why the cleanup looks for existing
    /// folders first.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "taptree-console-two-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Skips the calling test when a reason is set. Otherwise InitializeAsync has set both servers,
    /// so the value is not null.
    /// </summary>
    private RunningServer Ready(RunningServer? server)
    {
        Skip.If(_skip is not null, _skip);
        return server!;
    }
}
