using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Domain;

/// <summary>
/// Invitation codes: each player enters one code once, never their own and never that of a player
/// they invited themselves. The inviter's count and invitation value grow by the app's reward, the
/// player who entered the code receives the fill reward.
/// </summary>
public static class Invitations
{
    public static async Task InviteAsync(DbSession session, AppInfo app, PlayerInfo player, string code, long now)
    {
        if (player.Flags.IsBlock) throw new Refusal(ReqCode.NoPermission);
        var entered = await session.ScalarAsync<string>("SELECT from_invite_code FROM players WHERE id = @id", ("id", player.Id));
        if (entered is not null) throw new Refusal(ReqCode.InvitationCodeExist);
        var normalized = code.Trim().ToUpperInvariant();
        var inviter = (await session.QueryAsync("SELECT id, inviter_id FROM players WHERE app_id = @a AND invite_code = @c",
            r => (Id: r.Long(0), InviterId: r.LongOrNull(1)), ("a", app.Id), ("c", normalized))).FirstOrDefault();
        if (inviter.Id == 0 || inviter.Id == player.Id || inviter.InviterId == player.Id) throw new Refusal(ReqCode.InvitationCodeValid);

        var claimed = await session.ExecuteAsync(
            "UPDATE players SET from_invite_code = @c, inviter_id = @i, updated_at = @t WHERE id = @id AND from_invite_code IS NULL",
            ("c", normalized), ("i", inviter.Id), ("t", now), ("id", player.Id));
        if (claimed == 0) throw new Refusal(ReqCode.InvitationCodeExist);
        await session.ExecuteAsync(
            "UPDATE players SET invite_count = invite_count + 1, invite_reward = invite_reward + @r, updated_at = @t WHERE id = @id",
            ("r", app.InviteReward), ("t", now), ("id", inviter.Id));
        if (app.InviteReward > 0) await Ledger.CreditAsync(session, inviter.Id, app.InviteDataKey, app.InviteReward, "invite:" + player.Id, now);
        if (app.FillInviteReward > 0) await Ledger.CreditAsync(session, player.Id, app.InviteDataKey, app.FillInviteReward, "fillInvite:" + inviter.Id, now);
    }

    /// <summary>The invitation link of a player: the app's pattern with the code and the server's address filled in.</summary>
    public static string InviteUrl(AppInfo app, PlayerInfo player, string publicBase) =>
        app.InviteUrl.Replace("{code}", Uri.EscapeDataString(player.InviteCode)).Replace("{base}", publicBase);
}
