/*
 * Drives the console's ads form over HTTP and checks it against the reply a game client gets to an
 * ad-switch request. Each test signs in an operator, reads the form's current fields, posts them
 * back with a few replaced and an action of save or preview, and then compares the page, the
 * stored AdsConfig or the wire reply. The scenarios sit in an abstract class, and the two sealed
 * classes at the end run them on SQLite and on PostgreSQL. Tests of one class share the fixture's
 * server, so a test that saves takes the restore handle before it changes anything.
 */
using System.Net;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Console;

/// <summary>The ads configuration edited in the console is what the game's next ad switch receives; bad values change nothing. Run on each database.</summary>
public abstract class AdsEditorScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task SavedConfigurationIsTheGamesNextReplyAndThePreviewShowsItExactly()
    {
        // Declared before the browser, so it is disposed after it, and also when an assertion
        // throws. Without it the saved providers would still be there for the next test of the
        // class.
        await using var restore = await RestoreAdsAsync();
        using var browser = await SignedInAsync();
        var form = FormFields.Of(await browser.GetAsync("/console/ads"), "form[action='/console/ads']");
        // The form has a row for each of the two seeded providers, p0 and p1, and a spare one for
        // adding, so count is 3 and the spare is p2. Any other count stops the test here instead
        // of filling in the wrong row.
        var added = form["count"] == "3" ? "p2" : throw new InvalidOperationException("The seeded configuration has two providers.");
        var saved = await browser.PostAsync("/console/ads", form.With(
            ("p0.weight", "7"), ("p1.maxFail", "9"), ("defaultName", "UnityAds"),
            ($"{added}.name", "Backup"), ($"{added}.type", "UnityAds"), ($"{added}.app.android", "backup-game"), ($"{added}.rewarded.android", "backup-video"),
            ("action", "save")));
        Assert.Equal($"The ads configuration of app #{(await Server.AppAsync()).Id} is saved; the game receives it from now on.", saved.Notice);

        var reply = await Server.Client.PostAsync<ReqAds>(WirePaths.SwitchAds, await Server.Client.RegisterAsync());
        Assert.Equal("UnityAds", reply.data.DefaultName);
        // Fields left out of the post's replacements must survive it: GoogleAds gets weight 7 and
        // keeps 5 failures, UnityAds keeps weight 1 and gets 9. Backup's 1 and 5, and the empty
        // banner id and 20 successes checked below, were not replaced either, so they come from
        // the spare row or the server.
        Assert.Equal([("GoogleAds", 7, 5), ("UnityAds", 1, 9), ("Backup", 1, 5)], reply.data.AdsList!.Select(a => (a.Name, a.Weight, a.MaxFailCount)));
        var backup = reply.data.AdsList![2];
        Assert.Equal(("backup-game", "backup-video", "", 20), (backup.AppID.Android, backup.RewardedVideoID.Android, backup.BannerID.Android, backup.MaxSuccessCount));

        // Asks again without a player and compares the raw text, not parsed objects, so a
        // difference in field order or number format fails too. TextContent undoes the page's HTML
        // escaping first.
        using var raw = await Server.Http.PostAsync(WirePaths.SwitchAds, new StringContent(RequestBuilder.ToJson(Server.Client.Build(null, null))));
        Assert.Equal(await raw.Content.ReadAsStringAsync(), saved.Document.QuerySelector("#ads-preview")!.TextContent);
    }

    [SkippableFact]
    public async Task PreviewShowsTheReplyForThePostedValuesAndSavesNothing()
    {
        await using var restore = await RestoreAdsAsync();
        using var browser = await SignedInAsync();
        var before = (await Server.AppAsync()).AdsConfig;
        var form = FormFields.Of(await browser.GetAsync("/console/ads"), "form[action='/console/ads']");
        var page = await browser.PostAsync("/console/ads", form.With(("p1.weight", "42"), ("action", "preview")));
        Assert.Equal(HttpStatusCode.OK, page.Status);
        var preview = WireClient.Parse<ReqAds>(page.Document.QuerySelector("#ads-preview")!.TextContent);
        Assert.Equal(42, preview.data.AdsList![1].Weight);
        // The preview alone cannot show whether anything was written, so the stored configuration
        // is compared with the one read before the post.
        Assert.Equal(before, (await Server.AppAsync()).AdsConfig);
    }

    [SkippableFact]
    public async Task ARemovedProviderIsGoneFromTheReply()
    {
        await using var restore = await RestoreAdsAsync();
        using var browser = await SignedInAsync();
        var form = FormFields.Of(await browser.GetAsync("/console/ads"), "form[action='/console/ads']");
        // The default moves to the provider that stays, because a default name outside the list is
        // refused.
        await browser.PostAsync("/console/ads", form.With(("p1.remove", "on"), ("defaultName", "GoogleAds"), ("action", "save")));
        var reply = await Server.Client.PostAsync<ReqAds>(WirePaths.SwitchAds, null);
        Assert.Equal(["GoogleAds"], reply.data.AdsList!.Select(a => a.Name));
    }

    /// <summary>
    /// Each row spoils one field of an otherwise unchanged form and gives a fragment of the refusal
    /// it must cause. The two type rows differ in reason: FacebookAds lacks a provider, while Bogus
    /// is unknown to the game. Naming p1 GoogleAds makes it a duplicate of p0.
    /// </summary>
    [SkippableTheory]
    [InlineData("p0.type", "FacebookAds", "has no provider for it")]
    [InlineData("p0.type", "Bogus", "is not one the game knows")]
    [InlineData("p0.weight", "-1", "weight must lie between 0")]
    [InlineData("p0.weight", "many", "weight must be a whole number")]
    [InlineData("p0.maxSuccess", "0", "at least 1")]
    [InlineData("p1.app.android", "", "Android application id must not be empty")]
    [InlineData("p1.rewarded.android", "", "Android rewarded-video id must not be empty")]
    [InlineData("p0.name", "", "needs a \"Name\"")]
    [InlineData("p1.name", "GoogleAds", "names must differ")]
    [InlineData("defaultName", "Nobody", "is not in the list")]
    public async Task BadValuesAreRefusedAndTheGameKeepsItsConfiguration(string field, string value, string refusal)
    {
        using var browser = await SignedInAsync();
        var before = (await Server.AppAsync()).AdsConfig;
        var form = FormFields.Of(await browser.GetAsync("/console/ads"), "form[action='/console/ads']");
        var refused = await browser.PostAsync("/console/ads", form.With((field, value), ("action", "save")));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(refusal, refused.Document.QuerySelector(".notice.error")?.TextContent ?? "");
        // What the operator typed must come back, so that "many" is still in the weight box for
        // correcting. The check applies only where the field is an input element; for any other
        // element the pattern does not match and it is passed over.
        if (refused.Document.QuerySelector($"input[name='{field}']") is { } input) Assert.Equal(value, input.GetAttribute("value"));
        Assert.Equal(before, (await Server.AppAsync()).AdsConfig);
        var reply = await Server.Client.PostAsync<ReqAds>(WirePaths.SwitchAds, null);
        // Expects the seeded pair in its seeded order, so it also relies on the saving tests
        // having put the configuration back.
        Assert.Equal(["GoogleAds", "UnityAds"], reply.data.AdsList!.Select(a => a.Name));
    }

    [SkippableFact]
    public async Task EveryBadValueIsNamedInOneRound()
    {
        using var browser = await SignedInAsync();
        var before = (await Server.AppAsync()).AdsConfig;
        var form = FormFields.Of(await browser.GetAsync("/console/ads"), "form[action='/console/ads']");
        var refused = await browser.PostAsync("/console/ads", form.With(("p0.weight", "many"), ("p1.type", "Bogus"), ("p1.rewarded.android", ""), ("action", "save")));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        var notice = refused.Document.QuerySelector(".notice.error")!;
        Assert.Contains("3 things", notice.TextContent);
        // Assert.Collection wants exactly three items in this order: p0 before p1, and within p1
        // the type before the rewarded-video id.
        Assert.Collection(notice.QuerySelectorAll("li").Select(li => li.TextContent),
            p => Assert.Contains("weight must be a whole number", p),
            p => Assert.Contains("is not one the game knows", p),
            p => Assert.Contains("Android rewarded-video id must not be empty", p));
        Assert.Equal(before, (await Server.AppAsync()).AdsConfig);
    }

    /// <summary>
    /// Creates an operator on each call, so tests do not share a session. The caller owns the
    /// returned client and must dispose it.
    /// </summary>
    private async Task<ConsoleClient> SignedInAsync()
    {
        var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        return browser;
    }

    /// <summary>
    /// The update sets no field, because only the returned handle is wanted; the test's own saves
    /// happen while it is held.
    /// </summary>
    private Task<IAsyncDisposable> RestoreAdsAsync() => Server.WithSettingsAsync(new AppSettingsUpdate());
}

public sealed class SqliteAdsEditorTests(SqliteFixture fixture) : AdsEditorScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresAdsEditorTests(PostgresFixture fixture) : AdsEditorScenarios(fixture), IClassFixture<PostgresFixture>;
