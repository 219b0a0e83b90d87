/*
 * Answers the cash-out and invitation calls, turning an ApiContext into reply text. Every handler
 * starts with RequirePlayer, before it reads any field. Products, Countries and UserInfo only map
 * stored values to reply records. Withdraw and Invite pass their change to OnceAsync along with a
 * reply built beforehand, and a local variable set inside the delegate tells the code after it
 * whether metrics and follow-up work are due.
 */
using TapTree.Server.Domain;
using TapTree.Server.Observability;
using TapTree.Server.Protocol;
using TapTree.Wire;

namespace TapTree.Server.Api;

/// <summary>The catalogue, the countries, withdraws, invitations and the invitation profile.</summary>
internal static class CashOutEndpoints
{
    public static async Task<string> Products(ApiContext c)
    {
        c.RequirePlayer();
        var key = c.DataKey("dataKey");
        var products = await c.Services.Catalogue.ProductsAsync(c.App.Id, key.Key);
        // One data key applies to the whole request, so every product repeats the same key name
        // and image. Ids and costs are narrowed to int for the wire and must fit that range.
        var list = products.Select(p => new Product
        {
            id = (int)p.Id, name = p.Name, appWithdrawChannelId = (ProductType)p.Channel, img = c.Absolute(p.Img), cost = (int)p.Cost,
            appDataParamName = key.Name, appDataParamImg = c.Absolute(key.Img),
        }).ToList();
        return Replies.Ok(new ReqProducts { list = list, total = list.Count });
    }

    public static async Task<string> Countries(ApiContext c)
    {
        c.RequirePlayer();
        var countries = await c.Services.Catalogue.CountriesAsync(c.App.Id);
        var list = countries.Select(k => new Countrie
        {
            id = (int)k.Id, name = k.Name, abbr = k.Abbr, img = c.Absolute(k.Img), weigh = (int)k.Weigh,
            createdAt = ServerTime.Text(k.CreatedAt), updatedAt = ServerTime.Text(k.UpdatedAt),
        }).ToList();
        // The total is the length of this same list; there is no paging.
        return Replies.Ok(new ReqCountries { list = list, total = list.Count });
    }

    public static async Task<string> Withdraw(ApiContext c)
    {
        var player = c.RequirePlayer();
        var productId = c.Integer("productId");
        var countryId = c.Integer("countryId");
        // Checked before the request is claimed too, so that a mistyped address costs no signature.
        var (phone, email) = Payouts.CheckAddress(c.Text("phone", Payouts.MaxPhone), c.Text("email", Payouts.MaxEmail));
        // Carries the payout's id out of the delegate. It stays 0 when OnceAsync returns without
        // running the delegate, and the follow-up is then skipped.
        var made = 0L;
        var reply = await c.OnceAsync(Replies.Ok(new ReqWithdraw()), async session =>
        {
            // Cleared first, so that if the delegate runs again, an id from an earlier run cannot
            // survive.
            made = 0;
            made = await Payouts.WithdrawAsync(session, c.App, player, productId, countryId, phone, email, c.Now);
        });
        // Reached only when OnceAsync did not throw, so a refused withdraw is neither counted nor
        // assessed.
        if (made > 0)
        {
            ServerMetrics.Payout(PayoutStatus.Pending);
            await c.Services.Review.AssessAfterWithdrawAsync(made);
        }
        return reply;
    }

    public static async Task<string> Invite(ApiContext c)
    {
        var player = c.RequirePlayer();
        var code = c.Text("fromInviteCode", 32);
        // Plays the part that the payout id plays in Withdraw, as no result of InviteAsync is
        // used.
        var rewarded = false;
        var reply = await c.OnceAsync(Replies.Ok(new ReqInvite()), async session =>
        {
            rewarded = false;
            await Invitations.InviteAsync(session, c.App, player, code, c.Now);
            // Set last, so an exception from InviteAsync leaves it false.
            rewarded = true;
        });
        // One accepted invitation counts as two credits under the same data key, told apart by
        // their labels.
        if (rewarded)
        {
            ServerMetrics.Credited(c.App.InviteDataKey, "invite", c.App.InviteReward);
            ServerMetrics.Credited(c.App.InviteDataKey, "fillInvite", c.App.FillInviteReward);
        }
        return reply;
    }

    public static Task<string> UserInfo(ApiContext c)
    {
        var player = c.RequirePlayer();
        // May be null when the app has no such data key; the reply then carries id 0 and empty
        // texts for the name and image.
        var key = c.App.FindDataKey(c.App.InviteDataKey);
        // inviteReward is a whole number, so a total of 2.5 units is sent as 2, while the two
        // reward amounts keep their fractions as decimals. The two fake amounts are not set and
        // keep their default of 0.
        return Task.FromResult(Replies.Ok(new UserInfoReply
        {
            id = (int)player.Id, appId = (int)c.App.Id, inviteCode = player.InviteCode, fromInviteCode = player.FromInviteCode ?? "",
            lastLoginAt = ServerTime.Text(player.LastLoginAt), createdAt = ServerTime.Text(player.CreatedAt), updatedAt = ServerTime.Text(player.UpdatedAt),
            appName = c.App.Name, inviteAmount = (int)player.InviteCount, inviteReward = (int)(player.InviteReward / Amounts.Scale),
            appDataParamId = (int)(key?.Id ?? 0), appDataParamImg = key is null ? "" : c.Absolute(key.Img), appDataParamName = key?.Name ?? "",
            dataKey = c.App.InviteDataKey, inviteUrl = Invitations.InviteUrl(c.App, player, c.PublicBase),
            inviteRewardAmount = Amounts.FromMicros(c.App.InviteReward), fillInviteRewardAmount = Amounts.FromMicros(c.App.FillInviteReward),
        }));
    }
}
