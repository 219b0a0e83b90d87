using System.Data.Common;
using TapTree.Server.Storage;

namespace TapTree.Server.Domain;

/// <summary>Players: registration, lookup, login, the install source, and the operators' flags and search.</summary>
public sealed class Accounts(Database database)
{
    internal const string Columns =
        "id, app_id, user_id, device_id, invite_code, from_invite_code, inviter_id, invite_count, invite_reward, " +
        "in_black_list, is_block, is_warn, is_close_global_draw, source_channel, created_at, updated_at, last_login_at";

    private static readonly string Joined = string.Join(", ", Columns.Split(", ").Select(c => "p." + c));
    private static readonly string RegisterSql =
        $"INSERT INTO players (app_id, user_id, device_id, invite_code, created_at, updated_at) VALUES (@a, @u, @d, @c, @t, @t) ON CONFLICT DO NOTHING RETURNING {Columns}";
    private static readonly string FindSql = $"SELECT {Columns} FROM players WHERE user_id = @u AND app_id = @a";
    private static readonly string FindWithBalanceSql =
        $"SELECT {Joined}, b.amount FROM players p LEFT JOIN balances b ON b.player_id = p.id AND b.data_key = @k WHERE p.user_id = @u AND p.app_id = @a";
    private static readonly string FindManySql =
        $"SELECT q.n, {Joined}, b.amount FROM unnest(@a::bigint[], @u::text[], @k::text[]) WITH ORDINALITY AS q (app_id, user_id, data_key, n) " +
        "JOIN players p ON p.user_id = q.user_id AND p.app_id = q.app_id LEFT JOIN balances b ON b.player_id = p.id AND b.data_key = q.data_key";

    /// <summary>How a player's origin (address and device) was seen: at its sign-up, or at a day's first login.</summary>
    public const string SignUpOrigin = "signup";
    public const string LoginOrigin = "login";

    private const string OriginSql =
        "INSERT INTO player_origins (player_id, app_id, kind, day_number, address, device_id, created_at) VALUES (@p, @a, @k, @d, @ip, @dev, @t) ON CONFLICT DO NOTHING";

    internal const int ColumnCount = 17;
    private const int BatchesInFlight = 4;
    private const int MaxBatch = 256;

    // Registrations, the logins' time stamps and player lookups arriving together go to the
    // database as one statement where that pays (see Database.CoalescedWrite and CoalescedRead).
    // A new player's origin goes in with it, in the same write: a second write per sign-up would
    // wait on the writer again and cost the sign-up rate far more than the row does.
    private readonly Func<NewPlayer, Task<PlayerInfo?>> _signUp = database.CoalescedWrite<NewPlayer, PlayerInfo?>(
        async (s, p) =>
        {
            var made = await s.QuerySingleAsync(RegisterSql, Read, ("a", p.AppId), ("u", p.UserId), ("d", p.DeviceId), ("c", p.InviteCode), ("t", p.Now));
            if (made is not null && p.Address is not null) await RecordOriginAsync(s, made, SignUpOrigin, p.Address, p.SentDeviceId, p.Now);
            return made;
        },
        InsertManyAsync, 256, atomic: true);

    private readonly Func<(long Player, long Now), Task<bool>> _stampLogin = database.CoalescedWrite<(long Player, long Now), bool>(
        async (s, l) =>
        {
            await s.ExecuteAsync("UPDATE players SET last_login_at = @t WHERE id = @id", ("t", l.Now), ("id", l.Player));
            return true;
        },
        StampLoginsAsync, 512);

    private readonly Func<Lookup, Task<(PlayerInfo Player, long Balance)?>> _find = database.CoalescedRead<Lookup, (PlayerInfo Player, long Balance)?>(
        FindOneAsync, FindMany, BatchesInFlight, MaxBatch, "Player reads");

    /// <summary>
    /// Registers a player. Without a device id every call makes a new player; with one, the player of
    /// that device is returned if there is one (also when two registrations race). A new player's
    /// sign-up origin is recorded with it when the client's <paramref name="address"/> is given
    /// (<paramref name="sentDeviceId"/>: the device id as the client sent it).
    /// </summary>
    public async Task<PlayerInfo> RegisterAsync(long appId, string? deviceId, long now, string? address = null, string? sentDeviceId = null)
    {
        while (true)
        {
            // The statement returns the new row: no read after it.
            var player = new NewPlayer(appId, Tokens.UserId(), deviceId, Tokens.InviteCode(), now, address, sentDeviceId);
            var created = await _signUp(player);
            if (created is not null)
            {
                Observability.ServerMetrics.Registered();
                return created;
            }
            if (deviceId is not null && await FindByDeviceAsync(appId, deviceId) is { } existing) return existing;
            // Otherwise a generated code collided with another player's: draw again.
        }
    }

    private sealed record NewPlayer(long AppId, string UserId, string? DeviceId, string InviteCode, long Now, string? Address, string? SentDeviceId);

    // The batch's new players in one statement, taken in device order so that two
    // instances' batches wait on each other's device ids in one order. A player whose row did not go
    // in (its device, or by chance its code, already taken) gets null and is settled alone.
    private static async Task<PlayerInfo?[]> InsertManyAsync(DbSession session, IReadOnlyList<NewPlayer> players)
    {
        var made = (await session.QueryAsync(
            "INSERT INTO players (app_id, user_id, device_id, invite_code, created_at, updated_at) " +
            "SELECT a, u, d, c, t, t FROM unnest(@a::bigint[], @u::text[], @d::text[], @c::text[], @t::bigint[]) AS x (a, u, d, c, t) ORDER BY d, u " +
            $"ON CONFLICT DO NOTHING RETURNING {Columns}", Read,
            ("a", players.Select(p => p.AppId).ToArray()), ("u", players.Select(p => p.UserId).ToArray()),
            ("d", players.Select(p => p.DeviceId).ToArray()), ("c", players.Select(p => p.InviteCode).ToArray()), ("t", players.Select(p => p.Now).ToArray())))
            .ToDictionary(p => p.UserId);
        var origins = players.Where(p => p.Address is not null && made.ContainsKey(p.UserId)).ToList();
        if (origins.Count > 0)
            await session.ExecuteAsync(
                "INSERT INTO player_origins (player_id, app_id, kind, day_number, address, device_id, created_at) " +
                "SELECT p, a, @k, d, ip, dev, t FROM unnest(@p::bigint[], @a::bigint[], @d::bigint[], @ip::text[], @dev::text[], @t::bigint[]) AS x (p, a, d, ip, dev, t) " +
                "ON CONFLICT DO NOTHING",
                ("k", SignUpOrigin), ("p", origins.Select(p => made[p.UserId].Id).ToArray()), ("a", origins.Select(p => p.AppId).ToArray()),
                ("d", origins.Select(p => ServerTime.Day(p.Now)).ToArray()), ("ip", origins.Select(p => p.Address!).ToArray()),
                ("dev", origins.Select(p => p.SentDeviceId ?? p.DeviceId ?? "").ToArray()), ("t", origins.Select(p => p.Now).ToArray()));
        return [.. players.Select(p => made.GetValueOrDefault(p.UserId))];
    }

    // The batch's logins in one statement. A player logged in twice keeps the later
    // time; a stamp never goes back.
    private static async Task<bool[]> StampLoginsAsync(DbSession session, IReadOnlyList<(long Player, long Now)> logins)
    {
        await session.ExecuteAsync(
            "UPDATE players SET last_login_at = u.t FROM (SELECT id, max(t) AS t FROM unnest(@ids::bigint[], @ts::bigint[]) AS x (id, t) GROUP BY id) AS u " +
            "WHERE players.id = u.id AND (players.last_login_at IS NULL OR players.last_login_at < u.t)",
            ("ids", logins.Select(l => l.Player).ToArray()), ("ts", logins.Select(l => l.Now).ToArray()));
        return [.. logins.Select(_ => true)];
    }

    public Task<PlayerInfo?> GetAsync(long playerId) =>
        database.ReadAsync(s => s.QuerySingleAsync($"SELECT {Columns} FROM players WHERE id = @id", Read, ("id", playerId)));

    /// <summary>The player of an app by the id the client sends, or null.</summary>
    public async Task<PlayerInfo?> FindAsync(long appId, string userId) => (await _find(new Lookup(appId, userId, "")))?.Player;

    /// <summary>The player and one of its balances (0 when never changed) in a single read, or null.</summary>
    public Task<(PlayerInfo Player, long Balance)?> FindWithBalanceAsync(long appId, string userId, string dataKey) => _find(new Lookup(appId, userId, dataKey));

    // One lookup by itself; without a data key it reads the player alone.
    private static async Task<(PlayerInfo Player, long Balance)?> FindOneAsync(DbSession s, Lookup lookup)
    {
        if (lookup.DataKey.Length == 0)
            return await s.QuerySingleAsync(FindSql, Read, ("u", lookup.UserId), ("a", lookup.AppId)) is { } player ? (player, 0) : null;
        var found = await s.QueryAsync(FindWithBalanceSql,
            r => (Player: Read(r), Balance: r.IsDBNull(ColumnCount) ? 0 : r.GetInt64(ColumnCount)), ("k", lookup.DataKey), ("u", lookup.UserId), ("a", lookup.AppId));
        return found.Count == 0 ? null : found[0];
    }

    // Where every lookup is a round trip and a pooled connection, concurrent lookups share one
    // statement; the arrays keep its text the same whatever the batch's size. A lookup without a
    // data key asks for the key "", which no balance has.
    private static (PlayerInfo Player, long Balance)?[] FindMany(DbSession session, IReadOnlyList<Lookup> lookups)
    {
        var apps = new long[lookups.Count];
        var users = new string[lookups.Count];
        var keys = new string[lookups.Count];
        for (var i = 0; i < lookups.Count; i++) (apps[i], users[i], keys[i]) = lookups[i];
        var found = new (PlayerInfo Player, long Balance)?[lookups.Count];
        session.Query(FindManySql, r =>
        {
            found[r.GetInt64(0) - 1] = (ReadAt(r, 1), r.IsDBNull(ColumnCount + 1) ? 0 : r.GetInt64(ColumnCount + 1));
            return true;
        }, ("a", apps), ("u", users), ("k", keys));
        return found;
    }

    public Task<PlayerInfo?> FindByDeviceAsync(long appId, string deviceId) =>
        database.ReadAsync(s => s.QuerySingleAsync($"SELECT {Columns} FROM players WHERE app_id = @a AND device_id = @d", Read, ("a", appId), ("d", deviceId)));

    /// <summary>
    /// Records a login and returns the player as stored. The day's first login also marks the player
    /// signed in that UTC day, and records its origin when the client's <paramref name="address"/> is
    /// given, so that only one login a day pays for the further statements.
    /// </summary>
    public async Task<PlayerInfo> LoginAsync(PlayerInfo player, long now, string? address = null, string? deviceId = null)
    {
        if (player.LastLoginAt is { } last && ServerTime.Day(last) == ServerTime.Day(now))
        {
            await _stampLogin((player.Id, now));
        }
        else
            await database.WriteAsync(async s =>
            {
                await s.ExecuteAsync("UPDATE players SET last_login_at = @t WHERE id = @id", ("t", now), ("id", player.Id));
                await s.ExecuteAsync("INSERT INTO login_days (app_id, day_number, player_id) VALUES (@a, @d, @id) ON CONFLICT DO NOTHING",
                    ("a", player.AppId), ("d", ServerTime.Day(now)), ("id", player.Id));
                if (address is not null) await RecordOriginAsync(s, player, LoginOrigin, address, deviceId, now);
            });
        Observability.ServerMetrics.LoggedIn();
        return player with { LastLoginAt = now };
    }

    /// <summary>Where a player signed up or logged in on a day (its first login that day counts); the device id defaults to the player's.</summary>
    public Task RecordOriginAsync(PlayerInfo player, string kind, string address, string? deviceId, long now) =>
        database.WriteStatementAsync(s => RecordOriginAsync(s, player, kind, address, deviceId, now));

    private static Task<int> RecordOriginAsync(DbSession s, PlayerInfo player, string kind, string address, string? deviceId, long now) => s.ExecuteAsync(OriginSql,
        ("p", player.Id), ("a", player.AppId), ("k", kind), ("d", ServerTime.Day(now)), ("ip", address), ("dev", deviceId ?? player.DeviceId ?? ""), ("t", now));

    /// <summary>The players who entered this player's invitation code, newest first, at most <paramref name="limit"/>. Index players_inviter.</summary>
    public Task<List<PlayerInfo>> InviteesAsync(long playerId, int limit) => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {Columns} FROM players WHERE inviter_id = @id ORDER BY id DESC LIMIT @n", Read, ("id", playerId), ("n", (long)limit)));

    /// <summary>Records where a player's installation came from; only the first report counts.</summary>
    public static async Task ReportSourceAsync(DbSession session, PlayerInfo player, string channel, long now)
    {
        var first = await session.ExecuteAsync(
            "UPDATE players SET source_channel = @c, updated_at = @t WHERE id = @id AND source_channel IS NULL",
            ("c", channel), ("t", now), ("id", player.Id));
        if (first == 0) return;
        await session.ExecuteAsync(
            "INSERT INTO source_channels (app_id, channel, players) VALUES (@a, @c, 1) " +
            "ON CONFLICT (app_id, channel) DO UPDATE SET players = source_channels.players + 1",
            ("a", player.AppId), ("c", channel));
    }

    /// <summary>Players per install source of an app, most first.</summary>
    public Task<List<(string Channel, long Players)>> SourceChannelsAsync(long appId) => database.ReadAsync(s => s.QueryAsync(
        "SELECT channel, players FROM source_channels WHERE app_id = @a ORDER BY players DESC, channel",
        r => (r.GetString(0), r.Long(1)), ("a", appId)));

    /// <summary>Sets a player's flags; false when there is no such player.</summary>
    public async Task<bool> SetFlagsAsync(long playerId, PlayerFlags flags, long now) => await database.WriteAsync(s => s.ExecuteAsync(
        "UPDATE players SET in_black_list = @b, is_block = @k, is_warn = @w, is_close_global_draw = @g, updated_at = @t WHERE id = @id",
        ("b", Bit(flags.InBlackList)), ("k", Bit(flags.IsBlock)), ("w", Bit(flags.IsWarn)), ("g", Bit(flags.IsCloseGlobalDraw)),
        ("t", now), ("id", playerId))) == 1;

    /// <summary>
    /// Players whose id is the text, whose user id, invitation code or device id begins with it, or
    /// whose payout requests hold it within their phone or e-mail (in any letter case), newest first.
    /// </summary>
    public Task<List<PlayerInfo>> SearchAsync(long appId, string? text, int skip, int take)
    {
        var (filter, args) = SearchFilter(appId, text);
        return database.ReadAsync(s => s.QueryAsync(
            $"SELECT {Columns} FROM players WHERE {filter} ORDER BY id DESC LIMIT @take OFFSET @skip",
            Read, [.. args, ("take", (long)Math.Clamp(take, 1, 500)), ("skip", (long)Math.Max(0, skip))]));
    }

    /// <summary>How many players <see cref="SearchAsync"/> finds in all.</summary>
    public Task<long> SearchCountAsync(long appId, string? text)
    {
        var (filter, args) = SearchFilter(appId, text);
        return database.ReadAsync(s => s.ScalarAsync<long>($"SELECT COUNT(*) FROM players WHERE {filter}", args));
    }

    // The text goes in as a parameter with LIKE's own characters escaped, so "%" and "_" match only themselves.
    private static (string Filter, (string, object?)[] Args) SearchFilter(long appId, string? text)
    {
        var query = text?.Trim() ?? "";
        if (query.Length == 0) return ("app_id = @a", [("a", appId)]);
        var escaped = query.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
        return ("app_id = @a AND (id = @n OR user_id LIKE @prefix ESCAPE '\\' OR invite_code LIKE @prefix ESCAPE '\\' OR device_id LIKE @prefix ESCAPE '\\' " +
            "OR id IN (SELECT player_id FROM payouts WHERE app_id = @a AND (lower(phone) LIKE @within ESCAPE '\\' OR lower(email) LIKE @within ESCAPE '\\')))",
            [("a", appId), ("n", long.TryParse(query, out var n) ? n : -1), ("prefix", escaped + "%"), ("within", "%" + escaped.ToLowerInvariant() + "%")]);
    }

    // Every column of players is BIGINT or TEXT on both databases, so they are read without conversion.
    internal static PlayerInfo Read(DbDataReader r) => ReadAt(r, 0);

    internal static PlayerInfo ReadAt(DbDataReader r, int at)
    {
        long? LongOrNull(int i) => r.IsDBNull(at + i) ? null : r.GetInt64(at + i);
        string? TextOrNull(int i) => r.IsDBNull(at + i) ? null : r.GetString(at + i);
        bool Flag(int i) => r.GetInt64(at + i) != 0;
        return new PlayerInfo(
            r.GetInt64(at), r.GetInt64(at + 1), r.GetString(at + 2), TextOrNull(3), r.GetString(at + 4), TextOrNull(5), LongOrNull(6),
            r.GetInt64(at + 7), r.GetInt64(at + 8), new PlayerFlags(Flag(9), Flag(10), Flag(11), Flag(12)), TextOrNull(13),
            r.GetInt64(at + 14), r.GetInt64(at + 15), LongOrNull(16));
    }

    /// <summary>One player lookup of a batch: its app, its user id and the data key whose balance comes with it ("" for none).</summary>
    private readonly record struct Lookup(long AppId, string UserId, string DataKey);

    private static long Bit(bool value) => value ? 1 : 0;
}
