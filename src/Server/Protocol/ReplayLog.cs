using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Protocol;

/// <summary>
/// The claims of state-changing requests (see <see cref="ReplayClaims"/>). Records of the request_log
/// that came before them (without time stamps) keep blocking their replays until they age out: while
/// any remain, a claim looks there first. Whether any remain is found on first use and dropped by the
/// housekeeping once they are gone.
/// </summary>
internal sealed class ReplayLog(Database database)
{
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
        var remain = await ReplayClaims.AnyLegacyAsync(Database);
        Interlocked.CompareExchange(ref _legacy, remain ? Remain : Gone, Unknown);
        return Volatile.Read(ref _legacy) == Remain;
    }

    /// <summary>Called after the housekeeping dropped aged records: once none is left, claims stop looking.</summary>
    public async Task ForgetLegacyIfGoneAsync()
    {
        if (Volatile.Read(ref _legacy) != Gone && !await ReplayClaims.AnyLegacyAsync(Database)) Volatile.Write(ref _legacy, Gone);
    }

    /// <summary>The first reply of a claimed request.</summary>
    public static Task<string> FirstReplyAsync(DbSession session, Claim claim) => ReplayClaims.FirstReplyAsync(session, claim, StandardSuccess);
}
