using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Domain.Seeding;

/// <summary>
/// Fills a new database with what the game needs at once: one app with the two data keys, six
/// products for each, countries with flags, the ads configuration of the two stand-in networks and a
/// cross-promotion placement. On an existing database it only applies configured credentials.
/// </summary>
internal static class Seeder
{
    public const string TreeKey = "treePayPal";
    public const string InviteKey = "inviteCash";
    public const string Placement = "main_banner";

    /// <summary>Ensures the default app; returns its key and secret.</summary>
    /// <summary>Whether the database already has its default app (credentials remembered in a file then do not apply).</summary>
    public static async Task<bool> HasDefaultAppAsync(DbSession session) =>
        await session.ScalarAsync<long?>("SELECT id FROM apps WHERE is_default = 1") is not null;

    public static async Task<(string Key, string Secret)> SeedAsync(DbSession session, string? key, string? secret, long now)
    {
        var existing = await Apps.LoadAsync(session, "is_default = 1");
        if (existing is not null)
        {
            var finalKey = key ?? existing.Key;
            var finalSecret = secret ?? existing.Secret;
            if (finalKey != existing.Key || finalSecret != existing.Secret)
                await session.ExecuteAsync("UPDATE apps SET app_key = @k, app_secret = @s, updated_at = @t WHERE id = @id",
                    ("k", finalKey), ("s", finalSecret), ("t", now), ("id", existing.Id));
            return (finalKey, finalSecret);
        }
        key ??= Tokens.AppKey();
        secret ??= Tokens.AppSecret();
        var appId = await InsertAppAsync(session, key, secret, now);
        await InsertDataKeysAsync(session, appId);
        await InsertProductsAsync(session, appId);
        await InsertCountriesAsync(session, appId, now);
        await InsertPromotionAsync(session, appId);
        foreach (var (name, type, body) in SeedPictures.All()) await Assets.PutAsync(session, name, type, body, now);
        return (key, secret);
    }

    private static Task<long> InsertAppAsync(DbSession session, string key, string secret, long now) => session.ScalarAsync<long>(
        "INSERT INTO apps (app_key, app_secret, name, is_default, invite_reward, fill_invite_reward, invite_url, invite_data_key, ads_config, " +
        "requests_per_second, max_change, daily_key_cap, daily_source_cap, daily_withdraws, created_at, updated_at) " +
        "VALUES (@k, @s, 'TapTree', 1, @ir, @fr, @url, @ik, @ads, @rps, @max, @dk, @ds, @dw, @t, @t) RETURNING id",
        ("k", key), ("s", secret), ("ir", Amounts.Scale), ("fr", Amounts.Scale), ("url", "{base}/invite/{code}"), ("ik", InviteKey),
        ("ads", Envelope.WriteRecord(DefaultAds())), ("rps", 30L), ("max", 100 * Amounts.Scale), ("dk", 1000 * Amounts.Scale),
        ("ds", 500 * Amounts.Scale), ("dw", 5L), ("t", now));

    private static async Task InsertDataKeysAsync(DbSession session, long appId)
    {
        foreach (var (dataKey, name, img) in new[] { (TreeKey, "Cash", "/assets/icon-cash.png"), (InviteKey, "Gem", "/assets/icon-gem.png") })
            await session.ExecuteAsync("INSERT INTO data_keys (app_id, data_key, name, img) VALUES (@a, @k, @n, @i)",
                ("a", appId), ("k", dataKey), ("n", name), ("i", img));
    }

    // Tree cash: one product per cash-out row, the last one worth the full card of 100.
    // Invitation cash: one product per invitation task, its cost the task's count at one unit per invitation.
    private static async Task InsertProductsAsync(DbSession session, long appId)
    {
        var order = 0L;
        foreach (var (dataKey, name, channel, cost) in new[]
                 {
                     (TreeKey, "$10 PayPal", ProductType.Paypal, 10), (TreeKey, "$20 Amazon Card", ProductType.Amazon, 20),
                     (TreeKey, "$30 PayPal", ProductType.Paypal, 30), (TreeKey, "$50 Amazon Card", ProductType.Amazon, 50),
                     (TreeKey, "$80 PayPal", ProductType.Paypal, 80), (TreeKey, "$100 PayPal", ProductType.Paypal, 100),
                     (InviteKey, "$5 PayPal", ProductType.Paypal, 500), (InviteKey, "$10 PayPal", ProductType.Paypal, 1000),
                     (InviteKey, "$15 PayPal", ProductType.Paypal, 1500), (InviteKey, "$20 Amazon Card", ProductType.Amazon, 2000),
                     (InviteKey, "$50 PayPal", ProductType.Paypal, 5000), (InviteKey, "$100 PayPal", ProductType.Paypal, 10000),
                 })
        {
            var img = channel == ProductType.Amazon ? "/assets/product-amazon.png" : "/assets/product-paypal.png";
            await session.ExecuteAsync(
                "INSERT INTO products (app_id, data_key, name, channel, img, cost, sort_order, enabled) VALUES (@a, @k, @n, @c, @i, @cost, @o, 1)",
                ("a", appId), ("k", dataKey), ("n", name), ("c", (long)channel), ("i", img), ("cost", (long)cost), ("o", order++));
        }
    }

    private static async Task InsertCountriesAsync(DbSession session, long appId, long now)
    {
        foreach (var (name, abbr, weigh) in SeedPictures.Countries)
            await session.ExecuteAsync(
                "INSERT INTO countries (app_id, name, abbr, img, weigh, enabled, created_at, updated_at) VALUES (@a, @n, @b, @i, @w, 1, @t, @t)",
                ("a", appId), ("n", name), ("b", abbr), ("i", $"/assets/flag-{abbr.ToLowerInvariant()}.png"), ("w", (long)weigh), ("t", now));
    }

    private static async Task InsertPromotionAsync(DbSession session, long appId)
    {
        var placementId = await session.ScalarAsync<long>(
            "INSERT INTO promo_placements (app_id, placement, banner_rule) VALUES (@a, @p, 'ordinal') RETURNING id", ("a", appId), ("p", Placement));
        for (var i = 1; i <= 3; i++)
            await session.ExecuteAsync(
                "INSERT INTO promo_ads (placement_id, url, long_url, icon, weigh, icon_type, sort_order, enabled) VALUES (@p, @u, @u, @i, @w, 'image', @o, 1)",
                ("p", placementId), ("u", $"/assets/promo-{i}.html"), ("i", $"/assets/promo-{i}.png"), ("w", (10 - i).ToString()), ("o", (long)i));
        await session.ExecuteAsync(
            "INSERT INTO promo_ads (placement_id, url, long_url, icon, weigh, icon_type, sort_order, enabled) VALUES (@p, @u, @u, @i, '6', 'video', 4, 1)",
            ("p", placementId), ("u", "/assets/promo-video.html"), ("i", "/assets/" + SeedPictures.VideoName));
    }

    private static ReqAds DefaultAds() => new()
    {
        DefaultName = "GoogleAds",
        AdsList = [Provider("GoogleAds", AdsType.GoogleAds, "orchard", 2), Provider("UnityAds", AdsType.UnityAds, "grove", 1)],
    };

    // The two stand-in networks (Orchard Ads for the first type, Grove Ads for the second) take any
    // non-empty unit id; these name the app, the network, the platform and the kind.
    private static AdsInfo Provider(string name, AdsType type, string network, int weight)
    {
        ID Unit(string kind) => new() { Android = $"taptree-{network}-android-{kind}", IOS = $"taptree-{network}-ios-{kind}" };
        return new AdsInfo
        {
            Name = name, Type = type.ToString(), Weight = weight, MaxSuccessCount = 20, MaxFailCount = 5,
            AppID = Unit("app"), BannerID = Unit("banner"), RewardedVideoID = Unit("rewarded"), InterstitialID = Unit("interstitial"), NativeAdID = Unit("native"),
        };
    }
}
