/*
 * Checks that removing a product or country and disabling an operator take two posts: the first
 * only returns a question, and the second, made from that page's form, acts. One theory covers the
 * three kinds because each helper creates its subject and returns the action's path with a check
 * that tells whether the action has happened. A separate test covers the administrator who tries
 * to disable their own account.
 */
using System.Net;
using TapTree.Server.Domain;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>
/// What cannot be undone is asked about on a page of its own: the list's button changes nothing by
/// itself, the confirmation's form (plain HTML, no script) does it, Cancel goes back; and an
/// administrator cannot disable themselves.
/// </summary>
public sealed class ConfirmationTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    private RunningServer Server => fixture.Server;

    public static TheoryData<string> Actions => new() { "product", "country", "operator" };

    [Theory]
    [MemberData(nameof(Actions))]
    public async Task AnIrreversibleActionWaitsForItsConfirmation(string kind)
    {
        var app = await Server.AppAsync();
        // The check is a function, not a value, because it has to read the database twice: before
        // and after the confirmation.
        var (path, gone) = kind switch
        {
            "product" => await ProductAsync(app),
            "country" => await CountryAsync(app),
            _ => await OperatorAsync(),
        };
        using var admin = new ConsoleClient(Server);
        await admin.SignInAsync(await TestOperator.CreateAsync(Server));

        // This is the post the list's button makes. It carries no confirmation, so the answer must
        // be a page with status 200 and the subject must be untouched.
        var ask = await admin.PostAsync(path, ("app", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(HttpStatusCode.OK, ask.Status);
        Assert.False(await gone());
        var form = ask.Document.QuerySelector("form.confirm")!;
        Assert.Equal(path, form.GetAttribute("action"));
        Assert.Empty(ask.Document.QuerySelectorAll("script"));
        Assert.NotNull(form.QuerySelector("a[href^='/console/']"));

        // Sends back just the fields the confirmation form holds, which proves that the form is
        // enough without any script.
        var done = await admin.PostAsync(path, FormFields.Of(ask, "form.confirm"));
        Assert.Equal(HttpStatusCode.OK, done.Status);
        Assert.True(await gone());
    }

    [Fact]
    public async Task AnAdministratorCannotDisableThemselves()
    {
        var account = await TestOperator.CreateAsync(Server, "self");
        var operators = new Operators(Server.Services.Database, Server.Services.Clock);
        var id = (await operators.FindAsync(account.Username))!.Id;
        using var admin = new ConsoleClient(Server);
        await admin.SignInAsync(account);
        // Sends the confirmation at once, without the question page, so the refusal must come from
        // the action itself.
        var refused = await admin.PostAsync($"/console/operators/{id}/disable", ("confirm", "yes"));
        Assert.Equal((HttpStatusCode.Conflict, "You cannot disable yourself: another administrator can."), (refused.Status, refused.Notice));
        Assert.False((await operators.GetAsync(id))!.Disabled);
        // The session must still work, which shows that the refused action did not sign the
        // administrator out either.
        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("/console")).Status);
    }

    private async Task<(string, Func<Task<bool>>)> ProductAsync(AppInfo app)
    {
        // Saved directly through the service with id 0 for a new row. No payout request names the
        // product, so removal deletes it and the check can look for null.
        var id = await Server.Services.Catalogue.SaveProductAsync(new ProductInfo(0, app.Id, Keys.Tree, "To remove", 1, "/assets/x.png", 5, 0, true));
        return ($"/console/catalogue/{id}/remove", async () => await Server.Services.Catalogue.GetProductAsync(app.Id, id) is null);
    }

    private async Task<(string, Func<Task<bool>>)> CountryAsync(AppInfo app)
    {
        var id = await Server.Services.Catalogue.SaveCountryAsync(new CountryInfo(0, app.Id, "Removia", "RV", "/assets/x.png", 0, true, 0, 0), Server.Services.Now());
        return ($"/console/countries/{id}/remove", async () => await Server.Services.Catalogue.GetCountryAsync(app.Id, id) is null);
    }

    /// <summary>
    /// An operator is disabled rather than deleted, so here the check reads the Disabled flag of a
    /// row that must still exist.
    /// </summary>
    private async Task<(string, Func<Task<bool>>)> OperatorAsync()
    {
        var operators = new Operators(Server.Services.Database, Server.Services.Clock);
        var id = (await operators.FindAsync((await TestOperator.CreateAsync(Server, "leaving")).Username))!.Id;
        return ($"/console/operators/{id}/disable", async () => (await operators.GetAsync(id))!.Disabled);
    }
}
