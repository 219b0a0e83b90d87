using TapTree.Server.Domain;
using TapTree.Server.Storage;

namespace TapTree.Server.Protocol;

/// <summary>
/// Applies a state-changing request once per signature. The signature is claimed, with the reply,
/// in the same transaction as the change; a repeat within the time window (from this or any other
/// instance) gets the first reply, refusals included, and changes nothing. Data changes go through
/// <see cref="ChangeBatcher"/>, which claims many at once by the same rules.
/// </summary>
internal static class ReplayGuard
{
    public static Task<string> RunOnceAsync(ApiContext c, string successReply, Func<DbSession, Task> work) =>
        RunOnceAsync(c.Services.Replays, c.Claim, successReply, work);

    public static async Task<string> RunOnceAsync(ReplayLog log, Claim claim, string successReply, Func<DbSession, Task> work)
    {
        var legacy = await log.LegacyRemainsAsync();
        return await log.Database.WriteAsync(async session =>
        {
            if (legacy && await ReplayClaims.LegacyReplyAsync(session, claim) is { } old) return old;
            if (!await ReplayClaims.TryClaimAsync(session, claim, ReplayLog.Stored(successReply))) return await ReplayLog.FirstReplyAsync(session, claim);

            await session.SavepointAsync("change");
            try
            {
                await work(session);
                return successReply;
            }
            catch (Refusal refusal)
            {
                // The refused change is undone; the claim stays, holding the refusal a repeat must get.
                var reply = Replies.Refused(refusal);
                await session.RollbackToSavepointAsync("change");
                await ReplayClaims.SetReplyAsync(session, claim, ReplayLog.Stored(reply));
                return reply;
            }
        });
    }
}
