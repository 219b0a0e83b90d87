/*
 * Checks what the two operator roles may do in the console, and that a change of role or a
 * disabled account counts from the next request. The tests act through signed-in browsers, then
 * read the outcome from the server's own services, so a page that says "refused" while the change
 * went through would be caught. The lists of forms to try come from the server's routing, and Fill
 * turns each route into a path that can be requested. The tests of a class share one server, so
 * each makes its own operators.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>Viewers and administrators, disabled operators and the last administrator; run on each database.</summary>
public abstract class RoleScenarios(ServerFixture fixture)
{
    // The only changing forms a viewer may send: they concern the viewer's own session and password.
    private static readonly string[] OpenToViewers = ["/console/logout", "/console/operators/password"];

    private RunningServer Server => fixture.Server;
    /// <summary>
    /// Each access builds a new one over the server's own database and clock, so the tests read and
    /// change the same records as the console does.
    /// </summary>
    private Operators Operators => new(Server.Services.Database, Server.Services.Clock);

    /// <summary>Every POST route of the console, read from the server's routing, so that a form added later is covered too.</summary>
    private IReadOnlyList<RouteEndpoint> ConsolePosts => [.. Server.Endpoints.OfType<RouteEndpoint>()
        .Where(e => e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods.Contains("POST") == true)
        .Where(e => ("/" + e.RoutePattern.RawText!.TrimStart('/')).StartsWith(ConsoleEndpoints.Prefix + "/", StringComparison.Ordinal))
        .Where(e => e.RoutePattern.RawText!.TrimEnd('/') != ConsoleEndpoints.Prefix + "/login")];

    [SkippableFact]
    public async Task AViewerIsRefusedEveryChangingFormAndNothingChanges()
    {
        var request = await ConsoleData.PendingPayoutAsync(Server);
        var app = await Server.AppAsync();
        // The operator the viewer will try to change. It is an administrator, so the demotion
        // posted below would be visible if it went through.
        var admin = await Operators.FindAsync((await TestOperator.CreateAsync(Server)).Username);
        var viewer = await TestOperator.CreateAsync(Server, "viewer", OperatorRole.Viewer);
        using var browser = new ConsoleClient(Server);
        var dashboard = await browser.SignInAsync(viewer);
        Assert.Contains("viewer", dashboard.Document.QuerySelector("main")!.ClassList);
        Assert.Contains("see everything but change nothing", dashboard.Document.QuerySelector(".viewer-note")!.TextContent);

        // The login form is left out of this list, since it is sent before anyone is signed in and
        // so has no role to check.
        var posts = ConsolePosts;
        // Must match in both directions: a route newly marked as open to viewers fails here until
        // it is added to OpenToViewers on purpose.
        Assert.Equal(OpenToViewers.Order(), posts.Where(e => e.Metadata.GetMetadata<ConsoleEndpoints.ViewersMayPost>() is not null)
            .Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/')).Order());
        // Ids of real records, so that a refusal cannot be a "not found" in disguise.
        var ids = new Dictionary<string, long> { ["payouts"] = request.PayoutId, ["players"] = request.Player.Id, ["apps"] = app.Id, ["operators"] = admin!.Id };
        // One set of fields goes to each form. The values are ones that would leave a trace if
        // accepted: a renamed app, a blocked player, a demoted administrator, a new operator.
        var fields = new[] { ("name", "Hijacked"), ("forceVersion", "9.9.9"), ("isBlock", "on"), ("role", "viewer"), ("username", "made-by-viewer"),
            ("password", "a long enough password"), ("note", "viewer") };
        // Guards the loop below: if the routing were read wrongly and gave few or no routes, the
        // loop would pass without testing anything.
        Assert.Superset(new HashSet<string> { "/console/payouts/{id}/approve", "/console/players/{id}/flags", "/console/apps/{id}", "/console/operators/{id}/role" },
            posts.Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/')).ToHashSet());
        var refused = 0;
        foreach (var endpoint in posts.Where(e => e.Metadata.GetMetadata<ConsoleEndpoints.ViewersMayPost>() is null))
        {
            var path = Fill(endpoint.RoutePattern, ids);
            var page = await browser.PostAsync(path, fields);
            // Written as Assert.True for its message, which names the path that let the viewer
            // through.
            Assert.True(page.Status == HttpStatusCode.Forbidden, $"{path} answered a viewer {page.Status}");
            Assert.Contains("signed in as a viewer", page.Document.QuerySelector(".notice")!.TextContent);
            refused++;
        }

        // From here on the stored records are read, one check for each kind of change the fields
        // above could have made.
        Assert.Equal(PayoutStatus.Pending, (await Server.Services.Payouts.GetAsync(request.PayoutId))!.Status);
        Assert.Equal(PlayerFlags.None, (await Server.Services.Accounts.GetAsync(request.Player.Id))!.Flags);
        Assert.Equal(app.Name, (await Server.AppAsync()).Name);
        Assert.Equal((OperatorRole.Administrator, false), ((await Operators.GetAsync(admin.Id))!.Role, (await Operators.GetAsync(admin.Id))!.Disabled));
        Assert.Null(await Operators.FindAsync("made-by-viewer"));
        var audit = await new AuditLog(Server.Services.Database, Server.Services.Clock).ListAsync(0, 500);
        // Each refusal must leave exactly one audit entry under the viewer's name; the name is
        // new, so other tests' entries do not count.
        Assert.Equal(refused, audit.Count(a => a.Action == "refused" && a.OperatorName == viewer.Username));

        // What is the viewer's own stays theirs to change.
        var changed = await browser.PostAsync("/console/operators/password", ("current", viewer.Password), ("password", "the viewer's next password"));
        Assert.Equal("Your password is changed; your other sessions are signed out.", changed.Notice);
        Assert.Equal(HttpStatusCode.OK, (await browser.PostAsync("/console/logout")).Status);
        // After signing out, the same browser is redirected instead of being shown the dashboard.
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.GetAsync("/console")).Status);
    }

    [SkippableFact]
    public async Task OnlyAdministratorsAreOfferedLinksToNewRecords()
    {
        var app = await Server.AppAsync();
        using var admin = new ConsoleClient(Server);
        await admin.SignInAsync(await TestOperator.CreateAsync(Server));
        using var viewer = new ConsoleClient(Server);
        await viewer.SignInAsync(await TestOperator.CreateAsync(Server, "viewer", OperatorRole.Viewer));
        foreach (var (path, link) in new[] { ("catalogue", "Add a product"), ("countries", "Add a country"), ("promotion", "Add an advertisement") })
        {
            // Collects the texts of links that lead to a form for a new record. The query is cut
            // off first, so "/console/catalogue/new?app=3" counts as ending in "/new".
            static List<string> Adding(ConsolePage page) => [.. page.Document.QuerySelectorAll("main a[href]")
                .Where(a => a.GetAttribute("href")!.Split('?')[0].EndsWith("/new", StringComparison.Ordinal)).Select(a => a.TextContent.Trim())];
            var url = $"/console/{path}?app={app.Id}";
            // The administrator's page is checked first: it shows that the link exists at this
            // address, so its absence for the viewer means something.
            Assert.Contains(link, Adding(await admin.GetAsync(url)));
            var seen = await viewer.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, seen.Status);
            Assert.Empty(Adding(seen));
        }

        // Typed by hand, a new record's form is refused to a viewer; every such page, read from the routing.
        var forms = Server.Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods.Contains("GET") == true)
            .Where(e => ("/" + e.RoutePattern.RawText!.TrimStart('/')).StartsWith(ConsoleEndpoints.Prefix + "/", StringComparison.Ordinal))
            .Where(e => e.RoutePattern.RawText!.EndsWith("/new", StringComparison.Ordinal)).ToList();
        // Two known pages must be among those found, or the loop could pass on an empty list.
        Assert.Superset(new HashSet<string> { "/console/catalogue/new", "/console/countries/new" }, forms.Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/')).ToHashSet());
        foreach (var form in forms)
        {
            // Checks the marker on the route as well as the answer, so a form page added without
            // the marker is named as the cause.
            Assert.NotNull(form.Metadata.GetMetadata<ConsoleEndpoints.AdministratorsOnly>());
            // No ids are given, so a parameter in the route would be filled with 1.
            var path = Fill(form.RoutePattern, new Dictionary<string, long>()) + $"?app={app.Id}";
            var refused = await viewer.GetAsync(path);
            Assert.True(refused.Status == HttpStatusCode.Forbidden, $"{path} answered a viewer {refused.Status}");
            Assert.Contains("signed in as a viewer", refused.Document.QuerySelector(".notice")!.TextContent);
        }
    }

    [SkippableFact]
    public async Task ARoleChangeCountsFromTheOperatorsNextForm()
    {
        var request = await ConsoleData.PendingPayoutAsync(Server);
        var account = await TestOperator.CreateAsync(Server, "later-viewer");
        var id = (await Operators.FindAsync(account.Username))!.Id;
        using var admin = new ConsoleClient(Server);
        await admin.SignInAsync(await TestOperator.CreateAsync(Server));
        using var browser = new ConsoleClient(Server);
        // Signed in before the role changes and never again, so the results below show that the
        // role is looked up for each request and not kept in the session.
        await browser.SignInAsync(account);

        Assert.Equal("The operator's role is changed.", (await admin.PostAsync($"/console/operators/{id}/role", ("role", "viewer"))).Notice);
        // The payout is real and pending, so the role is the one thing that can stop the approval.
        Assert.Equal(HttpStatusCode.Forbidden, (await browser.PostAsync($"/console/payouts/{request.PayoutId}/approve")).Status);
        Assert.Equal(PayoutStatus.Pending, (await Server.Services.Payouts.GetAsync(request.PayoutId))!.Status);

        await admin.PostAsync($"/console/operators/{id}/role", ("role", "administrator"));
        // The same form from the same session now succeeds, which shows that the refusal above
        // left the payout open to approval.
        var approved = await browser.PostAsync($"/console/payouts/{request.PayoutId}/approve");
        Assert.Equal($"Payout #{request.PayoutId} is approved and marked paid.", approved.Notice);

        // A word that is no role must be refused and leave the stored role alone; it must not fall
        // back to a default.
        var bad = await admin.PostAsync($"/console/operators/{id}/role", ("role", "owner"));
        Assert.Equal((HttpStatusCode.BadRequest, OperatorRole.Administrator), (bad.Status, (await Operators.GetAsync(id))!.Role));
        Assert.Equal(HttpStatusCode.NotFound, (await admin.PostAsync("/console/operators/987654321/role", ("role", "viewer"))).Status);
    }

    [SkippableFact]
    public async Task ADisabledOperatorsSessionsEndAtOnceAndTheyCannotSignIn()
    {
        var account = await TestOperator.CreateAsync(Server, "leaver", OperatorRole.Viewer);
        var id = (await Operators.FindAsync(account.Username))!.Id;
        using var admin = new ConsoleClient(Server);
        await admin.SignInAsync(await TestOperator.CreateAsync(Server));
        // Two sessions of one operator, since disabling must end all of them and not just the
        // latest.
        using var here = new ConsoleClient(Server);
        using var elsewhere = new ConsoleClient(Server);
        await here.SignInAsync(account);
        await elsewhere.SignInAsync(account);

        var page = await admin.PostConfirmedAsync($"/console/operators/{id}/disable");
        Assert.Equal("The operator is disabled and signed out everywhere.", page.Notice);
        // The row now offers to enable the operator, so the returned page already shows the new
        // state.
        Assert.NotNull(page.Document.QuerySelector($"tr[data-operator='{id}'] form[action='/console/operators/{id}/enable']"));
        foreach (var browser in new[] { here, elsewhere })
            Assert.StartsWith("/console/login", (await browser.GetAsync("/console/players")).Location);
        using var again = new ConsoleClient(Server);
        // The password is right, so the 401 comes from the account being disabled.
        Assert.Equal(HttpStatusCode.Unauthorized, (await again.SubmitLoginAsync(account.Username, account.Password)).Status);
        // Disabling twice is not an error, but the page must say that nothing was changed.
        Assert.Equal("Nothing changed: the operator was so already.", (await admin.PostConfirmedAsync($"/console/operators/{id}/disable")).Notice);

        Assert.Equal("The operator is enabled again.", (await admin.PostAsync($"/console/operators/{id}/enable")).Notice);
        // Enabling restores the account with its old password; SignInAsync is given the same
        // account as before.
        await again.SignInAsync(account);
        var audit = await new AuditLog(Server.Services.Database, Server.Services.Clock).ListAsync(0, 100);
        Assert.Contains(audit, a => a.Action == "operator.disable" && a.Target == account.Username);
    }

    [SkippableFact]
    public async Task TheLastEnabledAdministratorCannotBeDemotedOrDisabled()
    {
        // This test takes the role from the other administrators on the shared server. xUnit runs
        // the tests of one class one after another, and the others create operators of their own,
        // so they are not disturbed.
        var first = await TestOperator.CreateAsync(Server, "last");
        var second = await TestOperator.CreateAsync(Server, "other");
        var firstId = (await Operators.FindAsync(first.Username))!.Id;
        var secondId = (await Operators.FindAsync(second.Username))!.Id;
        // Every other administrator of this server steps back, so the two made here are all there are.
        foreach (var o in (await Operators.ListAsync()).Where(o => o.IsActiveAdministrator && o.Id != firstId && o.Id != secondId))
            Assert.Equal(OperatorChange.Done, await Operators.SetRoleAsync(o.Id, OperatorRole.Viewer, _ => Task.CompletedTask));
        // With the second one disabled, the first is the last enabled administrator, which is the
        // state the two refusals below need.
        Assert.Equal(OperatorChange.Done, await Operators.SetDisabledAsync(secondId, true, _ => Task.CompletedTask));

        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(first);
        // Both requests would leave no administrator, but they meet different rules: the demotion
        // is refused for being the last, the disabling because operators may not disable
        // themselves.
        foreach (var (path, fields, refusal) in new (string, (string, string)[], string)[]
                 {
                     ($"/console/operators/{firstId}/role", [("role", "viewer")], "This is the last enabled administrator"),
                     ($"/console/operators/{firstId}/disable", [("confirm", "yes")], "You cannot disable yourself"),
                 })
        {
            var page = await browser.PostAsync(path, fields);
            Assert.Equal(HttpStatusCode.Conflict, page.Status);
            Assert.StartsWith(refusal, page.Notice);
        }
        Assert.True((await Operators.GetAsync(firstId))!.IsActiveAdministrator);

        // Two administrators demoting each other at the same moment: one of them stays.
        Assert.Equal(OperatorChange.Done, await Operators.SetDisabledAsync(secondId, false, _ => Task.CompletedTask));
        using var other = new ConsoleClient(Server);
        await other.SignInAsync(second);
        // How the two requests overlap differs from run to run, so the race is repeated to give a
        // bad interleaving more chances to show.
        for (var round = 0; round < 8; round++)
        {
            // Both requests are under way before either is awaited. If the first demotes the
            // second operator in time, the other request comes from a viewer; if both have passed
            // the role check, the rule about the last administrator has to stop one of them.
            var pages = await Task.WhenAll(
                browser.PostAsync($"/console/operators/{secondId}/role", ("role", "viewer")),
                other.PostAsync($"/console/operators/{firstId}/role", ("role", "viewer")));
            var left = (await Operators.ListAsync()).Count(o => o.IsActiveAdministrator);
            Assert.Equal(1, left);
            // The status of the loser is not checked, since it depends on which of the two rules
            // refused it.
            Assert.Single(pages, p => p.Status == HttpStatusCode.OK && p.Notice == "The operator's role is changed.");
            // Makes both administrators again for the next round. One of them still is, so the
            // result is not checked. Both browsers stay signed in, as a change of role does not
            // end a session.
            foreach (var id in new[] { firstId, secondId })
                await Operators.SetRoleAsync(id, OperatorRole.Administrator, _ => Task.CompletedTask);
        }
    }

    /// <summary>The route with each parameter given the id of a real record of its section.</summary>
    private static string Fill(Microsoft.AspNetCore.Routing.Patterns.RoutePattern pattern, Dictionary<string, long> ids)
    {
        var path = "/" + pattern.RawText!.TrimStart('/');
        // "/console/payouts/{id}/approve" splits into "", "console", "payouts" and so on, so index
        // 2 is the section. With payouts mapped to 57 the result is "/console/payouts/57/approve".
        var section = path.Split('/')[2];
        // A section without an id gets 1. The text replaced is the bare name in braces, so a
        // parameter written with a constraint, such as {id:long}, would stay in the path as it is.
        foreach (var parameter in pattern.Parameters)
            path = path.Replace("{" + parameter.Name + "}", (ids.TryGetValue(section, out var id) ? id : 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return path;
    }
}

/// <summary>
/// One server serves all the tests of this class, which is why they count and compare by the names
/// and ids they made themselves.
/// </summary>
public sealed class SqliteRoleTests(SqliteFixture fixture) : RoleScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresRoleTests(PostgresFixture fixture) : RoleScenarios(fixture), IClassFixture<PostgresFixture>;
