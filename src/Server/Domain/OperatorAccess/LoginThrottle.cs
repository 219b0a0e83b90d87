using TapTree.Server.Storage;

namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>
/// Slows password guessing. Every sign-in attempt is counted before its password is checked, in the
/// write that decides whether it may go on, so attempts sent at once cannot pass the limit together;
/// the counts live in the database so they hold across instances. Three counts: per name and
/// address, per address (higher, since operators behind one proxy share one), and per name from
/// anywhere. The last one locks the name only for addresses it has not signed in from lately, so a
/// stranger's guesses cannot lock a real operator out of their usual place.
/// </summary>
public sealed class LoginThrottle(Database database, TimeProvider clock)
{
    public const int MaxUserFailures = 5;
    public const int MaxAddressFailures = 20;
    public const long WindowSeconds = 15 * 60;
    public const long LockSeconds = 15 * 60;

    /// <summary>How long an address a name signed in from stays exempt from that name's lock.</summary>
    public const long KnownAddressSeconds = 90 * 86400;

    /// <summary>
    /// Counts an attempt to sign in with this name from this address. Refused (with the seconds to
    /// wait) when a lock stands; otherwise the password may be checked, and <see cref="LoginAttempt.Locks"/>
    /// says whether this was the last attempt before a lock.
    /// </summary>
    public Task<LoginAttempt> BeginAsync(string username, string address)
    {
        var now = clock.Now();
        var name = Normalized(username);
        return database.WriteAsync(async s =>
        {
            var known = await s.ScalarAsync<long?>("SELECT last_success FROM console_login_addresses WHERE username = @u AND address = @a",
                ("u", name), ("a", address)) >= now - KnownAddressSeconds;
            var locks = false;
            foreach (var (scope, max, binding) in new[]
                     {
                         (AddressScope(address), MaxAddressFailures, true), (PairScope(name, address), MaxUserFailures, true),
                         (UserScope(name), MaxUserFailures, !known),
                     })
            {
                var (wait, locked) = await CountAsync(s, scope, max, now);
                if (!binding) continue;
                if (wait > 0) return new LoginAttempt(wait, false);
                locks |= locked;
            }
            return new LoginAttempt(0, locks);
        });
    }

    /// <summary>
    /// After a right password: the name and address start afresh, the attempt no longer counts against
    /// the name or the address, and the address is remembered as one the name signs in from. A lock of the name from
    /// elsewhere stays for the other addresses.
    /// </summary>
    public Task SucceededAsync(string username, string address)
    {
        var now = clock.Now();
        var name = Normalized(username);
        return database.WriteAsync(async s =>
        {
            await s.ExecuteAsync("DELETE FROM console_login_failures WHERE scope = @p OR (window_start < @old AND locked_until < @t)",
                ("p", PairScope(name, address)), ("old", now - WindowSeconds), ("t", now));
            await s.ExecuteAsync("UPDATE console_login_failures SET failures = failures - 1 WHERE scope IN (@u, @a) AND failures > 0 AND locked_until <= @t",
                ("u", UserScope(name)), ("a", AddressScope(address)), ("t", now));
            await s.ExecuteAsync("DELETE FROM console_login_addresses WHERE last_success < @old", ("old", now - KnownAddressSeconds));
            await s.ExecuteAsync(
                "INSERT INTO console_login_addresses (username, address, last_success) VALUES (@u, @a, @t) " +
                "ON CONFLICT (username, address) DO UPDATE SET last_success = @t", ("u", name), ("a", address), ("t", now));
        });
    }

    // One statement counts and reads the lock, so that on PostgreSQL concurrent attempts queue on the
    // row. A standing lock is not extended; the attempt that reaches the limit sets it.
    private static async Task<(long Wait, bool Locked)> CountAsync(DbSession session, string scope, int max, long now)
    {
        var (failures, lockedUntil) = (await session.QueryAsync(
            "INSERT INTO console_login_failures (scope, failures, window_start, locked_until) VALUES (@s, 1, @t, 0) " +
            "ON CONFLICT (scope) DO UPDATE SET " +
            "failures = CASE WHEN console_login_failures.locked_until > @t THEN console_login_failures.failures " +
            "WHEN console_login_failures.window_start > @since THEN console_login_failures.failures + 1 ELSE 1 END, " +
            "window_start = CASE WHEN console_login_failures.locked_until > @t OR console_login_failures.window_start > @since " +
            "THEN console_login_failures.window_start ELSE @t END " +
            "RETURNING failures, locked_until",
            r => (r.Long(0), r.Long(1)), ("s", scope), ("t", now), ("since", now - WindowSeconds)))[0];
        if (lockedUntil > now) return (lockedUntil - now, false);
        if (failures < max) return (0, false);
        await session.ExecuteAsync("UPDATE console_login_failures SET failures = 0, window_start = @t, locked_until = @until WHERE scope = @s",
            ("s", scope), ("t", now), ("until", now + LockSeconds));
        return (0, true);
    }

    /// <summary>A name as sign-in compares it.</summary>
    private static string Normalized(string username) => username.ToLowerInvariant();

    private static string UserScope(string name) => "user:" + name;

    private static string PairScope(string name, string address) => "pair:" + address + " " + name;

    private static string AddressScope(string address) => "address:" + address;
}
