using TapTree.Server.Domain;
using TapTree.Server.Storage;

namespace TapTree.Server.Protocol;

/// <summary>
/// Applies a state-changing request once per signature. The signature is claimed, with the reply,
/// in the same transaction as the change; a repeat within the time window (from this or any other
/// instance) gets the first reply, refusals included, and changes nothing.
/// </summary>
internal static class ReplayGuard
{
    public static Task<string> RunOnceAsync(Database database, long appId, string path, string sign, long now, string successReply,
        Func<DbSession, Task> work) => database.WriteAsync(async session =>
    {
        (string, object?)[] key = [("a", appId), ("p", path), ("s", sign)];
        var claimed = await session.ExecuteAsync(
            "INSERT INTO request_log (app_id, path, sign, created_at, reply) VALUES (@a, @p, @s, @t, @r) ON CONFLICT DO NOTHING",
            [.. key, ("t", now), ("r", successReply)]) == 1;
        if (!claimed)
            return await session.ScalarAsync<string>("SELECT reply FROM request_log WHERE app_id = @a AND path = @p AND sign = @s", key)
                ?? throw new InvalidOperationException("A claimed request has no stored reply.");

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
            await session.ExecuteAsync("UPDATE request_log SET reply = @r WHERE app_id = @a AND path = @p AND sign = @s", [.. key, ("r", reply)]);
            return reply;
        }
    });
}
