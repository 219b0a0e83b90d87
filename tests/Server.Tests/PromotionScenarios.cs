/*
 * Exercises the ads configuration and the cross-promotion placements through the client API, and
 * reaches into the server's services to change settings or read counters. The scenarios sit in an
 * abstract class, and the two sealed classes at the end run them against SQLite and PostgreSQL.
 * Each of those classes shares one server among its tests, so a test restores the settings it
 * changes and compares counters with a reading taken beforehand.
 */
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>The ads configuration and cross-promotion with its counters; run on each database.</summary>
public abstract class PromotionScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task AdsConfigurationNamesTheTwoNetworks()
    {
        var reply = await Server.Client.PostAsync<ReqAds>(WirePaths.SwitchAds, await Server.Client.RegisterAsync());
        Assert.Equal(ReqCode.Success, reply.code);
        var list = reply.data.AdsList!;
        Assert.Equal(["GoogleAds", "UnityAds"], list.Select(a => a.Type));
        // The default must name one of the listed entries, or a client would have nothing to look
        // up.
        Assert.Contains(reply.data.DefaultName, list.Select(a => a.Name));
        Assert.All(list, a => Assert.False(string.IsNullOrEmpty(a.RewardedVideoID.Android) || string.IsNullOrEmpty(a.AppID.IOS)));
        Assert.All(list, a => Assert.True(a.Weight > 0 && a.MaxSuccessCount > 0 && a.MaxFailCount > 0));

        // The payload's JSON text is what the client hands on to its rotation rule.
        using var http = await Server.Http.PostAsync(WirePaths.SwitchAds,
            new StringContent(RequestBuilder.ToJson(Server.Client.Build(null, null))));
        var data = Envelope.DataText(await http.Content.ReadAsStringAsync())!;
        Assert.Contains("\"DefaultName\"", data);
        Assert.Contains("\"MaxSuccessCount\"", data);
    }

    [SkippableFact]
    public async Task OperatorsCanReplaceTheAdsConfiguration()
    {
        var app = await Server.AppAsync();
        // Text that is not JSON and JSON without an ads list are both refused, before anything is
        // stored for the clients to read.
        await Assert.ThrowsAsync<ArgumentException>(() => Server.Services.Apps.UpdateAsync(app.Id, new() { AdsConfig = "{not json" }));
        await Assert.ThrowsAsync<ArgumentException>(() => Server.Services.Apps.UpdateAsync(app.Id, new() { AdsConfig = "{\"DefaultName\":\"x\"}" }));
        var before = app.AdsConfig;
        // The restore runs even when an assertion fails; otherwise the other tests on this server
        // would see the one-entry configuration.
        try
        {
            await Server.Services.Apps.UpdateAsync(app.Id, new() { AdsConfig = "{\"DefaultName\":\"Only\",\"AdsList\":[{\"Name\":\"Only\",\"Type\":\"UnityAds\",\"AppID\":{\"Android\":\"g\"},\"RewardedVideoID\":{\"Android\":\"r\"}}]}" });
            var reply = await Server.Client.PostAsync<ReqAds>(WirePaths.SwitchAds, null);
            var entry = Assert.Single(reply.data.AdsList!);
            // The stored entry leaves out the weight and both counts, so 1, 20 and 5 are the
            // defaults filled in for absent members.
            Assert.Equal(("Only", 1, 20, 5), (entry.Name, entry.Weight, entry.MaxSuccessCount, entry.MaxFailCount));
        }
        finally
        {
            await Server.Services.Apps.UpdateAsync(app.Id, new() { AdsConfig = before });
        }
    }

    [SkippableFact]
    public async Task PlacementServesItsImageAndVideoAds()
    {
        var reply = await Server.Client.PostAsync<ReqMutualPush>(WirePaths.MutualPush, null, new RequestFields().Add("position", "main_banner"));
        Assert.Equal(ReqCode.Success, reply.code);
        var placement = Assert.Single(reply.data.list!);
        Assert.Equal(("main_banner", "ordinal"), (placement.position, placement.banner_rule));
        Assert.True(placement.ads!.Count >= 2);
        // The types are sorted before comparison, so the test fixes three images and one video but
        // not the order in which they are served.
        Assert.Equal(["image", "image", "image", "video"], placement.ads.Select(a => a.icon_type).Order());
        foreach (var ad in placement.ads)
        {
            // The links must lead back to this server, and the icon is fetched to show that its
            // address works and has the media type its kind promises.
            Assert.StartsWith(Server.BaseAddress, ad.long_url);
            using var icon = await Server.Http.GetAsync(ad.icon);
            Assert.Equal(ad.icon_type == "video" ? "video/x-msvideo" : "image/png", icon.Content.Headers.ContentType?.MediaType);
        }

        // An unknown position is not an error: the reply succeeds with an empty list.
        var unknown = await Server.Client.PostAsync<ReqMutualPush>(WirePaths.MutualPush, null, new RequestFields().Add("position", "nowhere"));
        Assert.Equal(ReqCode.Success, unknown.code);
        Assert.Empty(unknown.data.list!);
    }

    [SkippableFact]
    public async Task DisplaysAndTapsAreCounted()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        var ad = (await client.PostAsync<ReqMutualPush>(WirePaths.MutualPush, user, new RequestFields().Add("position", "main_banner"))).data.list![0].ads![0];
        // Builds the counter fields, so that the calls below differ only in the value under test.
        RequestFields Count(int id, string type, int num) => new RequestFields().Add("mp_id", id).Add("type", type).Add("num", num);
        var app = await Server.AppAsync();
        // Other tests on the shared server may already have counted displays of this ad, so the
        // check below is on the difference. Statistics can hold several rows for one ad, hence the
        // sum.
        var before = (await Server.Services.CrossPromotion.StatsAsync(app.Id)).Where(s => s.AdId == ad.id).Sum(s => s.Shows);

        Assert.Equal(ReqCode.Success, (await client.PostAsync<ReqMutualPushCount>(WirePaths.MutualPushCount, user, Count(ad.id, "show", 1))).code);
        Assert.Equal(ReqCode.Success, (await client.PostAsync<ReqMutualPushCount>(WirePaths.MutualPushCount, user, Count(ad.id, "click", 1))).code);
        // The three refusals are for an unknown type, an unknown ad and a count of zero.
        Assert.Equal(ReqCode.ParameterError, (await client.PostAsync<ReqMutualPushCount>(WirePaths.MutualPushCount, user, Count(ad.id, "hover", 1))).code);
        Assert.Equal(ReqCode.ParameterError, (await client.PostAsync<ReqMutualPushCount>(WirePaths.MutualPushCount, user, Count(999_999, "show", 1))).code);
        Assert.Equal(ReqCode.ParameterError, (await client.PostAsync<ReqMutualPushCount>(WirePaths.MutualPushCount, user, Count(ad.id, "show", 0))).code);

        var stats = (await Server.Services.CrossPromotion.StatsAsync(app.Id)).Where(s => s.AdId == ad.id).ToList();
        // Exactly one more display: the refused requests, two of them of type "show", added
        // nothing to this ad.
        Assert.Equal(before + 1, stats.Sum(s => s.Shows));
        Assert.True(stats.Sum(s => s.Clicks) >= 1);
    }
}

public sealed class SqlitePromotionTests(SqliteFixture fixture) : PromotionScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresPromotionTests(PostgresFixture fixture) : PromotionScenarios(fixture), IClassFixture<PostgresFixture>;
