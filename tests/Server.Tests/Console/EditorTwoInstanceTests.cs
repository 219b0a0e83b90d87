/*
 * Starts two servers on one PostgreSQL database, edits through the first one's console and reads
 * the result through the second one's game endpoints. The ads settings may lag behind by the cache
 * time, so they are polled against a deadline, while the edited advertisement must be visible at
 * once. Without PostgreSQL the setup stops early and the test is skipped.
 */
using System.Diagnostics;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Console;

/// <summary>Two instances on one PostgreSQL database: what an operator edits on one, the game hears from the other within the settings cache's two seconds.</summary>
public sealed class EditorTwoInstanceTests : IAsyncLifetime
{
    private readonly string _database = TestDatabases.NewName();
    /// <summary>
    /// Each instance has its own data directory, so the database is all the two are configured to
    /// share.
    /// </summary>
    private readonly string[] _dirs = [NewDir(), NewDir()];
    private string? _skip;
    private RunningServer? _a;
    private RunningServer? _b;

    public async Task InitializeAsync()
    {
        _skip = TestDatabases.PostgresUnavailableReason();
        // The servers stay null on this path, which the skip in the test and the null checks in
        // DisposeAsync rely on.
        if (_skip is not null) return;
        var connection = await TestDatabases.CreatePostgresAsync(_database);
        string[] Args(string dir) => ["--DataDir", dir, "--Storage:Provider", "postgres", "--Storage:ConnectionString", connection];
        _a = await RunningServer.StartAsync(Args(_dirs[0]));
        _b = await RunningServer.StartAsync(Args(_dirs[1]));
    }

    [SkippableFact]
    public async Task AdsAndAdvertisementsEditedOnOneInstanceReachTheGameThroughTheOther()
    {
        Skip.If(_skip is not null, _skip);
        var (a, b) = (_a!, _b!);
        // Reading through b before the edit confirms the starting weight of 2 and gives b the
        // chance to cache the old settings, so the wait below is a real one.
        Assert.Equal(2, (await b.Client.PostAsync<ReqAds>(WirePaths.SwitchAds, null)).data.AdsList![0].Weight);
        using var browser = new ConsoleClient(a);
        await browser.SignInAsync(await TestOperator.CreateAsync(a));

        var form = FormFields.Of(await browser.GetAsync("/console/ads"), "form[action='/console/ads']");
        // The clock starts before the save, so the request's own time counts towards the limit.
        // The limit of 2.5 s leaves half a second beyond the cache's two.
        var saved = Stopwatch.StartNew();
        await browser.PostAsync("/console/ads", form.With(("p0.weight", "13"), ("action", "save")));
        while ((await b.Client.PostAsync<ReqAds>(WirePaths.SwitchAds, null)).data.AdsList![0].Weight != 13)
        {
            Assert.True(saved.Elapsed < TimeSpan.FromSeconds(2.5), "The other instance still answered with the old configuration after 2.5 s.");
            await Task.Delay(100);
        }

        var ad = (await MainBannerAsync(b)).ads![0];
        var edit = await browser.GetAsync($"/console/promotion/ads/{ad.id}");
        // The icon part with an empty name and no content is what a browser sends for a file input
        // left blank.
        await browser.PostFilesAsync($"/console/promotion/ads/{ad.id}", FormFields.Of(edit, "form[enctype]").With(("link", "https://play.example/moved")), ("icon", "", []));
        Assert.Equal("https://play.example/moved", (await MainBannerAsync(b)).ads!.Single(x => x.id == ad.id).long_url);
    }

    public async Task DisposeAsync()
    {
        // Both servers stop before the database they are connected to is dropped, and it is
        // dropped only if the setup got as far as creating one.
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        if (_skip is null) await TestDatabases.DropPostgresAsync(_database);
        foreach (var dir in _dirs.Where(Directory.Exists)) Directory.Delete(dir, recursive: true);
    }

    private static async Task<MutualPushPositionInfo> MainBannerAsync(RunningServer server) =>
        (await server.Client.PostAsync<ReqMutualPush>(WirePaths.MutualPush, null, new RequestFields().Add("position", "main_banner"))).data.list!.Single();

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "taptree-editor-two-" + Guid.NewGuid().ToString("N"));
}
