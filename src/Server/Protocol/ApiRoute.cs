namespace TapTree.Server.Protocol;

/// <summary>Who a path is for: the clock call (no time window), anyone signed, or a known player.</summary>
internal enum Access
{
    Clock,
    Open,

    /// <summary>Anyone signed, so many times a minute per client address (registration).</summary>
    SignUp,
    Player,

    /// <summary>A player found by "userId", or by the device's "uniqueId" when no user id is sent.</summary>
    Login,
}

/// <summary>
/// One wire path. <paramref name="BalanceField"/> names the field whose data key's balance the
/// handler reads: it then comes with the player in the same read.
/// </summary>
internal sealed record ApiRoute(string Path, string Method, Access Access, Func<ApiContext, Task<string>> Handler, string? BalanceField = null);
