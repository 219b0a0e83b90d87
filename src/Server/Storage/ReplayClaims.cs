using System.Data.Common;

namespace TapTree.Server.Storage;

/// <summary>
/// The statements of the replay claims (replay_claims) and of the request_log that came before them:
/// a claim is made once per signature, holds its reply (NULL for the standard success), and goes
/// when its time stamp is past every instance's time window.
/// </summary>
internal static class ReplayClaims
{
    private const string Key = "stamp = @st AND app_id = @a AND path = @p AND sign = @s";
    private const string ClaimRowSql = "INSERT INTO replay_claims (stamp, app_id, path, sign) VALUES (?1, ?2, ?3, ?4) ON CONFLICT DO NOTHING";
    private const string ReplyRowSql = "UPDATE replay_claims SET reply = ?5 WHERE stamp = ?1 AND app_id = ?2 AND path = ?3 AND sign = ?4";

    /// <summary>Claims the request: true when it is new here, false when it was claimed before.</summary>
    public static async Task<bool> TryClaimAsync(DbSession session, Claim claim, string? storedReply) => await session.ExecuteAsync(
        "INSERT INTO replay_claims (stamp, app_id, path, sign, reply) VALUES (@st, @a, @p, @s, @r) ON CONFLICT DO NOTHING",
        [.. claim.Args, ("r", storedReply)]) == 1;

    /// <summary>The first reply of a claimed request; <paramref name="standard"/> where none was stored.</summary>
    public static async Task<string> FirstReplyAsync(DbSession session, Claim claim, string standard) =>
        await session.ScalarAsync<string>($"SELECT COALESCE(reply, @std) FROM replay_claims WHERE {Key}", [.. claim.Args, ("std", standard)])
        ?? throw new InvalidOperationException("A claimed request has no claim.");

    public static Task SetReplyAsync(DbSession session, Claim claim, string? storedReply) =>
        session.ExecuteAsync($"UPDATE replay_claims SET reply = @r WHERE {Key}", [.. claim.Args, ("r", storedReply)]);

    /// <summary>SQLite's writer, inside its transaction: claims on the statement it keeps prepared; true when new.</summary>
    public static bool TryClaimRow(SqliteSession writer, Claim claim) =>
        writer.Rows(ClaimRowSql).Bind(1, claim.Stamp).Bind(2, claim.AppId).Bind(3, claim.Path).Bind(4, claim.Sign).Execute() == 1;

    /// <summary>SQLite's writer, inside its transaction: stores a claim's reply.</summary>
    public static void SetReplyRow(SqliteSession writer, Claim claim, string reply) =>
        writer.Rows(ReplyRowSql).Bind(1, claim.Stamp).Bind(2, claim.AppId).Bind(3, claim.Path).Bind(4, claim.Sign).Bind(5, reply).Execute();

    /// <summary>The reply of an old request_log record for this request, if there is one.</summary>
    public static Task<string?> LegacyReplyAsync(DbSession session, Claim claim) => session.ScalarAsync<string>(
        "SELECT reply FROM request_log WHERE app_id = @a AND path = @p AND sign = @s", claim.Args);

    /// <summary>The old records of any of these requests.</summary>
    public static Task<List<(long AppId, string Sign, string Reply)>> LegacyRepliesAsync(DbSession session, IReadOnlyList<Claim> claims)
    {
        static (long, string, string) Read(DbDataReader r) => (r.Long(0), r.GetString(1), r.GetString(2));
        if (session.Provider != StorageProvider.Postgres)
            return session.QueryAsync(
                "SELECT r.app_id, r.sign, r.reply FROM json_each(@j) AS j CROSS JOIN request_log AS r " +
                "ON r.app_id = j.value ->> 1 AND r.path = j.value ->> 2 AND r.sign = j.value ->> 3", Read, ("j", ClaimsJson(claims)));
        return session.QueryAsync(
            "SELECT app_id, sign, reply FROM request_log WHERE (app_id, path, sign) IN (SELECT * FROM unnest(@a::bigint[], @p::text[], @s::text[]))", Read,
            ("a", claims.Select(c => c.AppId).ToArray()), ("p", claims.Select(c => c.Path).ToArray()), ("s", claims.Select(c => c.Sign).ToArray()));
    }

    public static Task<bool> AnyLegacyAsync(Database database) =>
        database.ReadAsync(async s => await s.ScalarAsync<long?>("SELECT 1 FROM request_log LIMIT 1") is not null);

    /// <summary>Drops the claims and old records made before <paramref name="before"/>.</summary>
    public static async Task SweepAsync(DbSession session, long before)
    {
        await session.ExecuteAsync("DELETE FROM replay_claims WHERE stamp < @t", ("t", before));
        await session.ExecuteAsync("DELETE FROM request_log WHERE created_at < @t", ("t", before));
    }

    private static string ClaimsJson(IReadOnlyList<Claim> claims) => JsonRows.Of(claims, (w, c) =>
    {
        w.WriteNumberValue(c.Stamp); w.WriteNumberValue(c.AppId); w.WriteStringValue(c.Path); w.WriteStringValue(c.Sign);
    });
}
