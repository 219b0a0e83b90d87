/*
 * Runs one long operator session in headless Chromium against a server started for this test on
 * its own temporary data directory. The test signs in and approves a payout, then passes the same
 * page to helpers that reject two linked payouts and edit an advertisement. The steps share the
 * session and the server's data, so the row counts hold only in this order. Results shown in the
 * browser are checked against the server's services or the game's wire replies, and screenshots
 * are kept on the way. The internal helpers for finding, launching and signing in can be used by
 * other tests in the assembly.
 */
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;
using Xunit.Abstractions;

namespace TapTree.Server.Tests.Console;

/// <summary>
/// An operator in a real headless Chromium: signs in, sees the payout queue styled, approves one, and
/// edits a cross-promotion advertisement with a new picture that the game's next reply shows. Skipped with a message where no Chromium is installed, except under CI=true.
/// </summary>
public sealed class BrowserTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test instance a directory of its own, so runs side by side or leftovers
    /// of a broken run do not mix their data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-console-browser-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before the test body, which is
    /// why the test may use it with "!".
    /// </summary>
    private RunningServer? _server;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(["--DataDir", _dir]);

    [SkippableFact]
    public async Task OperatorSignsInAndApprovesAPayout()
    {
        // Looked up before any account or payout is made, so a machine without Chromium skips at
        // once.
        var executable = FindChromium();
        var server = _server!;
        var account = await TestOperator.CreateAsync(server, "browser");
        var requests = new List<PendingPayout>();
        // One request has both phone and e-mail, one only a phone and one only an e-mail. No
        // contact is used twice, so none of the three is linked to another by it.
        foreach (var (phone, email, product) in new[] { ("+1 555 0100", "ana@mail.example", 0), ("+44 20 7946 0018", "", 1), ("", "li.wei@mail.example", 0) })
            requests.Add(await ConsoleData.PendingPayoutAsync(server, phone, email, funds: 30, productIndex: product));
        var chosen = requests[1];

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await LaunchAsync(playwright, executable);
        // The width of 1400 is repeated in the bounding-box check of
        // SortsByRiskAndBulkRejectsAsync; change both together.
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1400, Height = 820 } });

        await page.GotoAsync(server.BaseAddress + "/console/payouts");
        // Opening a protected page without a session must lead to the login form, with the wanted
        // address kept in next; the sign-in below has to end up there.
        Assert.Contains("/console/login?next=", page.Url);
        await page.FillAsync("input[name=username]", account.Username);
        await page.FillAsync("input[name=password]", account.Password);
        await page.ClickAsync("button[type=submit]");
        await SignedInAsync(page, "/console/payouts");
        // An element is not sticky by default, so this value shows that the console's stylesheet
        // was loaded and applied.
        Assert.Equal("sticky", await page.Locator("header.bar").EvaluateAsync<string>("e => getComputedStyle(e).position"));
        // Counts exactly the three requests made above, which works because no other test uses
        // this server.
        Assert.Equal(3, await page.Locator("tbody tr[data-payout]").CountAsync());
        await ScreenshotAsync(page, "console-payouts.png");

        var row = page.Locator($"tr[data-payout='{chosen.PayoutId}']");
        await row.Locator("input[name=note]").FillAsync("PP-0042");
        await row.Locator("button", new LocatorLocatorOptions { HasText = "Approve" }).ClickAsync();
        // Approving loads a new page. Waiting for its notice keeps the checks below from reading
        // the old queue, which still has three rows.
        await page.WaitForSelectorAsync(".notice.ok");
        Assert.Equal($"Payout #{chosen.PayoutId} is approved and marked paid.", (await page.TextContentAsync(".notice"))?.Trim());
        Assert.Equal(2, await page.Locator("tbody tr[data-payout]").CountAsync());
        Assert.Equal((PayoutStatus.Paid, "PP-0042"), await StatusAsync(server, chosen.PayoutId));
        // Approval must neither refund the cost nor take it a second time: the balance is what it
        // was before the request, less the cost once.
        Assert.Equal(chosen.BalanceBefore - chosen.Cost, await ConsoleData.BalanceMatchingLedgerAsync(server, chosen.Player.Id, Keys.Tree));

        // Has to come after the counts of 3 and 2 above, since it adds two pending payouts of its
        // own.
        await SortsByRiskAndBulkRejectsAsync(page, server);

        await page.GotoAsync(server.BaseAddress + "/console");
        await ScreenshotAsync(page, "console-dashboard.png");
        await page.GotoAsync($"{server.BaseAddress}/console/players/{chosen.Player.Id}");
        await ScreenshotAsync(page, "console-player.png");

        await EditsACrossPromotionAdvertisementAsync(page, server);
        foreach (var (path, name) in new[] { ("/console/ads", "console-ads.png"), ("/console/catalogue", "console-catalogue.png"), ("/console/countries", "console-countries.png") })
        {
            await page.GotoAsync(server.BaseAddress + path);
            await ScreenshotAsync(page, name);
        }
    }

    private async Task EditsACrossPromotionAdvertisementAsync(IPage page, RunningServer server)
    {
        // The target is taken from the game's own reply, so the test needs no fixed advertisement
        // id, and the old icon address is at hand for comparison.
        var before = (await MainBannerAsync(server)).ads![0];
        await page.GotoAsync(server.BaseAddress + "/console/promotion");
        await page.Locator($"tr[data-ad='{before.id}'] a", new PageLocatorOptions { HasText = "Edit" }).ClickAsync();
        await page.WaitForSelectorAsync("form[enctype='multipart/form-data']");
        await page.FillAsync("input[name=link]", "https://play.example/apps/new-orchard");
        await page.FillAsync("input[name=weigh]", "99");
        var picture = MediaSamples.Png(0xFF6A00FF);
        await page.SetInputFilesAsync("input[name=icon]", new FilePayload { Name = "new-orchard.png", MimeType = "image/png", Buffer = picture });
        await ScreenshotAsync(page, "console-promotion-ad.png");
        await page.ClickAsync("form[enctype] button[type=submit]");
        await page.WaitForSelectorAsync(".notice.ok");
        Assert.Equal($"Advertisement #{before.id} is saved.", (await page.TextContentAsync(".notice"))?.Trim());
        // The new picture shows in the list, so the console's policy lets it through.
        Assert.Equal(8, await page.Locator($"tr[data-ad='{before.id}'] img.thumb").EvaluateAsync<int>("img => img.complete ? img.naturalWidth : 0"));
        await ScreenshotAsync(page, "console-promotion.png");

        // Found by id and not by position, since the new weight may change the order of the list.
        var after = (await MainBannerAsync(server)).ads!.Single(a => a.id == before.id);
        Assert.Equal(("https://play.example/apps/new-orchard", "99"), (after.long_url, after.weigh));
        // The picture must get a new address, and that address must serve the uploaded bytes
        // unchanged.
        Assert.NotEqual(before.icon, after.icon);
        using var icon = await server.Http.GetAsync(after.icon);
        Assert.Equal(picture, await icon.Content.ReadAsByteArrayAsync());
    }

    // Two players paid to one e-mail rank above the earlier honest requests; both are rejected in one go.
    private async Task SortsByRiskAndBulkRejectsAsync(IPage page, RunningServer server)
    {
        // A fresh address for each run, so only these two players share it and the page can speak
        // of exactly 1 other player.
        var shared = $"twin.{Guid.NewGuid():N}@mail.example";
        var twins = new[] { await ConsoleData.PendingPayoutAsync(server, "", shared), await ConsoleData.PendingPayoutAsync(server, "", shared) };
        // Starts from the age order, so the click on the risk link has a real change to make.
        await page.GotoAsync(server.BaseAddress + "/console/payouts?sort=age");
        await page.ClickAsync("a[data-sort=risk]");
        // This assertion polls until the address changes; reading the rows straight after the
        // click could still give the age order.
        await Assertions.Expect(page).ToHaveURLAsync(new Regex("sort=risk"));
        var scores = new List<long>();
        foreach (var row in await page.Locator("tbody tr[data-payout]").AllAsync()) scores.Add(long.Parse((await row.GetAttributeAsync("data-score"))!));
        // Compares the scores as shown with the same scores sorted downwards. Equal neighbours
        // pass: 50, 50, 10 is accepted, 10, 50 is not.
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        var top = await page.Locator("tbody tr[data-payout]").First.GetAttributeAsync("data-payout");
        // Either twin may be on top, as nothing here says which of the two ranks first.
        Assert.Contains(top, twins.Select(t => t.PayoutId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Contains("e-mail shared with 1 other player", await page.Locator("tbody tr[data-payout]").First.TextContentAsync());
        await ScreenshotAsync(page, "console-payouts-risk.png");

        // The first twin's request page must list the second as a linked player and give the
        // shared e-mail as the reason.
        await page.ClickAsync($"tr[data-payout='{twins[0].PayoutId}'] a[href='/console/payouts/{twins[0].PayoutId}']");
        await page.WaitForSelectorAsync($"tr[data-linked='{twins[1].Player.Id}']");
        Assert.Contains("same e-mail", await page.Locator($"tr[data-linked='{twins[1].Player.Id}']").TextContentAsync());
        await ScreenshotAsync(page, "console-payout-request.png");
        // Returns to the queue, where the checkboxes and the bulk form used next are.
        await page.GoBackAsync();

        // Ticks only the twins, so the bulk action must name 2 payouts although the two earlier
        // requests are still pending.
        foreach (var twin in twins) await page.CheckAsync($"tr[data-payout='{twin.PayoutId}'] input[name=ids]");
        await page.FillAsync("#bulk input[name=note]", "one person, two accounts");
        await page.ClickAsync("#bulk button[value=reject]");
        // The first click only asks for confirmation; the rejection follows from the second
        // button, so both steps are needed.
        await page.WaitForSelectorAsync("text=Reject 2 payouts?");
        await page.ClickAsync("button:has-text('Yes, reject')");
        await page.WaitForSelectorAsync(".notice.ok");
        Assert.Equal("2 selected payouts are rejected; their costs went back to the players' balances.", (await page.TextContentAsync(".notice"))?.Trim());
        foreach (var twin in twins) Assert.Equal((PayoutStatus.Rejected, "one person, two accounts"), await StatusAsync(server, twin.PayoutId));

        // At this width the decision column of the All and Rejected tabs stays on screen.
        foreach (var tab in new[] { "all", "rejected" })
        {
            await page.GotoAsync($"{server.BaseAddress}/console/payouts?status={tab}");
            var box = await page.Locator("table.payouts thead th").Last.BoundingBoxAsync();
            // X is measured from the left edge of the viewport, so X plus Width is the column's
            // right edge. A column at 1250 that is 140 wide ends at 1390 and passes; one at 1300
            // would end at 1440 and fail.
            Assert.True(box!.X + box.Width <= 1400, $"{tab}: the decision column ends at {box.X + box.Width} px");
        }
        await ScreenshotAsync(page, "console-payouts-all.png");
    }

    /// <summary>
    /// Asks as the game does, without a player. Single throws unless the reply holds exactly one
    /// position, so callers can go straight to its ads.
    /// </summary>
    private static async Task<MutualPushPositionInfo> MainBannerAsync(RunningServer server) =>
        (await server.Client.PostAsync<ReqMutualPush>(WirePaths.MutualPush, null, new RequestFields().Add("position", "main_banner"))).data.list!.Single();

    public async Task DisposeAsync()
    {
        // The order matters: the server stops first, then the pooled SQLite connections are
        // closed, and only then is the directory deleted. A pooled connection keeps the database
        // file open, and Windows refuses to delete an open file.
        if (_server is not null) await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // Waits for the address and the stylesheet's rules by polling, not for load events: a slow favicon
    // can hold the load event back, and Playwright's URL wait can miss a load state that came while it
    // subscribed. A page that never comes says where the browser ended up.
    internal static async Task SignedInAsync(IPage page, string path)
    {
        try
        {
            await Assertions.Expect(page).ToHaveURLAsync(new Regex(Regex.Escape(path) + "$"), new PageAssertionsToHaveURLOptions { Timeout = 30_000 });
            await page.WaitForFunctionAsync("() => { const bar = document.querySelector('header.bar'); return bar !== null && getComputedStyle(bar).position === 'sticky'; }");
        }
        catch (TimeoutException e)
        {
            // AllTextContentsAsync does not wait for a match and gives an empty list when there is
            // no notice, so it adds no second timeout while the first is being reported.
            var notice = await page.Locator(".notice").AllTextContentsAsync();
            throw new TimeoutException($"Still at {page.Url} after signing in; notice: {string.Join(" | ", notice)}", e);
        }
    }

    /// <summary>
    /// Chromium on Linux will not start as root with its sandbox on. LaunchAsync therefore uses
    /// this twice, for Playwright's sandbox option and for the --no-sandbox argument, and the two
    /// must agree.
    /// </summary>
    internal static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Headless Chromium without the background traffic this closed network refuses; no sandbox only as root.</summary>
    internal static Task<IBrowser> LaunchAsync(IPlaywright playwright, string executable) =>
        playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable, Headless = true, ChromiumSandbox = !IsRoot,
            Args = ["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
                .. IsRoot ? new[] { "--no-sandbox" } : []],
        });

    /// <summary>
    /// Reads the payout from the server's service and not from the page, so a notice that claims
    /// success without a stored change fails the test. The id must exist.
    /// </summary>
    private static async Task<(PayoutStatus, string)> StatusAsync(RunningServer server, long id)
    {
        var payout = (await server.Services.Payouts.GetAsync(id))!;
        return (payout.Status, payout.Note);
    }

    /// <summary>
    /// Saves under the test's output directory, not under _dir, so the pictures outlive
    /// DisposeAsync. A later run overwrites a picture of the same name. FullPage also captures what
    /// lies below the viewport.
    /// </summary>
    private async Task ScreenshotAsync(IPage page, string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
        output.WriteLine("Screenshot: " + path);
    }

    /// <summary>Chromium from TAPTREE_CHROMIUM or the usual places; skips the test when there is none, fails under CI=true.</summary>
    internal static string FindChromium()
    {
        // The order is the preference: the variable, two fixed paths, then each PATH entry with
        // "chromium" appended, so a PATH of /a:/b adds /a/chromium and /b/chromium.
        var candidates = new[] { Environment.GetEnvironmentVariable("TAPTREE_CHROMIUM"), "/usr/bin/chromium", "/usr/bin/chromium-browser" }
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "chromium")));
        // An unset variable is a null candidate and is passed over. One that names a missing file
        // is passed over too, and the search goes on with the next candidate.
        var found = candidates.FirstOrDefault(c => !string.IsNullOrEmpty(c) && File.Exists(c));
        if (found is not null) return found;
        // Must stand before the skip, or a CI run without a browser would count as skipped and not
        // as failed.
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("CI=true but no Chromium was found: the console's browser test must run in CI.");
        // Skip.If throws when its condition is true, so the return after it is there only for the
        // compiler. The exception is reported as a skip only in tests marked SkippableFact or
        // SkippableTheory.
        Skip.If(true, "No Chromium found (install Debian's chromium or set TAPTREE_CHROMIUM); the console's browser test is skipped.");
        return "";
    }
}
