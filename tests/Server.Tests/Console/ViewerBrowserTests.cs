/*
 * Signs a viewer in to a running server through Playwright and walks the console's pages, checking
 * what is shown and what is not. InitializeAsync starts the server before the test and
 * DisposeAsync takes it down with its data. The test makes its own pending payout and viewer
 * first, then compares the editing pages with values read straight from the server's services.
 */
using Microsoft.Playwright;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>A viewer in a real headless Chromium: the pages are there, the changing forms are not, but for the viewer's own password.</summary>
public sealed class ViewerBrowserTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-console-viewer-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test; DisposeAsync checks
    /// for it.
    /// </summary>
    private RunningServer? _server;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(["--DataDir", _dir]);

    [SkippableFact]
    public async Task AViewerSeesThePagesWithoutTheirChangingForms()
    {
        var executable = BrowserTests.FindChromium();
        var server = _server!;
        // A pending payout is needed so that there is a row on which an Approve button could
        // appear.
        var request = await ConsoleData.PendingPayoutAsync(server);
        var viewer = await TestOperator.CreateAsync(server, "viewer", OperatorRole.Viewer);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await BrowserTests.LaunchAsync(playwright, executable);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1400, Height = 820 } });
        // The page is asked for before signing in, so the login form comes up first, and signing
        // in must lead back to the payouts.
        await page.GotoAsync(server.BaseAddress + "/console/payouts");
        await page.FillAsync("input[name=username]", viewer.Username);
        await page.FillAsync("input[name=password]", viewer.Password);
        await page.ClickAsync("button[type=submit]");
        await BrowserTests.SignedInAsync(page, "/console/payouts");

        Assert.True(await page.Locator(".viewer-note").IsVisibleAsync());
        var row = page.Locator($"tr[data-payout='{request.PayoutId}']");
        Assert.True(await row.IsVisibleAsync());
        // IsVisibleAsync does not wait and is false for a missing button as well as a hidden one.
        // The row is therefore checked first, to show that the page has its content.
        Assert.False(await row.Locator("button", new LocatorLocatorOptions { HasText = "Approve" }).IsVisibleAsync());

        await page.GotoAsync($"{server.BaseAddress}/console/players/{request.Player.Id}");
        Assert.False(await page.Locator("button", new PageLocatorOptions { HasText = "Save flags" }).IsVisibleAsync());
        await page.GotoAsync(server.BaseAddress + "/console/operators");
        Assert.False(await page.Locator("button", new PageLocatorOptions { HasText = "Add operator" }).IsVisibleAsync());
        // A locator that matches several elements makes IsVisibleAsync throw, and this page can
        // hold one such button per operator, so First narrows it to one.
        Assert.False(await page.Locator("button", new PageLocatorOptions { HasText = "Set role" }).First.IsVisibleAsync());
        // The viewer's own actions must remain; finding them also shows that the operators page
        // did load.
        Assert.True(await page.Locator("button", new PageLocatorOptions { HasText = "Change password" }).IsVisibleAsync());
        Assert.True(await page.Locator("button", new PageLocatorOptions { HasText = "Log out" }).IsVisibleAsync());

        // The editing pages show a viewer their values, with nothing to save.
        var app = await server.AppAsync();
        var product = (await server.Services.Catalogue.ProductsAsync(app.Id, Keys.Tree))[0];
        var ad = (await server.Services.CrossPromotion.ListAsync(app.Id)).SelectMany(p => p.Ads).First();
        // One row per editing page: its path, the input to look at and the stored value expected
        // in it.
        foreach (var (path, field, value) in new[]
                 {
                     ($"/console/apps/{app.Id}", "name", app.Name), ($"/console/catalogue/{product.Id}?app={app.Id}", "name", product.Name),
                     ($"/console/promotion/ads/{ad.Id}?app={app.Id}", "link", ad.LongUrl),
                 })
        {
            await page.GotoAsync(server.BaseAddress + path);
            var input = page.Locator($"form.editor input[name={field}]");
            Assert.True(await input.IsVisibleAsync(), path);
            // Reads the input's current value, so an empty or masked field would fail even though
            // it is visible.
            Assert.Equal(value, await input.InputValueAsync());
            // Only visible buttons count, so one that is in the markup but hidden from viewers
            // still passes.
            Assert.Equal(0, await page.Locator("form.editor button:visible").CountAsync());
        }
    }

    public async Task DisposeAsync()
    {
        // The server stops first, then the pools let go of the database file, and only then can
        // the directory be deleted.
        if (_server is not null) await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
