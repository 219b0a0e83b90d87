using TapTree.Server.Domain;
using TapTree.Server.Storage;

namespace TapTree.Server.Protocol;

/// <summary>
/// Applies a state-changing request once per signature. The signature is claimed in the same
/// transaction as the change; a repeat within the time window (from this or any other instance)
/// gets the first reply, refusals included, and changes nothing.
/// </summary>
internal static class ReplayGuard
{
    public static async Task<string> RunOnceAsync(Database database, long appId, string path, string sign, long now, Func<DbSession, Task<string>> work)
    {
        (string, object?)[] key = [("a", appId), ("p", path), ("s", sign), ("t", now)];
        try
        {
            return await database.WriteAsync(async session =>
            {
                if (!await ClaimAsync(session, key, "")) return await StoredAsync(session, key);
                var reply = await work(session);
                await session.ExecuteAsync("UPDATE request_log SET reply = @r WHERE app_id = @a AND path = @p AND sign = @s", [.. key, ("r", reply)]);
                return reply;
            });
        }
        catch (Refusal refusal)
        {
            // The refused change was rolled back; the refusal itself is what a repeat must get.
            var reply = Replies.Refused(refusal);
            return await database.WriteAsync(async session => await ClaimAsync(session, key, reply) ? reply : await StoredAsync(session, key));
        }
    }

    private static async Task<bool> ClaimAsync(DbSession session, (string, object?)[] key, string reply) => await session.ExecuteAsync(
        "INSERT INTO request_log (app_id, path, sign, created_at, reply) VALUES (@a, @p, @s, @t, @r) ON CONFLICT DO NOTHING",
        [.. key, ("r", reply)]) == 1;

    private static async Task<string> StoredAsync(DbSession session, (string, object?)[] key) =>
        await session.ScalarAsync<string>("SELECT reply FROM request_log WHERE app_id = @a AND path = @p AND sign = @s", key)
        ?? throw new InvalidOperationException("A claimed request has no stored reply.");
}
