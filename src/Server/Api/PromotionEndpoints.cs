/*
 * Serves the ad configuration and the cross-promotion placements, and counts how those
 * advertisements perform. SwitchAds and MutualPush only read, depend on the app and not on a
 * player, and do not call RequirePlayer. MutualPushCount requires a player, checks its fields and
 * then writes through OnceAsync.
 */
using System.Text.Json;
using TapTree.Server.Domain;
using TapTree.Server.Protocol;
using TapTree.Wire;

namespace TapTree.Server.Api;

/// <summary>The ads configuration and cross-promotion.</summary>
internal static class PromotionEndpoints
{
    public static Task<string> SwitchAds(ApiContext c) => Task.FromResult(SwitchAdsReply(c.App.AdsConfig));

    /// <summary>
    /// The reply to the ad switch for a stored configuration; the console's preview shows this same text.
    /// Stored as checked JSON; reading it back through the record keeps the reply in the wire's shape.
    /// </summary>
    internal static string SwitchAdsReply(string adsConfig) =>
        Replies.Ok(JsonSerializer.Deserialize<ReqAds>(adsConfig, Envelope.Options) ?? new ReqAds());

    public static async Task<string> MutualPush(ApiContext c)
    {
        var position = c.Text("position", 128);
        var placement = await c.Services.CrossPromotion.FindAsync(c.App.Id, position);
        // An unknown position is a normal answer with an empty list, not a refusal; a known one
        // gives exactly one entry holding its ads.
        var list = placement is null ? [] : new List<MutualPushPositionInfo>
        {
            new()
            {
                position = placement.Position,
                banner_rule = placement.BannerRule,
                ads = placement.Ads.Select(a => new MutualPushAdsInfo
                {
                    id = (int)a.Id, url = c.Absolute(a.Url), long_url = c.Absolute(a.LongUrl), icon = c.Absolute(a.Icon), weigh = a.Weigh, icon_type = a.IconType,
                }).ToList(),
            },
        };
        return Replies.Ok(new ReqMutualPush { list = list });
    }

    public static Task<string> MutualPushCount(ApiContext c)
    {
        c.RequirePlayer();
        var adId = c.Integer("mp_id");
        // The match is exact and case-sensitive, so "Click" is refused. The result is true for a
        // click and false for a show.
        var click = c.Text("type", 16) switch
        {
            "show" => false,
            "click" => true,
            _ => throw Refusal.Parameter("type 必须是 show 或 click", "The field \"type\" must be \"show\" or \"click\"."),
        };
        var amount = c.Integer("num");
        // Both ends are allowed: 1 and 100 pass, 0 and 101 are refused. This runs before
        // OnceAsync, so a bad number never starts the counting.
        if (amount is < 1 or > 100) throw Refusal.Parameter("num 必须在 1 到 100 之间", "The field \"num\" must be between 1 and 100.");
        return c.OnceAsync(Replies.Ok(new ReqMutualPushCount()), async session =>
        {
            // A false result must become an exception, because returning normally would let the
            // success reply prepared above go out for an advertisement that was not counted.
            if (!await CrossPromotion.CountAsync(session, c.App.Id, adId, click, amount, c.Now))
                throw Refusal.Parameter("广告不存在", "The advertisement does not exist.");
        });
    }
}
