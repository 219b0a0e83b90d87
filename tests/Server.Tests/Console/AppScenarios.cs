/*
 * Edits an app's settings through the console's form and checks the outcome in the game's login
 * reply, the stored app, the audit page and the HTML shown to the operator. FormAsync reads the
 * form as it stands and lays changes over it, so a post differs from the current settings only in
 * the named fields. A refused post must answer 400, say why and leave the compared settings as
 * they were. The abstract class holds the scenarios, and the sealed classes at the end run them on
 * SQLite and on PostgreSQL.
 */
using System.Net;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Console;

/// <summary>App settings edited in the console reach the wire; bad values are refused; the secret never appears. Run on each database.</summary>
public abstract class AppScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task SavedSettingsAreWhatTheGameReceives()
    {
        // Held for the whole test, since the save below changes settings that the other tests of
        // the class read from the same server.
        await using var restore = await Server.WithSettingsAsync(new AppSettingsUpdate());
        var app = await Server.AppAsync();
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));

        var saved = await browser.PostAsync($"/console/apps/{app.Id}", [.. await FormAsync(browser, app.Id,
            ("forceVersion", "2.1.0"), ("updateUrl", "https://store.example/taptree"), ("inviteReward", "2.5"), ("fillInviteReward", "0.75"))]);
        Assert.Equal($"The settings of app #{app.Id} are saved.", saved.Notice);
        var login = await Server.Client.PostAsync<ReqLogin>(WirePaths.Login, await Server.Client.RegisterAsync());
        Assert.Equal(("2.1.0", "https://store.example/taptree"), (login.data.forceVersion, login.data.updateUrl));
        var changed = await Server.AppAsync();
        // Rewards are typed as decimals but stored in the unit ToMicros gives, so the expected 2.5
        // and 0.75 go through the same conversion.
        Assert.Equal((Amounts.ToMicros(2.5m), Amounts.ToMicros(0.75m)), (changed.InviteReward, changed.FillInviteReward));
        // First throws when no row mentions app.update, so a save that leaves no audit entry fails
        // here.
        var audit = (await browser.GetAsync("/console/audit")).Document.QuerySelectorAll("tbody tr").First(tr => tr.TextContent.Contains("app.update"));
        Assert.Contains("forceVersion", audit.TextContent);
    }

    /// <summary>
    /// Several rows sit close to a rule's edge. A maxChange of 3.95 is just under the least allowed
    /// 3.96, while 4.0000001 is in range but has seven decimals, one more than millionths can hold.
    /// Of the invite addresses, the first lacks {code} and the second has it behind a scheme that
    /// is refused.
    /// </summary>
    [SkippableTheory]
    [InlineData("updateUrl", "javascript:alert(1)")]
    [InlineData("updateUrl", "ftp://store.example/taptree")]
    [InlineData("updateUrl", "store.example/taptree")]
    [InlineData("inviteUrl", "{base}/invite/")]
    [InlineData("inviteUrl", "javascript:{code}")]
    [InlineData("inviteReward", "-1")]
    [InlineData("inviteReward", "lots")]
    [InlineData("requestsPerSecond", "0")]
    [InlineData("requestsPerSecond", "4")]
    [InlineData("maxChange", "0")]
    [InlineData("maxChange", "3.95")]
    [InlineData("maxChange", "4.0000001")]
    [InlineData("dailyKeyCap", "3")]
    [InlineData("dailySourceCap", "0")]
    [InlineData("dailyWithdraws", "0")]
    [InlineData("forceVersion", "1.0<script>")]
    [InlineData("name", "")]
    public async Task BadValuesAreRefusedAndNothingIsSaved(string field, string value)
    {
        var app = await Server.AppAsync();
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        // A valid forceVersion of 7.7.7 goes along with the bad value, so saving just the good
        // fields would show up in the comparison below. FormAsync lets the last change to a name
        // win, so when forceVersion is itself the bad field its value is repeated here, or 7.7.7
        // would overwrite it.
        var refused = await browser.PostAsync($"/console/apps/{app.Id}", [.. await FormAsync(browser, app.Id, (field, value), ("forceVersion", field == "forceVersion" ? value : "7.7.7"))]);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.NotEqual("", refused.Document.QuerySelector(".notice.error")?.TextContent ?? "");
        Assert.Equal(value, refused.Document.QuerySelector($"input[name={field}]")?.GetAttribute("value"));
        var after = await Server.AppAsync();
        Assert.Equal((app.ForceVersion, app.UpdateUrl, app.InviteUrl, app.InviteReward, app.Limits), (after.ForceVersion, after.UpdateUrl, after.InviteUrl, after.InviteReward, after.Limits));
    }

    [SkippableFact]
    public async Task EveryBadValueIsReportedAtOnce()
    {
        var app = await Server.AppAsync();
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        var refused = await browser.PostAsync($"/console/apps/{app.Id}", [.. await FormAsync(browser, app.Id,
            ("name", ""), ("updateUrl", "ftp://x"), ("maxChange", "0"), ("dailyWithdraws", "none"))]);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        // Comparing the whole list fixes the number, wording and order of the messages. An
        // out-of-range 0 and a non-number such as "none" both get the message that states the
        // range.
        Assert.Equal(["The name needs 1 to 64 characters.", "The update address must be an http or https address.",
            "Largest single increase must be a number from 3.96 to 1000000.", "Payout requests per day must be a whole number from 1 to 1000."],
            refused.Document.QuerySelectorAll(".notice.error li").Select(li => li.TextContent));
    }

    [SkippableFact]
    public async Task TheSecretIsNeverShownInFull()
    {
        var app = await Server.AppAsync();
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        foreach (var path in new[] { "/console/apps", $"/console/apps/{app.Id}" })
        {
            var page = await browser.GetAsync(path);
            // Finding the key proves that the page really shows this app; without that, an empty
            // or wrong page would pass the two checks on the secret.
            Assert.Contains(app.Key, page.Html);
            Assert.DoesNotContain(app.Secret, page.Html);
            // A shortened secret is held to a limit as well: its first 12 characters may not
            // appear together. The range needs a secret of at least 12 characters and throws on a
            // shorter one.
            Assert.DoesNotContain(app.Secret[..12], page.Html);
        }
    }

    /// <summary>The edit form's current values with some replaced, as a browser would post them.</summary>
    private static async Task<List<KeyValuePair<string, string>>> FormAsync(ConsoleClient browser, long appId, params (string Name, string Value)[] changes)
    {
        var form = (await browser.GetAsync($"/console/apps/{appId}")).Document.QuerySelector("form[method=post][action^='/console/apps/']")!;
        // Takes only inputs marked type=text, so hidden fields, checkboxes and selects are not in
        // the result. ToDictionary throws if two of them share a name.
        var fields = form.QuerySelectorAll("input[type=text]").ToDictionary(i => i.GetAttribute("name")!, i => i.GetAttribute("value") ?? "");
        // Changes apply in order: a later one replaces an earlier one of the same name, and a name
        // the form lacks is added.
        foreach (var (name, value) in changes) fields[name] = value;
        return [.. fields];
    }
}

public sealed class SqliteAppTests(SqliteFixture fixture) : AppScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresAppTests(PostgresFixture fixture) : AppScenarios(fixture), IClassFixture<PostgresFixture>;
