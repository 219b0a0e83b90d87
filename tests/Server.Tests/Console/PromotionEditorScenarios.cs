/*
 * Drives the console's cross-promotion editor as an operator would and checks the result from the
 * game's side. Most tests sign in, make a placement under a random position, post a form, then ask
 * PushAsync for that position and compare the reply. Refusal tests also compare the names of the
 * stored assets before and after, since a rejected upload must leave nothing behind. The tests of
 * a class share one server, so the random positions keep their placements apart.
 */
using System.Net;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Console;

/// <summary>
/// Placements and advertisements edited in the console are what the game's next cross-promotion reply
/// holds; uploads of the wrong kind or size are refused and stored nowhere. Run on each database.
/// </summary>
public abstract class PromotionEditorScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task ANewPlacementAndItsAdvertisementsReachTheGame()
    {
        using var browser = await SignedInAsync();
        // The rule is spelled "ramdom" in the form and in the game's reply alike. The server
        // refuses "random", as the tests below show, so correcting the spelling here would break
        // the test.
        var (placementId, position) = await NewPlacementAsync(browser, "ramdom");

        var picture = MediaSamples.Png(0xFF6A00FF);
        var saved = await AddAdAsync(browser, placementId, "https://play.example/apps/orchard", "image", "9", ("icon", "orchard.png", picture));
        Assert.StartsWith("Advertisement #", saved.Notice);
        var video = await AddAdAsync(browser, placementId, "https://play.example/apps/grove", "video", "10", ("icon", "grove.avi", MediaSamples.Avi()));
        Assert.StartsWith("Advertisement #", video.Notice);

        // Asking for one position must return that placement alone, whatever other tests have
        // added to the server.
        var reply = Assert.Single((await PushAsync(position)).list!);
        Assert.Equal((position, "ramdom"), (reply.position, reply.banner_rule));
        // Both advertisements were posted with order 1, and the reply is expected to list them as
        // they were added. The weigh values are compared as text, just as they were typed.
        Assert.Equal([("https://play.example/apps/orchard", "image", "9"), ("https://play.example/apps/grove", "video", "10")],
            reply.ads!.Select(a => (a.long_url, a.icon_type, a.weigh)));
        // The game downloads the icon from the address in the reply, so the test does the same:
        // the bytes must equal the upload, and the content type must fit the real format.
        foreach (var (ad, body, type) in new[] { (reply.ads![0], picture, "image/png"), (reply.ads[1], MediaSamples.Avi(), "video/x-msvideo") })
        {
            Assert.StartsWith(Server.BaseAddress + "/assets/promo-", ad.icon);
            using var served = await Server.Http.GetAsync(ad.icon);
            Assert.Equal(type, served.Content.Headers.ContentType?.MediaType);
            Assert.Equal(body, await served.Content.ReadAsByteArrayAsync());
        }

        // The new rule must be in the very next reply, with no restart or wait in between.
        await browser.PostAsync($"/console/promotion/placements/{placementId}", ("rule", "ordinal"));
        Assert.Equal("ordinal", Assert.Single((await PushAsync(position)).list!).banner_rule);
    }

    [SkippableFact]
    public async Task AnEditedAdvertisementIsWhatTheGameGetsNextAndOneSwitchedOffIsLeftOut()
    {
        using var browser = await SignedInAsync();
        var (placementId, position) = await NewPlacementAsync(browser);
        await AddAdAsync(browser, placementId, "https://play.example/first", "image", "5", ("icon", "first.png", MediaSamples.Png()));
        await AddAdAsync(browser, placementId, "https://play.example/second", "image", "4", ("icon", "second.gif", MediaSamples.Gif()));
        var first = (await PushAsync(position)).list![0].ads![0];

        // The fields are read from the real edit form, so the post carries whatever the page would
        // send, with just the named ones replaced.
        var edit = await browser.GetAsync($"/console/promotion/ads/{first.id}");
        // An empty file name with no bytes is what a browser sends when no file is chosen. It must
        // keep the stored picture, not count as an empty upload.
        var kept = await browser.PostFilesAsync($"/console/promotion/ads/{first.id}",
            FormFields.Of(edit, "form[enctype]").With(("link", "https://play.example/first-v2"), ("weigh", "8")), ("icon", "", []));
        Assert.Equal($"Advertisement #{first.id} is saved.", kept.Notice);
        var changed = (await PushAsync(position)).list![0].ads![0];
        // The id and the icon address must stay the same while the link and the weigh change.
        Assert.Equal((first.id, "https://play.example/first-v2", "8", first.icon), (changed.id, changed.long_url, changed.weigh, changed.icon));

        // Null for enabled stands for the cleared checkbox, which a browser leaves out of the
        // form. The other fields come from the page fetched before the first save.
        var off = await browser.PostFilesAsync($"/console/promotion/ads/{first.id}", FormFields.Of(edit, "form[enctype]").With(("enabled", null)), ("icon", "", []));
        Assert.Equal(HttpStatusCode.OK, off.Status);
        Assert.Equal(["https://play.example/second"], (await PushAsync(position)).list![0].ads!.Select(a => a.long_url));
        // Switching off hides the advertisement from the game, but the console still lists it.
        Assert.Contains("off", off.Document.QuerySelector($"tr[data-ad='{first.id}']")!.TextContent);
    }

    /// <summary>
    /// Each row has one thing wrong, so its message shows which check refused it: a sound file of
    /// the other kind, a name that does not fit the contents, an AVI with another codec or a frame
    /// that is no JPEG, too many bytes, or none. The large ones are valid files padded with zeros:
    /// a PNG plus 2,097,152 bytes is over 2 MiB by the size of the PNG itself, so size is what
    /// refuses it.
    /// </summary>
    public static TheoryData<string, string, byte[], string> BadUploads => new()
    {
        { "image", "clip.avi", MediaSamples.Avi(), "A picture must be a file of one of these formats" },
        { "video", "still.png", MediaSamples.Png(), "A video must be a file of one of these formats" },
        { "image", "icon.png", MediaSamples.Gif(), "named as PNG but its contents are GIF" },
        { "image", "icon.png", MediaSamples.Text(), "its contents are not PNG" },
        { "video", "clip.avi", MediaSamples.Avi("H264", "H264"), "its contents are not AVI (Motion-JPEG)" },
        { "video", "clip.avi", MediaSamples.Avi(frames: [MediaSamples.Text()]), "video frame 1 is not a whole JPEG picture" },
        { "image", "huge.png", [.. MediaSamples.Png(), .. new byte[2 * 1024 * 1024]], "a picture may be at most 2 MiB" },
        { "video", "huge.mp4", [.. MediaSamples.Mp4(), .. new byte[8 * 1024 * 1024]], "a video may be at most 8 MiB" },
        { "image", "none.png", [], "is empty" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadUploads))]
    public async Task UploadsOfTheWrongKindOrSizeAreRefusedAndStoredNowhere(string kind, string fileName, byte[] body, string refusal)
    {
        using var browser = await SignedInAsync();
        var (placementId, position) = await NewPlacementAsync(browser);
        // Taken after the placement is made and before the upload, so any difference later can
        // come from the upload alone.
        var assets = await Server.Services.Assets.NamesAsync();
        var refused = await AddAdAsync(browser, placementId, "https://play.example/bad", kind, "1", ("icon", fileName, body));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(refusal, refused.Document.QuerySelector(".notice.error")?.TextContent ?? "");
        // The refused form comes back with what was typed, so the operator need not enter it
        // again.
        Assert.Equal("https://play.example/bad", refused.Document.QuerySelector("input[name=link]")?.GetAttribute("value"));
        Assert.Equal(assets, await Server.Services.Assets.NamesAsync());
        // The placement itself is in the reply; it is its list of advertisements that must be
        // empty.
        Assert.Empty((await PushAsync(position)).list![0].ads!);
    }

    [SkippableFact]
    public async Task ARequestLargerThanAnyUploadMayBeIsCutOffWhileItArrives()
    {
        using var browser = await SignedInAsync();
        var (placementId, position) = await NewPlacementAsync(browser);
        var assets = await Server.Services.Assets.NamesAsync();
        // Two outcomes are right, depending on timing: the client reads the 413 page, or its
        // sending fails because the connection is already closed. Any other exception still fails
        // the test.
        try
        {
            // At 9 MiB and more this exceeds the limit on the whole request. The 8 MiB case in
            // BadUploads stays below that limit and gets the per-file message with a 400 instead.
            var refused = await AddAdAsync(browser, placementId, "https://play.example/huge", "video", "1", ("icon", "huge.mp4", [.. MediaSamples.Mp4(), .. new byte[9 * 1024 * 1024]]));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.Status);
            Assert.Contains("The upload is larger than the server accepts.", refused.Notice);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            // The server answered 413 and closed the connection while the rest was still being sent.
        }
        // Checked after either outcome, because a broken connection alone does not show that
        // nothing was stored.
        Assert.Equal(assets, await Server.Services.Assets.NamesAsync());
        Assert.Empty((await PushAsync(position)).list![0].ads!);
    }

    /// <summary>
    /// The last row breaks two fields at once and expects both messages, so checking must go on
    /// after the first mistake.
    /// </summary>
    [SkippableTheory]
    [InlineData("link", "javascript:alert(1)", "must be an http or https address")]
    [InlineData("link", "play.example/app", "must be an http or https address")]
    [InlineData("kind", "sound", "kind must be image or video")]
    [InlineData("weigh", "", "1 to 16 characters")]
    [InlineData("order", "-1", "whole number from 0")]
    [InlineData("link", "play.example/app", "must be an http or https address", "weigh", "", "1 to 16 characters")]
    public async Task AdvertisementFieldsAreChecked(string field, string value, string refusal, string? other = null, string? otherValue = null, string? otherRefusal = null)
    {
        using var browser = await SignedInAsync();
        var (placementId, position) = await NewPlacementAsync(browser);
        var assets = await Server.Services.Assets.NamesAsync();
        // Starts from values that are all valid, so the refusal can come from nothing but the
        // fields replaced below.
        var fields = new Dictionary<string, string> { ["link"] = "https://play.example/ok", ["kind"] = "image", ["weigh"] = "1", ["order"] = "1", ["enabled"] = "on" };
        fields[field] = value;
        if (other is not null) fields[other] = otherValue!;
        // The picture is a good one, so it must stay out of the asset store because of the other
        // fields, not because of itself.
        var refused = await browser.PostFilesAsync($"/console/promotion/placements/{placementId}/ads", fields.With(), ("icon", "ok.png", MediaSamples.Png()));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        var notice = refused.Document.QuerySelector(".notice.error")?.TextContent ?? "";
        Assert.Contains(refusal, notice);
        if (otherRefusal is not null) Assert.Contains(otherRefusal, notice);
        Assert.Equal(assets, await Server.Services.Assets.NamesAsync());
        Assert.Empty((await PushAsync(position)).list![0].ads!);
    }

    /// <summary>
    /// A position must not be empty or hold a space, and the rule must be one of two exact words.
    /// The last row breaks both and expects both messages.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "ordinal", "1 to 128 letters")]
    [InlineData("main banner", "ordinal", "1 to 128 letters")]
    [InlineData("fine_name", "random", "must be \"ramdom\" or \"ordinal\"")]
    [InlineData("main banner", "random", "1 to 128 letters", "must be \"ramdom\" or \"ordinal\"")]
    public async Task PlacementNamesAndRulesAreChecked(string position, string rule, string refusal, string? otherRefusal = null)
    {
        using var browser = await SignedInAsync();
        var refused = await browser.PostAsync("/console/promotion/placements", ("position", position), ("rule", rule));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(refusal, refused.Notice);
        if (otherRefusal is not null) Assert.Contains(otherRefusal, refused.Notice);
        // Fixed names can be used here because NewPosition starts each of its names with "test_",
        // so no other test creates these.
        Assert.Empty((await PushAsync(position)).list!);
    }

    [SkippableFact]
    public async Task AnUnknownRuleLeavesThePlacementAsItWas()
    {
        using var browser = await SignedInAsync();
        var (placementId, position) = await NewPlacementAsync(browser);
        // The placement was made with "ordinal", so the check at the end would catch both a stored
        // "random" and a fallback to the other rule.
        var refused = await browser.PostAsync($"/console/promotion/placements/{placementId}", ("rule", "random"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains("must be \"ramdom\" or \"ordinal\"", refused.Notice);
        Assert.Equal("ordinal", Assert.Single((await PushAsync(position)).list!).banner_rule);
    }

    [SkippableFact]
    public async Task DisplaysAndTapsTheGameReportsStandBesideEachAdvertisement()
    {
        using var browser = await SignedInAsync();
        var (placementId, position) = await NewPlacementAsync(browser);
        await AddAdAsync(browser, placementId, "https://play.example/counted", "image", "1", ("icon", "c.png", MediaSamples.Png()));
        var ad = (await PushAsync(position)).list![0].ads![0];
        // Each report from a player of its own: the same signed request twice in a second is a replay and counts once.
        foreach (var (type, times) in new[] { ("show", 3), ("click", 1) })
            for (var i = 0; i < times; i++)
                Assert.Equal(ReqCode.Success, (await Server.Client.PostAsync<ReqMutualPushCount>(WirePaths.MutualPushCount, await Server.Client.RegisterAsync(),
                    new RequestFields().Add("mp_id", ad.id).Add("type", type).Add("num", 1))).code);

        // The console marks each advertisement's row with its id, so counts of other
        // advertisements cannot be read by mistake.
        var row = (await browser.GetAsync("/console/promotion")).Document.QuerySelector($"tr[data-ad='{ad.id}']")!;
        string Count(string name) => row.QuerySelector($"[data-count='{name}']")!.TextContent;
        // Three shows and one click were reported. The advertisement is new, so its counts for
        // today equal its totals.
        Assert.Equal(("3", "1", "3", "1"), (Count("shows-today"), Count("clicks-today"), Count("shows"), Count("clicks")));
    }

    /// <summary>
    /// Posts a complete form with order 1 and enabled on. It does not check the status, because the
    /// refusal tests need the failed page too.
    /// </summary>
    private Task<ConsolePage> AddAdAsync(ConsoleClient browser, long placementId, string link, string kind, string weigh, (string, string, byte[]) icon) =>
        browser.PostFilesAsync($"/console/promotion/placements/{placementId}/ads",
            new Dictionary<string, string> { ["link"] = link, ["kind"] = kind, ["weigh"] = weigh, ["order"] = "1", ["enabled"] = "on" }.With(), icon);

    /// <summary>
    /// Creates a placement through the console and fails at once if that does not work, so later
    /// assertions can rely on it. The id is looked up in the server's own service by app and
    /// position.
    /// </summary>
    private async Task<(long Id, string Position)> NewPlacementAsync(ConsoleClient browser, string rule = "ordinal")
    {
        var position = NewPosition();
        var page = await browser.PostAsync("/console/promotion/placements", ("position", position), ("rule", rule));
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.NotNull(page.Document.QuerySelector($"[data-placement='{position}']"));
        var app = await Server.AppAsync();
        return ((await Server.Services.CrossPromotion.FindAsync(app.Id, position))!.Id, position);
    }

    /// <summary>
    /// Asks as the game does, without a player, and insists on success. A position with no
    /// placement is a success too, with an empty list.
    /// </summary>
    private async Task<ReqMutualPush> PushAsync(string position)
    {
        var reply = await Server.Client.PostAsync<ReqMutualPush>(WirePaths.MutualPush, null, new RequestFields().Add("position", position));
        Assert.Equal(ReqCode.Success, reply.code);
        return reply.data;
    }

    /// <summary>
    /// Random, so that tests on a shared database do not meet. "test_" and ten hex digits make 15
    /// characters, well inside the 1 to 128 the server allows.
    /// </summary>
    private static string NewPosition() => "test_" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Makes a new operator for each call. The caller owns the returned client and must dispose of
    /// it.
    /// </summary>
    private async Task<ConsoleClient> SignedInAsync()
    {
        var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        return browser;
    }
}

/// <summary>
/// The scenarios are inherited, so a test added to the base class runs on both databases without a
/// change here.
/// </summary>
public sealed class SqlitePromotionEditorTests(SqliteFixture fixture) : PromotionEditorScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresPromotionEditorTests(PostgresFixture fixture) : PromotionEditorScenarios(fixture), IClassFixture<PostgresFixture>;
