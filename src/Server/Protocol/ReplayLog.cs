using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>A state-changing request's claim: its signed time stamp, app, path and signature.</summary>
internal readonly record struct Claim(long Stamp, long AppId, string Path, string Sign)
{
    public static Claim Of(ApiContext c) => new(c.Timestamp, c.App.Id, c.Path, c.Fields[Signer.SignKey]!);

    public (string, object?)[] Args => [("st", Stamp), ("a", AppId), ("p", Path), ("s", Sign)];
}

/// <summary>
/// The claims of state-changing requests in replay_claims. Records of the request_log that came
/// before it (without time stamps) keep blocking their replays until they age out: while any
/// remain, a claim looks there first. Whether any remain is found on first use and dropped by the
/// housekeeping once they are gone.
/// </summary>
internal sealed class ReplayLog(Database database)
{
    private const string Key = "stamp = @st AND app_id = @a AND path = @p AND sign = @s";
    private const int Unknown = 0, Remain = 1, Gone = 2;
    private int _legacy;

    /// <summary>What a claim without a stored reply answers.</summary>
    public static readonly string StandardSuccess = Replies.Ok(new ReqSync());

    public Database Database { get; } = database;

    /// <summary>The reply as stored: NULL for the standard success, so most claims stay small.</summary>
    public static string? Stored(string reply) => reply == StandardSuccess ? null : reply;

    public async Task<bool> LegacyRemainsAsync()
    {
        var known = Volatile.Read(ref _legacy);
        if (known != Unknown) return known == Remain;
        var remain = await AnyLegacyAsync();
        Interlocked.CompareExchange(ref _legacy, remain ? Remain : Gone, Unknown);
        return Volatile.Read(ref _legacy) == Remain;
    }

    /// <summary>Called after the housekeeping dropped aged records: once none is left, claims stop looking.</summary>
    public async Task ForgetLegacyIfGoneAsync()
    {
        if (Volatile.Read(ref _legacy) != Gone && !await AnyLegacyAsync()) Volatile.Write(ref _legacy, Gone);
    }

    /// <summary>The reply of an old record for this request, if there is one.</summary>
    public static Task<string?> LegacyReplyAsync(DbSession session, Claim claim) => session.ScalarAsync<string>(
        "SELECT reply FROM request_log WHERE app_id = @a AND path = @p AND sign = @s", claim.Args);

    /// <summary>Claims the request: true when it is new here, false when it was claimed before.</summary>
    public static async Task<bool> TryClaimAsync(DbSession session, Claim claim, string? storedReply) => await session.ExecuteAsync(
        "INSERT INTO replay_claims (stamp, app_id, path, sign, reply) VALUES (@st, @a, @p, @s, @r) ON CONFLICT DO NOTHING",
        [.. claim.Args, ("r", storedReply)]) == 1;

    /// <summary>The first reply of a claimed request.</summary>
    public static async Task<string> FirstReplyAsync(DbSession session, Claim claim) =>
        await session.ScalarAsync<string>($"SELECT COALESCE(reply, @std) FROM replay_claims WHERE {Key}", [.. claim.Args, ("std", StandardSuccess)])
        ?? throw new InvalidOperationException("A claimed request has no claim.");

    public static Task SetReplyAsync(DbSession session, Claim claim, string reply) =>
        session.ExecuteAsync($"UPDATE replay_claims SET reply = @r WHERE {Key}", [.. claim.Args, ("r", Stored(reply))]);

    private Task<bool> AnyLegacyAsync() => Database.ReadAsync(async s => await s.ScalarAsync<long?>("SELECT 1 FROM request_log LIMIT 1") is not null);
}
