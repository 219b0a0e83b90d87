using System.Data.Common;
using TapTree.Server.Storage;

namespace TapTree.Server.Domain;

/// <summary>One cross-promotion advertisement. <see cref="Weigh"/> is text, as the client compares it.</summary>
public sealed record PromoAd(long Id, long PlacementId, string Url, string LongUrl, string Icon, string Weigh, string IconType, long SortOrder, bool Enabled);

/// <summary>A named placement with its rule ("ramdom" or "ordinal") and advertisements.</summary>
public sealed record PromoPlacement(long Id, long AppId, string Position, string BannerRule, IReadOnlyList<PromoAd> Ads);

/// <summary>Daily display and tap counts of one advertisement.</summary>
public sealed record PromoStats(long AdId, long Day, long Shows, long Clicks);

/// <summary>Display and tap counts of one advertisement: on the given day and over all days.</summary>
public sealed record PromoTotals(long ShowsToday, long ClicksToday, long Shows, long Clicks);

/// <summary>Cross-promotion placements of an app and the display and tap counters.</summary>
public sealed class CrossPromotion(Database database)
{
    private const string AdColumns = "id, placement_id, url, long_url, icon, weigh, icon_type, sort_order, enabled";

    /// <summary>A placement with its enabled advertisements, or null when the app has no such placement.</summary>
    public Task<PromoPlacement?> FindAsync(long appId, string position, bool includeDisabled = false) => database.ReadAsync(async s =>
    {
        var placement = (await s.QueryAsync("SELECT id, placement, banner_rule FROM promo_placements WHERE app_id = @a AND placement = @p",
            r => (Id: r.Long(0), Position: r.GetString(1), Rule: r.GetString(2)), ("a", appId), ("p", position))).FirstOrDefault();
        if (placement.Id == 0) return null;
        var ads = await s.QueryAsync($"SELECT {AdColumns} FROM promo_ads WHERE placement_id = @p AND (enabled = 1 OR @all = 1) ORDER BY sort_order, id",
            ReadAd, ("p", placement.Id), ("all", includeDisabled ? 1L : 0L));
        return new PromoPlacement(placement.Id, appId, placement.Position, placement.Rule, ads);
    });

    /// <summary>All placements of an app with every advertisement, for operators.</summary>
    public async Task<List<PromoPlacement>> ListAsync(long appId)
    {
        var positions = await database.ReadAsync(s => s.QueryAsync("SELECT placement FROM promo_placements WHERE app_id = @a ORDER BY id", r => r.GetString(0), ("a", appId)));
        var placements = new List<PromoPlacement>();
        foreach (var position in positions) placements.Add((await FindAsync(appId, position, includeDisabled: true))!);
        return placements;
    }

    /// <summary>Adds a placement or changes its rule; returns its id.</summary>
    public Task<long> SavePlacementAsync(long appId, string position, string bannerRule) => database.WriteAsync(s => s.ScalarAsync<long>(
        "INSERT INTO promo_placements (app_id, placement, banner_rule) VALUES (@a, @p, @r) " +
        "ON CONFLICT (app_id, placement) DO UPDATE SET banner_rule = excluded.banner_rule RETURNING id",
        ("a", appId), ("p", position), ("r", bannerRule)));

    /// <summary>Adds an advertisement (Id 0) or replaces one; returns its id.</summary>
    public Task<long> SaveAdAsync(PromoAd ad) => database.WriteAsync(async s =>
    {
        (string, object?)[] args =
        [
            ("p", ad.PlacementId), ("u", ad.Url), ("l", ad.LongUrl), ("i", ad.Icon), ("w", ad.Weigh), ("t", ad.IconType),
            ("o", ad.SortOrder), ("e", ad.Enabled ? 1L : 0L), ("id", ad.Id),
        ];
        if (ad.Id == 0)
            return await s.ScalarAsync<long>(
                "INSERT INTO promo_ads (placement_id, url, long_url, icon, weigh, icon_type, sort_order, enabled) VALUES (@p, @u, @l, @i, @w, @t, @o, @e) RETURNING id", args);
        await s.ExecuteAsync(
            "UPDATE promo_ads SET placement_id = @p, url = @u, long_url = @l, icon = @i, weigh = @w, icon_type = @t, sort_order = @o, enabled = @e WHERE id = @id", args);
        return ad.Id;
    });

    /// <summary>Counts displays or taps of an advertisement of the app; false when the app has no such advertisement.</summary>
    internal static async Task<bool> CountAsync(DbSession session, long appId, long adId, bool click, long amount, long now)
    {
        var known = await session.ScalarAsync<long?>(
            "SELECT a.id FROM promo_ads a JOIN promo_placements p ON p.id = a.placement_id WHERE a.id = @id AND p.app_id = @app",
            ("id", adId), ("app", appId));
        if (known is null) return false;
        await session.ExecuteAsync(
            "INSERT INTO promo_counts (ad_id, day_number, shows, clicks) VALUES (@id, @d, @s, @c) " +
            "ON CONFLICT (ad_id, day_number) DO UPDATE SET shows = promo_counts.shows + excluded.shows, clicks = promo_counts.clicks + excluded.clicks",
            ("id", adId), ("d", ServerTime.Day(now)), ("s", click ? 0 : amount), ("c", click ? amount : 0));
        return true;
    }

    /// <summary>Daily counts of an app's advertisements, newest day first.</summary>
    public Task<List<PromoStats>> StatsAsync(long appId) => database.ReadAsync(s => s.QueryAsync(
        "SELECT c.ad_id, c.day_number, c.shows, c.clicks FROM promo_counts c JOIN promo_ads a ON a.id = c.ad_id " +
        "JOIN promo_placements p ON p.id = a.placement_id WHERE p.app_id = @a ORDER BY c.day_number DESC, c.ad_id",
        r => new PromoStats(r.Long(0), r.Long(1), r.Long(2), r.Long(3)), ("a", appId)));

    /// <summary>The rules the game's widget knows, spelled as the wire spells them.</summary>
    public static readonly IReadOnlyList<string> Rules = ["ramdom", "ordinal"];

    /// <summary>Every reason a placement name or rule cannot be used; empty when both can.</summary>
    public static List<string> CheckPlacement(string position, string rule)
    {
        List<string> problems = [];
        if (position.Length is 0 or > 128 || !position.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            problems.Add("A placement name has 1 to 128 letters, digits, dots, dashes or underscores.");
        if (!Rules.Contains(rule)) problems.Add("The rule must be \"ramdom\" or \"ordinal\".");
        return problems;
    }

    /// <summary>A placement of the app by its id, with every advertisement.</summary>
    public async Task<PromoPlacement?> GetPlacementAsync(long appId, long placementId)
    {
        var position = await database.ReadAsync(s => s.ScalarAsync<string>(
            "SELECT placement FROM promo_placements WHERE app_id = @a AND id = @id", ("a", appId), ("id", placementId)));
        return position is null ? null : await FindAsync(appId, position, includeDisabled: true);
    }

    /// <summary>An advertisement of one of the app's placements, or null.</summary>
    public Task<PromoAd?> GetAdAsync(long appId, long adId) => database.ReadAsync(s => s.QuerySingleAsync(
        $"SELECT {string.Join(", ", AdColumns.Split(", ").Select(c => "a." + c))} FROM promo_ads a JOIN promo_placements p ON p.id = a.placement_id " +
        "WHERE a.id = @id AND p.app_id = @app", ReadAd, ("id", adId), ("app", appId)));

    /// <summary>Each advertisement's counts, for the day <paramref name="today"/> and in all.</summary>
    public Task<Dictionary<long, PromoTotals>> TotalsAsync(long appId, long today) => database.ReadAsync(async s => (await s.QueryAsync(
        "SELECT c.ad_id, CAST(SUM(CASE WHEN c.day_number = @d THEN c.shows ELSE 0 END) AS BIGINT), CAST(SUM(CASE WHEN c.day_number = @d THEN c.clicks ELSE 0 END) AS BIGINT), " +
        "CAST(SUM(c.shows) AS BIGINT), CAST(SUM(c.clicks) AS BIGINT) FROM promo_counts c JOIN promo_ads a ON a.id = c.ad_id " +
        "JOIN promo_placements p ON p.id = a.placement_id WHERE p.app_id = @a GROUP BY c.ad_id",
        r => (Id: r.Long(0), Totals: new PromoTotals(r.Long(1), r.Long(2), r.Long(3), r.Long(4))), ("a", appId), ("d", today)))
        .ToDictionary(t => t.Id, t => t.Totals));

    private static PromoAd ReadAd(DbDataReader r) =>
        new(r.Long(0), r.Long(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.Long(7), r.Flag(8));
}
