/*
 * Works the console's operator pages through HTTP clients, each with its own session. A signed-in
 * operator posts the form that adds another or changes a password; the answer's notice is checked,
 * and then a fresh client tries to log in, which shows what was really stored. The scenarios are
 * written once and run by the two sealed classes at the end, whose tests share one server each, so
 * names are made unique.
 */
using System.Net;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>Operators adding operators and changing their own passwords; run on each database.</summary>
public abstract class OperatorScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    /// <summary>
    /// An empty role falls back to Viewer, the role with fewer powers; roles are posted in lower
    /// case and shown capitalised.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "Viewer")]
    [InlineData("viewer", "Viewer")]
    [InlineData("administrator", "Administrator")]
    public async Task AnAddedOperatorCanSignInWithTheChosenRole(string role, string shown)
    {
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        var added = new TestOperator("new-" + Guid.NewGuid().ToString("N")[..8], "a long new password");
        var page = await browser.PostAsync("/console/operators", ("username", added.Username), ("password", added.Password), ("role", role));
        Assert.Equal("The operator is added.", page.Notice);
        // The first cell holds the name and the second the role. Single also fails the test if the
        // operator is listed twice.
        var row = page.Document.QuerySelectorAll("tbody tr").Single(tr => tr.QuerySelector("td")!.TextContent == added.Username);
        Assert.Equal(shown, row.QuerySelectorAll("td")[1].TextContent);
        using var newcomer = new ConsoleClient(Server);
        var dashboard = await newcomer.SignInAsync(added);
        // Checks both directions: the note must be there for a viewer and missing for an
        // administrator.
        Assert.Equal(shown == "Viewer", dashboard.Document.QuerySelector(".viewer-note") is not null);
    }

    /// <summary>
    /// Three names are code words, turned into real values in the switch: "taken" becomes the
    /// signed-in operator's own name, "fresh" an unused one, and "role:owner" an unused one with an
    /// unknown role. The others are posted as they stand. Each row so has one fault, and the
    /// message shows which rule refused it.
    /// </summary>
    [SkippableTheory]
    [InlineData("taken", "a long new password", "exists already")]
    [InlineData("fresh", "short", "at least 12")]
    [InlineData("bad name", "a long new password", "user name has")]
    [InlineData("", "a long new password", "user name has")]
    [InlineData("role:owner", "a long new password", "Choose a role")]
    public async Task UnfitOperatorsAreRefused(string name, string password, string message)
    {
        var account = await TestOperator.CreateAsync(Server);
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(account);
        var fresh = "fresh-" + Guid.NewGuid().ToString("N")[..8];
        var (username, role) = name switch { "taken" => (account.Username, ""), "fresh" => (fresh, ""), "role:owner" => (fresh, "owner"), _ => (name, "") };
        var page = await browser.PostAsync("/console/operators", ("username", username), ("password", password), ("role", role));
        Assert.Equal(HttpStatusCode.BadRequest, page.Status);
        Assert.Contains(message, page.Notice);
        using var other = new ConsoleClient(Server);
        // A refused operator must not be able to log in. The "taken" row is left out because that
        // account does exist. Only a 303 would mean success, so the kind of refusal is left open.
        if (name != "taken") Assert.NotEqual(HttpStatusCode.SeeOther, (await other.SubmitLoginAsync(username, password)).Status);
    }

    [SkippableFact]
    public async Task ChangingThePasswordSignsOutTheOtherSessions()
    {
        var account = await TestOperator.CreateAsync(Server);
        using var here = new ConsoleClient(Server);
        using var elsewhere = new ConsoleClient(Server);
        await here.SignInAsync(account);
        await elsewhere.SignInAsync(account);

        // The wrong attempt must change nothing: the next post still gives the original password
        // as the current one and succeeds.
        var wrong = await here.PostAsync("/console/operators/password", ("current", "not it"), ("password", "the next password"));
        Assert.Equal((HttpStatusCode.BadRequest, "The current password is not right."), (wrong.Status, wrong.Notice));
        var changed = await here.PostAsync("/console/operators/password", ("current", account.Password), ("password", "the next password"));
        Assert.Equal("Your password is changed; your other sessions are signed out.", changed.Notice);

        // The session that made the change goes on, while the other is sent to the login although
        // its cookie was not touched.
        Assert.Equal(HttpStatusCode.OK, (await here.GetAsync("/console")).Status);
        Assert.Equal(HttpStatusCode.SeeOther, (await elsewhere.GetAsync("/console")).Status);
        using var old = new ConsoleClient(Server);
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.SubmitLoginAsync(account.Username, account.Password)).Status);
        // The record is copied with the new password, so this login shows that the new one is in
        // force, not just that the old one is refused.
        await old.SignInAsync(account with { Password = "the next password" });
    }
}

public sealed class SqliteOperatorTests(SqliteFixture fixture) : OperatorScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresOperatorTests(PostgresFixture fixture) : OperatorScenarios(fixture), IClassFixture<PostgresFixture>;
