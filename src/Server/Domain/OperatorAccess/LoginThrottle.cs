using TapTree.Server.Storage;

namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>
/// Slows password guessing: failed logins are counted per user name and per client address in the
/// database (so the count holds across instances); too many within the window lock that name or
/// address for a while, right password or not. The address limit is higher, since operators behind
/// one proxy share an address.
/// </summary>
public sealed class LoginThrottle(Database database, TimeProvider clock)
{
    public const int MaxUserFailures = 5;
    public const int MaxAddressFailures = 20;
    public const long WindowSeconds = 15 * 60;
    public const long LockSeconds = 15 * 60;

    /// <summary>Seconds until a login for this name from this address is allowed again; 0 when it is allowed now.</summary>
    public async Task<long> LockedForAsync(string username, string address)
    {
        var now = clock.Now();
        var until = await database.ReadAsync(s => s.ScalarAsync<long?>(
            "SELECT MAX(locked_until) FROM console_login_failures WHERE scope = @u OR scope = @a", ("u", UserScope(username)), ("a", AddressScope(address))));
        return Math.Max(0, (until ?? 0) - now);
    }

    /// <summary>Counts a failed login; true when it locked the name or the address.</summary>
    public Task<bool> FailedAsync(string username, string address)
    {
        var now = clock.Now();
        return database.WriteAsync(async s =>
            await CountAsync(s, UserScope(username), MaxUserFailures, now) | await CountAsync(s, AddressScope(address), MaxAddressFailures, now));
    }

    /// <summary>Forgets the failures of a name and an address after a successful login.</summary>
    public Task SucceededAsync(string username, string address) => database.WriteAsync(s => s.ExecuteAsync(
        "DELETE FROM console_login_failures WHERE (scope = @u OR scope = @a OR window_start < @old) AND locked_until < @t",
        ("u", UserScope(username)), ("a", AddressScope(address)), ("old", clock.Now() - WindowSeconds), ("t", clock.Now())));

    private static async Task<bool> CountAsync(DbSession session, string scope, int max, long now)
    {
        var failures = await session.ScalarAsync<long>(
            "INSERT INTO console_login_failures (scope, failures, window_start, locked_until) VALUES (@s, 1, @t, 0) " +
            "ON CONFLICT (scope) DO UPDATE SET " +
            "failures = CASE WHEN console_login_failures.window_start > @since THEN console_login_failures.failures + 1 ELSE 1 END, " +
            "window_start = CASE WHEN console_login_failures.window_start > @since THEN console_login_failures.window_start ELSE @t END " +
            "RETURNING failures",
            ("s", scope), ("t", now), ("since", now - WindowSeconds));
        if (failures < max) return false;
        await session.ExecuteAsync("UPDATE console_login_failures SET failures = 0, window_start = @t, locked_until = @until WHERE scope = @s",
            ("s", scope), ("t", now), ("until", now + LockSeconds));
        return true;
    }

    private static string UserScope(string username) => "user:" + username.ToLowerInvariant();

    private static string AddressScope(string address) => "address:" + address;
}
