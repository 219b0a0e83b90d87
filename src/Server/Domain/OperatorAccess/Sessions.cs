using System.Security.Cryptography;
using System.Text;
using TapTree.Server.Storage;

namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>
/// Sessions kept in the database, so that any instance sharing it knows them. The cookie carries a
/// random token; only its SHA-256 is stored, so a copy of the database signs nobody in. A session
/// ends at logout, after <see cref="IdleSeconds"/> without a request, or <see cref="LifetimeSeconds"/> after login.
/// </summary>
public sealed class Sessions(Database database, TimeProvider clock)
{
    public const long IdleSeconds = 2 * 3600;
    public const long LifetimeSeconds = 12 * 3600;

    // A request refreshes the idle clock at most this often, to spare a write per page.
    private const long TouchEvery = 60;

    /// <summary>Starts a session; returns the token for the cookie.</summary>
    public async Task<string> StartAsync(long operatorId, string address)
    {
        var token = NewToken();
        var now = clock.Now();
        await database.WriteAsync(async s =>
        {
            await s.ExecuteAsync("DELETE FROM console_sessions WHERE expires_at < @t OR last_seen_at < @idle", ("t", now), ("idle", now - IdleSeconds));
            await s.ExecuteAsync(
                "INSERT INTO console_sessions (token_hash, operator_id, csrf_token, address, created_at, last_seen_at, expires_at) " +
                "VALUES (@h, @o, @c, @a, @t, @t, @e)",
                ("h", HashOf(token)), ("o", operatorId), ("c", NewToken()), ("a", address), ("t", now), ("e", now + LifetimeSeconds));
        });
        return token;
    }

    /// <summary>The live session of a cookie token, or null.</summary>
    public async Task<OperatorSession?> FindAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var hash = HashOf(token);
        var now = clock.Now();
        var found = await database.ReadAsync(s => s.QuerySingleAsync(
            "SELECT s.token_hash, s.operator_id, o.username, s.csrf_token, s.created_at, s.expires_at, s.last_seen_at, o.role " +
            "FROM console_sessions s JOIN console_operators o ON o.id = s.operator_id WHERE s.token_hash = @h AND o.disabled = 0",
            r => new Row(new OperatorSession(r.GetString(0), r.Long(1), r.GetString(2), r.GetString(3), r.Long(4), r.Long(5), OperatorRoles.Parse(r.GetString(7))), r.Long(6)),
            ("h", hash)));
        if (found is not var (session, lastSeen) || session.ExpiresAt <= now || lastSeen + IdleSeconds <= now) return null;
        if (now - lastSeen >= TouchEvery)
            await database.WriteAsync(s => s.ExecuteAsync("UPDATE console_sessions SET last_seen_at = @t WHERE token_hash = @h", ("t", now), ("h", hash)));
        return session;
    }

    public Task EndAsync(OperatorSession session) =>
        database.WriteAsync(s => s.ExecuteAsync("DELETE FROM console_sessions WHERE token_hash = @h", ("h", session.TokenHash)));

    /// <summary>Ends every session of an operator but <paramref name="keep"/> (after a password change).</summary>
    public Task EndOthersAsync(long operatorId, string? keep) => database.WriteAsync(s => s.ExecuteAsync(
        "DELETE FROM console_sessions WHERE operator_id = @o AND token_hash <> @k", ("o", operatorId), ("k", keep ?? "")));

    /// <summary>Compares a token sent back with the one expected, in constant time.</summary>
    public static bool TokensMatch(string expected, string? received) =>
        received is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(received));

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private sealed record Row(OperatorSession Session, long LastSeen);

    private static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
