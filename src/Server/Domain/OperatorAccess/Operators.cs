using TapTree.Server.Storage;

namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>
/// Operator accounts: names are unique whatever their letter case ("Admin" is "admin"), passwords are kept only as PBKDF2 hashes. A disabled
/// operator cannot sign in and has no session; there is always at least one enabled administrator.
/// </summary>
public sealed class Operators(Database database, TimeProvider clock)
{
    public const int MinPasswordLength = 12;
    public const int MaxUsernameLength = 64;
    private const string Columns = "id, username, role, disabled, created_at, updated_at, last_login_at";

    // Any fixed number: role and access changes take turns, so two administrators demoting each
    // other at once cannot both see the other one still standing.
    private const long TurnId = 0x7a97_0be5;

    /// <summary>Creates an operator; null when the name is taken in any letter case (also when two instances race).</summary>
    public Task<long?> CreateAsync(string username, string password, OperatorRole role) => database.WriteAsync(s => s.ScalarAsync<long?>(
        "INSERT INTO console_operators (username, password_hash, role, created_at, updated_at) VALUES (@u, @h, @r, @t, @t) " +
        "ON CONFLICT DO NOTHING RETURNING id",
        ("u", username), ("h", PasswordHasher.Hash(password)), ("r", role.Stored()), ("t", clock.Now())));

    public Task<OperatorInfo?> FindAsync(string username) => database.ReadAsync(s => s.QuerySingleAsync(
        $"SELECT {Columns} FROM console_operators WHERE lower(username) = lower(@u)", Read, ("u", username)));

    public Task<OperatorInfo?> GetAsync(long id) => database.ReadAsync(s => s.QuerySingleAsync(
        $"SELECT {Columns} FROM console_operators WHERE id = @id", Read, ("id", id)));

    public Task<List<OperatorInfo>> ListAsync() => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {Columns} FROM console_operators ORDER BY username", Read));

    /// <summary>
    /// The enabled operator whose name and password these are, or null. An unknown name costs as
    /// much time as a wrong password; a hash made with less work than today's is renewed on the way.
    /// </summary>
    public async Task<OperatorInfo?> CheckPasswordAsync(string username, string password)
    {
        var row = await database.ReadAsync(s => s.QuerySingleAsync(
            "SELECT id, password_hash, disabled FROM console_operators WHERE lower(username) = lower(@u)",
            r => new StoredHash(r.Long(0), r.GetString(1), r.Flag(2)), ("u", username)));
        if (!PasswordHasher.Verify(password, row?.Hash) || row!.Disabled) return null;
        if (PasswordHasher.NeedsRehash(row.Hash)) await SetPasswordAsync(row.Id, password);
        await database.WriteAsync(s => s.ExecuteAsync("UPDATE console_operators SET last_login_at = @t WHERE id = @id", ("t", clock.Now()), ("id", row.Id)));
        return await GetAsync(row.Id);
    }

    public Task SetPasswordAsync(long id, string password) => database.WriteAsync(s => s.ExecuteAsync(
        "UPDATE console_operators SET password_hash = @h, updated_at = @t WHERE id = @id",
        ("h", PasswordHasher.Hash(password)), ("t", clock.Now()), ("id", id)));

    /// <summary>Gives an operator a role; <paramref name="record"/> is written in the same transaction when something changed.</summary>
    public Task<OperatorChange> SetRoleAsync(long id, OperatorRole role, Func<DbSession, Task> record) =>
        ChangeAsync(id, o => o with { Role = role }, record, s => s.ExecuteAsync(
            "UPDATE console_operators SET role = @r, updated_at = @t WHERE id = @id", ("r", role.Stored()), ("t", clock.Now()), ("id", id)));

    /// <summary>Disables an operator, ending all their sessions at once, or enables them again.</summary>
    public Task<OperatorChange> SetDisabledAsync(long id, bool disabled, Func<DbSession, Task> record) =>
        ChangeAsync(id, o => o with { Disabled = disabled }, record, async s =>
        {
            await s.ExecuteAsync("UPDATE console_operators SET disabled = @d, updated_at = @t WHERE id = @id", ("d", disabled ? 1L : 0L), ("t", clock.Now()), ("id", id));
            if (disabled) await s.ExecuteAsync("DELETE FROM console_sessions WHERE operator_id = @id", ("id", id));
        });

    // The count of the other administrators is read in the transaction that makes the change, in
    // its turn, so it cannot be stale.
    private Task<OperatorChange> ChangeAsync(long id, Func<OperatorInfo, OperatorInfo> after, Func<DbSession, Task> record, Func<DbSession, Task> apply) =>
        database.WriteAsync(async s =>
        {
            await s.TakeTurnAsync(TurnId);
            var before = await s.QuerySingleAsync($"SELECT {Columns} FROM console_operators WHERE id = @id", Read, ("id", id));
            if (before is null) return OperatorChange.NoSuchOperator;
            var changed = after(before);
            if (changed == before) return OperatorChange.Unchanged;
            if (before.IsActiveAdministrator && !changed.IsActiveAdministrator && await s.ScalarAsync<long>(
                    "SELECT COUNT(*) FROM console_operators WHERE role = 'administrator' AND disabled = 0 AND id <> @id", ("id", id)) == 0)
                return OperatorChange.LastAdministrator;
            await apply(s);
            await record(s);
            return OperatorChange.Done;
        });

    /// <summary>Why a new operator name is not acceptable, or null.</summary>
    public static string? CheckUsername(string username) =>
        username.Length is 0 or > MaxUsernameLength || !username.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '@')
            ? $"A user name has 1 to {MaxUsernameLength} letters, digits or the characters . - _ @."
            : null;

    /// <summary>Why a new password is not acceptable, or null.</summary>
    public static string? CheckPassword(string password) =>
        password.Length < MinPasswordLength ? $"A password needs at least {MinPasswordLength} characters." : null;

    private sealed record StoredHash(long Id, string Hash, bool Disabled);

    private static OperatorInfo Read(System.Data.Common.DbDataReader r) =>
        new(r.Long(0), r.GetString(1), OperatorRoles.Parse(r.GetString(2)), r.Flag(3), r.Long(4), r.Long(5), r.LongOrNull(6));
}
