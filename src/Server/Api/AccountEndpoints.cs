/*
 * Handles account requests by reading fields from the ApiContext, passing them to the account,
 * ledger or change services and wrapping the outcome as reply text. Login, Change and
 * SourceChannel start by requiring a player, whereas Query does so only when it has to read the
 * ledger.
 */
using System.Globalization;
using TapTree.Server.Domain;
using TapTree.Server.Protocol;
using TapTree.Wire;

namespace TapTree.Server.Api;

/// <summary>Time, registration, login, the player's values and the install source.</summary>
internal static class AccountEndpoints
{
    public static Task<string> Time(ApiContext c) =>
        Task.FromResult(Replies.Ok(new ReqTime { timestamp = c.Now.ToString(CultureInfo.InvariantCulture) }));

    public static async Task<string> Register(ApiContext c)
    {
        var deviceId = c.OptionalText("uniqueId", 128);
        // An empty device id is passed as null in the id argument, while the last argument gets
        // the text as it was read.
        var player = await c.Services.Accounts.RegisterAsync(c.App.Id, string.IsNullOrEmpty(deviceId) ? null : deviceId, c.Now, c.ClientAddress, deviceId);
        return Replies.Ok(new ReqRegister { userId = player.UserId });
    }

    public static async Task<string> Login(ApiContext c)
    {
        var before = c.RequirePlayer();
        // The reply is built from the player this returns, not from the one read before the login.
        var player = await c.Services.Accounts.LoginAsync(before, c.Now, c.ClientAddress, c.OptionalText("uniqueId", 128));
        return Replies.Ok(new ReqLogin
        {
            userId = player.UserId,
            inBlackList = player.Flags.InBlackList,
            isBlock = player.Flags.IsBlock,
            isWarn = player.Flags.IsWarn,
            hasFilledInviteCode = player.FromInviteCode is not null,
            isCloseGlobalDraw = player.Flags.IsCloseGlobalDraw,
            forceVersion = c.App.ForceVersion,
            updateUrl = c.App.UpdateUrl,
        });
    }

    public static Task<string> Change(ApiContext c)
    {
        var player = c.RequirePlayer();
        var key = c.DataKey("dataKey");
        var amount = c.Amount("value");
        var source = c.Text("source", 128);
        // The direction becomes the sign of one amount, so "decrease" with 5 is passed on as -5.
        // Matching is case-sensitive, and other text is refused before any change is made.
        var sign = c.Text("type", 16) switch
        {
            "increase" => 1,
            "decrease" => -1,
            _ => throw Refusal.Parameter("type 必须是 increase 或 decrease", "The field \"type\" must be \"increase\" or \"decrease\"."),
        };
        return c.Services.Changes.ChangeAsync(new ChangeRequest(c.App, player, key.Key, sign * amount, source, c.Now), c.Claim);
    }

    public static async Task<string> Query(ApiContext c)
    {
        var key = c.DataKey("dataKey");
        // A balance already held by the context is used only if it is for the same key; otherwise
        // the ledger is asked.
        var balance = c.Balance is { } read && read.DataKey == key.Key ? read.Amount : await c.Services.Ledger.BalanceAsync(c.RequirePlayer().Id, key.Key);
        return Replies.OkValue(Amounts.FromMicros(balance));
    }

    public static Task<string> SourceChannel(ApiContext c)
    {
        var player = c.RequirePlayer();
        var channel = c.Text("uniqueKey", 2048);
        // The reply carries no data from the report, so it can be built beforehand and passed
        // along with the work.
        return c.OnceAsync(Replies.Ok(new ReqSourceChannel()), session =>
            Accounts.ReportSourceAsync(session, player, channel, c.Now));
    }
}
