using TapTree.Server.Domain;
using TapTree.Server.Storage;

namespace TapTree.Server.OperatorConsole.Security;

/// <summary>An operator account of the console.</summary>
public sealed record OperatorInfo(long Id, string Username, long CreatedAt, long UpdatedAt, long? LastLoginAt);

/// <summary>Operator accounts: names are unique, passwords are kept only as PBKDF2 hashes.</summary>
public sealed class Operators(Database database, TimeProvider clock)
{
    public const int MinPasswordLength = 12;
    public const int MaxUsernameLength = 64;
    private const string Columns = "id, username, created_at, updated_at, last_login_at";

    /// <summary>Creates an operator; null when the name is taken (also when two instances race).</summary>
    public Task<long?> CreateAsync(string username, string password) => database.WriteAsync(s => s.ScalarAsync<long?>(
        "INSERT INTO console_operators (username, password_hash, created_at, updated_at) VALUES (@u, @h, @t, @t) " +
        "ON CONFLICT (username) DO NOTHING RETURNING id",
        ("u", username), ("h", PasswordHasher.Hash(password)), ("t", clock.Now())));

    public Task<OperatorInfo?> FindAsync(string username) => database.ReadAsync(s => s.QuerySingleAsync(
        $"SELECT {Columns} FROM console_operators WHERE username = @u", Read, ("u", username)));

    public Task<OperatorInfo?> GetAsync(long id) => database.ReadAsync(s => s.QuerySingleAsync(
        $"SELECT {Columns} FROM console_operators WHERE id = @id", Read, ("id", id)));

    public Task<List<OperatorInfo>> ListAsync() => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {Columns} FROM console_operators ORDER BY username", Read));

    /// <summary>
    /// The operator whose name and password these are, or null. An unknown name costs as much time
    /// as a wrong password; a hash made with less work than today's is renewed on the way.
    /// </summary>
    public async Task<OperatorInfo?> CheckPasswordAsync(string username, string password)
    {
        var row = await database.ReadAsync(s => s.QuerySingleAsync(
            "SELECT id, password_hash FROM console_operators WHERE username = @u", r => new StoredHash(r.Long(0), r.GetString(1)), ("u", username)));
        if (!PasswordHasher.Verify(password, row?.Hash)) return null;
        if (PasswordHasher.NeedsRehash(row!.Hash)) await SetPasswordAsync(row.Id, password);
        await database.WriteAsync(s => s.ExecuteAsync("UPDATE console_operators SET last_login_at = @t WHERE id = @id", ("t", clock.Now()), ("id", row.Id)));
        return await GetAsync(row.Id);
    }

    public Task SetPasswordAsync(long id, string password) => database.WriteAsync(s => s.ExecuteAsync(
        "UPDATE console_operators SET password_hash = @h, updated_at = @t WHERE id = @id",
        ("h", PasswordHasher.Hash(password)), ("t", clock.Now()), ("id", id)));

    /// <summary>Why a new operator name is not acceptable, or null.</summary>
    public static string? CheckUsername(string username) =>
        username.Length is 0 or > MaxUsernameLength || !username.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '@')
            ? $"A user name has 1 to {MaxUsernameLength} letters, digits or the characters . - _ @."
            : null;

    /// <summary>Why a new password is not acceptable, or null.</summary>
    public static string? CheckPassword(string password) =>
        password.Length < MinPasswordLength ? $"A password needs at least {MinPasswordLength} characters." : null;

    private sealed record StoredHash(long Id, string Hash);

    private static OperatorInfo Read(System.Data.Common.DbDataReader r) => new(r.Long(0), r.GetString(1), r.Long(2), r.Long(3), r.LongOrNull(4));
}
