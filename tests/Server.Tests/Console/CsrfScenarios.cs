/*
 * Posts seven state-changing console forms with a missing, empty, forged or foreign CSRF token,
 * and requires 403 and unchanged state after each attempt. One table pairs every form's path and
 * fields with a check that reads the affected state afresh, and a double loop runs all tokens
 * against all rows. A last post comes from a client that never signed in. The scenario sits in an
 * abstract class; xUnit runs it once for each sealed class, which supplies the SQLite or the
 * PostgreSQL fixture.
 */
using System.Net;
using TapTree.Server.Domain;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>Every form that changes something is refused without the session's own CSRF token, and changes nothing. Run on each database.</summary>
public abstract class CsrfScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task EveryChangingFormNeedsTheSessionsToken()
    {
        var request = await ConsoleData.PendingPayoutAsync(Server);
        var app = await Server.AppAsync();
        var account = await TestOperator.CreateAsync(Server);
        var newName = "never-" + Guid.NewGuid().ToString("N")[..8];
        var operators = new Operators(Server.Services.Database, Server.Services.Clock);
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(account);
        // A second signed-in operator provides a token that is genuine but bound to a different
        // session.
        using var other = new ConsoleClient(Server);
        await other.SignInAsync(await TestOperator.CreateAsync(Server));

        var forms = new (string Path, (string, string)[] Fields, Func<Task> Unchanged)[]
        {
            ($"/console/payouts/{request.PayoutId}/approve", [], PendingAsync),
            ($"/console/payouts/{request.PayoutId}/reject", [], PendingAsync),
            ($"/console/players/{request.Player.Id}/flags", [("isBlock", "on")],
                async () => Assert.Equal(PlayerFlags.None, (await Server.Services.Accounts.GetAsync(request.Player.Id))!.Flags)),
            ($"/console/apps/{app.Id}", [("name", "Hijacked"), ("forceVersion", "9.9.9")],
                async () => Assert.Equal(app.Name, (await Server.AppAsync()).Name)),
            ("/console/operators", [("username", newName), ("password", "long enough password")],
                async () => Assert.Null(await operators.FindAsync(newName))),
            ("/console/operators/password", [("current", account.Password), ("password", "a new password here")],
                async () => Assert.NotNull(await operators.CheckPasswordAsync(account.Username, account.Password))),
            ("/console/logout", [], async () => Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("/console")).Status)),
        };
        foreach (var (path, fields, unchanged) in forms)
        {
            // Null leaves the field out entirely, while the empty string sends it blank. The
            // forged value is the real token with a prefix, so it can never equal it.
            foreach (var token in new[] { null, "", "forged-" + browser.Csrf, other.Csrf })
            {
                // The spread builds a new array, so the row's own fields stay clean for the next
                // token.
                var sent = token is null ? fields : [.. fields, ("_csrf", token)];
                var page = await browser.PostAsync(path, sent.Select(f => KeyValuePair.Create(f.Item1, f.Item2)), sendCsrf: false);
                Assert.True(page.Status == HttpStatusCode.Forbidden, $"{path} with token \"{token}\" answered {page.Status}");
                await unchanged();
            }
        }

        // Without a session, a form only leads to the login page.
        using var stranger = new ConsoleClient(Server);
        var answer = await stranger.PostAsync($"/console/payouts/{request.PayoutId}/approve", [KeyValuePair.Create("_csrf", browser.Csrf!)], sendCsrf: false);
        Assert.StartsWith("Sign in", answer.Document.QuerySelector("form h2")?.TextContent);
        await PendingAsync();

        // The balance is checked beside the status because a rejection pays the cost back: with
        // 100 before and a cost of 30 it must stay at 70.
        async Task PendingAsync()
        {
            Assert.Equal(PayoutStatus.Pending, (await Server.Services.Payouts.GetAsync(request.PayoutId))!.Status);
            Assert.Equal(request.BalanceBefore - request.Cost, await ConsoleData.BalanceMatchingLedgerAsync(Server, request.Player.Id, Keys.Tree));
        }
    }
}

public sealed class SqliteCsrfTests(SqliteFixture fixture) : CsrfScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresCsrfTests(PostgresFixture fixture) : CsrfScenarios(fixture), IClassFixture<PostgresFixture>;
