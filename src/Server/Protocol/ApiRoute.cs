namespace TapTree.Server.Protocol;

/// <summary>Who a path is for: the clock call (no time window), anyone signed, or a known player.</summary>
internal enum Access
{
    Clock,
    Open,
    Player,

    /// <summary>A player found by "userId", or by the device's "uniqueId" when no user id is sent.</summary>
    Login,
}

internal sealed record ApiRoute(string Path, string Method, Access Access, Func<ApiContext, Task<string>> Handler);
