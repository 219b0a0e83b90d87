/*
 * Fills a fresh server with overlong values, signs in through a real Chromium and opens five
 * console pages at three window widths. At each stop the page's scroll width is compared with the
 * window, the menu's last entry is located, and a full-page screenshot is saved for looking at by
 * eye. The long values must be stored before the pages are opened, as the layout is measured only
 * on what they show.
 */
using Microsoft.Playwright;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Tests.Support;
using Xunit.Abstractions;

namespace TapTree.Server.Tests.Console;

/// <summary>
/// The console's pages with very long values (a 128-character device id, long install sources, the
/// audit entry of a large change) in a real headless Chromium at a phone's, a laptop's and a wide
/// screen's width: nothing is wider than the window, every menu entry can be reached.
/// </summary>
public sealed class LayoutBrowserTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-console-layout-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(["--DataDir", _dir]);

    [SkippableFact]
    public async Task LongValuesFitEveryWidth()
    {
        var executable = BrowserTests.FindChromium();
        var server = _server!;
        var account = await TestOperator.CreateAsync(server, "layout");
        // Sixteen characters repeated 8 times make 128, without a space or hyphen where the
        // browser could wrap.
        var device = string.Concat(Enumerable.Repeat("0123456789abcdef", 8));
        var player = await server.PlayerAsync(await server.Client.RegisterAsync(device));
        var app = await server.AppAsync();
        // The first name has hyphens, at which a browser may break a line; the second has only
        // underscores, which offer no such place.
        foreach (var source in new[] { "a-very-long-install-source-name-from-an-ad-network-campaign-2026-winter", "another_source_that_goes_on_and_on_without_spaces_at_all" })
        {
            var installed = await server.Services.Accounts.RegisterAsync(app.Id, null, server.Services.Now());
            await server.Services.Database.WriteAsync(s => Domain.Accounts.ReportSourceAsync(s, installed, source, server.Services.Now()));
        }
        // The entry is written straight to the audit log, which spares making a real change of
        // that size. Twelve repeats give more than 800 characters without a space.
        await new AuditLog(server.Services.Database, server.Services.Clock).RecordAsync(null, account.Username, "ads.update", "app #1",
            "{\"adsConfig\":" + string.Concat(Enumerable.Repeat("{\"name\":\"GoogleAds\",\"weight\":1,\"placements\":[\"interstitial\",\"rewarded\"]},", 12)) + "}", "127.0.0.1");

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await BrowserTests.LaunchAsync(playwright, executable);
        // All pages are opened in this one context, which holds the session cookie, so a single
        // sign-in serves every width.
        var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1400, Height = 900 } });
        var page = await context.NewPageAsync();
        await page.GotoAsync(server.BaseAddress + "/console/login");
        await page.FillAsync("input[name=username]", account.Username);
        await page.FillAsync("input[name=password]", account.Password);
        await page.ClickAsync("button[type=submit]");
        await BrowserTests.SignedInAsync(page, "/console");

        foreach (var width in new[] { 390, 1400, 1920 })
        {
            await page.SetViewportSizeAsync(width, 900);
            foreach (var (name, path) in new[] { ("players", "/console/players"), ("player", $"/console/players/{player.Id}"), ("dashboard", "/console"), ("audit", "/console/audit"), ("operators", "/console/operators") })
            {
                await page.GotoAsync(server.BaseAddress + path);
                var wide = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth");
                // The root element's scrollWidth equals the window's width when everything fits
                // and grows when something sticks out: 412 at a width of 390 would fail.
                Assert.True(wide <= width, $"{path} at {width} px is {wide} px wide");
                // Every menu entry can be reached: inside the window, or in a menu that scrolls sideways by itself.
                var reachable = await page.EvaluateAsync<bool>("""
                    () => { const nav = document.querySelector('header.bar nav'); const last = nav.lastElementChild.getBoundingClientRect();
                            return last.right <= window.innerWidth || (nav.scrollWidth > nav.clientWidth && getComputedStyle(nav).overflowX === 'auto'); }
                    """);
                // Measuring the last entry is enough in a menu laid out from left to right, since
                // the others end before it. If it lies outside, the menu must both overflow and
                // have overflow-x set to auto; a clipped menu fails.
                Assert.True(reachable, $"{path} at {width} px: the menu is cut off");
                // The width is part of the name, so the three shots of a page do not overwrite
                // each other, though a later run replaces them.
                var file = Path.Combine(AppContext.BaseDirectory, "screenshots", $"layout-{name}-{width}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
                output.WriteLine("Screenshot: " + file);
            }
        }
    }

    public async Task DisposeAsync()
    {
        // The server stops first, then the pooled connections are closed, and only then can the
        // directory with the database be deleted.
        if (_server is not null) await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
