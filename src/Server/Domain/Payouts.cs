using System.Data.Common;
using System.Text.RegularExpressions;
using TapTree.Server.Domain.Risk;
using TapTree.Server.Observability;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Domain;

public enum PayoutStatus
{
    Pending,
    Paid,
    Rejected,
}

/// <summary>A payout request. <see cref="Cost"/> is in micro-units of <see cref="DataKey"/>; a country id of -1 means none chosen.</summary>
public sealed record PayoutInfo(
    long Id, long AppId, long PlayerId, long ProductId, string ProductName, string DataKey, long Cost, long CountryId,
    string Phone, string Email, PayoutStatus Status, string Note, long CreatedAt, long? DecidedAt);

/// <summary>A payout in the review queue: its player, and its risk score, hold and reasons (JSON) once assessed.</summary>
public sealed record PayoutRow(PayoutInfo Payout, PlayerInfo Player, long? Score, bool Held, string? Reasons, string? Linked = null);

/// <summary>
/// Payout requests: a withdraw deducts the product's cost in the same transaction that records the
/// pending request; operators later mark it paid or reject it, which refunds the cost.
/// </summary>
public sealed partial class Payouts(Database database)
{
    public const int MaxPhone = 64;
    public const int MaxEmail = 254;

    internal const string Columns =
        "id, app_id, player_id, product_id, product_name, data_key, cost, country_id, phone, email, status, note, created_at, decided_at";

    /// <summary>A player's withdraw; refuses with ProductNotFound, NoPermission, ExceedsDailyLimit or InsufficientBalance.</summary>
    public static async Task<long> WithdrawAsync(DbSession session, AppInfo app, PlayerInfo player, long productId, long countryId,
        string phone, string email, long now)
    {
        (phone, email) = CheckAddress(phone, email);
        if (player.Flags.IsBlock || player.Flags.InBlackList) throw new Refusal(ReqCode.NoPermission);
        var product = await Catalogue.FindProductAsync(session, app.Id, productId) ?? throw new Refusal(ReqCode.ProductNotFound);
        if (countryId > 0 && !await Catalogue.CountryExistsAsync(session, app.Id, countryId))
            throw Refusal.Parameter("国家不存在", "The country does not exist.");
        if (!await DailyLimits.TryAddAsync(session, player.Id, "withdraw", now, 1, app.Limits.DailyWithdraws))
            throw new Refusal(ReqCode.ExceedsDailyLimit);
        var cost = product.Cost * Amounts.Scale;
        var id = await session.ScalarAsync<long>(
            "INSERT INTO payouts (app_id, player_id, product_id, product_name, data_key, cost, country_id, phone, email, status, created_at, email_key, phone_key) " +
            "VALUES (@a, @p, @pr, @n, @k, @c, @co, @ph, @e, @s, @t, @ek, @pk) RETURNING id",
            ("a", app.Id), ("p", player.Id), ("pr", product.Id), ("n", product.Name), ("k", product.DataKey), ("c", cost),
            ("co", countryId > 0 ? countryId : -1L), ("ph", phone), ("e", email), ("s", Text(PayoutStatus.Pending)), ("t", now),
            ("ek", email.Length > 0 ? PayoutAddressKey.Email(email) : ""), ("pk", PayoutAddressKey.Phone(phone)));
        await Ledger.DebitAsync(session, player.Id, product.DataKey, cost, "withdraw:" + id, now);
        return id;
    }

    /// <summary>
    /// Where a payout can be sent: a phone with digits or an e-mail address that can exist (one "@",
    /// a local part without spaces or markup, a domain of letters, digits and hyphens with a top-level
    /// part). Returns both trimmed; refuses with a message the player can act on.
    /// </summary>
    public static (string Phone, string Email) CheckAddress(string phone, string email)
    {
        (phone, email) = (phone.Trim(), email.Trim());
        if (phone.Length == 0 && email.Length == 0)
            throw Refusal.Parameter("请填写电话或邮箱", "A phone number or an e-mail address is needed for the payout.");
        if (email.Length > 0 && !email.Contains('@')) throw Refusal.Parameter("邮箱格式不正确", "The e-mail address is not valid.");
        if (email.Length > 0 && !PlausibleEmail().IsMatch(email))
            throw Refusal.Parameter("邮箱地址无法接收付款", "The e-mail address cannot receive a payout: write it as name@example.com.");
        if (phone.Length > 0 && !phone.Any(char.IsAsciiDigit))
            throw Refusal.Parameter("电话号码必须包含数字", "The phone number has no digits: write it with its country code, such as +1 555 0100.");
        return (phone, email);
    }

    [GeneratedRegex(@"^[^\s@<>""\\]{1,64}@(?:[\p{L}\p{N}](?:[\p{L}\p{N}-]{0,61}[\p{L}\p{N}])?\.)+\p{L}{2,63}$")]
    private static partial Regex PlausibleEmail();

    public Task<PayoutInfo?> GetAsync(long id) =>
        database.ReadAsync(s => s.QuerySingleAsync($"SELECT {Columns} FROM payouts WHERE id = @id", Read, ("id", id)));

    /// <summary>Payouts of an app, oldest first (the review queue); all states when <paramref name="status"/> is null.</summary>
    public Task<List<PayoutInfo>> ListAsync(long appId, PayoutStatus? status, int skip, int take) => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {Columns} FROM payouts WHERE app_id = @a AND (@s = '' OR status = @s) ORDER BY id LIMIT @take OFFSET @skip",
        Read, ("a", appId), ("s", status is { } st ? Text(st) : ""), ("take", (long)Math.Clamp(take, 1, 1000)), ("skip", (long)Math.Max(0, skip))));

    /// <summary>
    /// The review queue in one query: each payout with its player and its assessment (null before the
    /// first), by risk (highest first, then oldest) or by age (oldest first).
    /// </summary>
    public Task<List<PayoutRow>> ReviewAsync(long appId, PayoutStatus? status, bool byRisk, int skip, int take) => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {Joined}, r.score, r.held, r.reasons, {PlayerColumns} FROM payouts p JOIN players pl ON pl.id = p.player_id " +
        "LEFT JOIN payout_risk r ON r.payout_id = p.id WHERE p.app_id = @a AND (@s = '' OR p.status = @s) " +
        $"ORDER BY {(byRisk ? "COALESCE(r.score, -1) DESC, p.id" : "p.id")} LIMIT @take OFFSET @skip",
        r => new PayoutRow(Read(r), Accounts.ReadAt(r, ColumnCount + 3), r.IsDBNull(ColumnCount) ? null : r.Long(ColumnCount),
            !r.IsDBNull(ColumnCount + 1) && r.Long(ColumnCount + 1) == 1, r.TextOrNull(ColumnCount + 2)),
        ("a", appId), ("s", status is { } st ? Text(st) : ""), ("take", (long)Math.Clamp(take, 1, 10_000)), ("skip", (long)Math.Max(0, skip))));

    /// <summary>One payout with its player and assessment, for the request's page.</summary>
    public Task<PayoutRow?> ReviewOneAsync(long id) => database.ReadAsync(s => s.QuerySingleAsync(
        $"SELECT {Joined}, r.score, r.held, r.reasons, {PlayerColumns}, r.linked FROM payouts p JOIN players pl ON pl.id = p.player_id " +
        "LEFT JOIN payout_risk r ON r.payout_id = p.id WHERE p.id = @id",
        r => new PayoutRow(Read(r), Accounts.ReadAt(r, ColumnCount + 3), r.IsDBNull(ColumnCount) ? null : r.Long(ColumnCount),
            !r.IsDBNull(ColumnCount + 1) && r.Long(ColumnCount + 1) == 1, r.TextOrNull(ColumnCount + 2), r.TextOrNull(ColumnCount + 3 + Accounts.ColumnCount)),
        ("id", id)));

    /// <summary>The payouts of several players, newest first (the linked players of a request).</summary>
    public Task<List<PayoutInfo>> ForPlayersAsync(IReadOnlyCollection<long> playerIds) => playerIds.Count == 0
        ? Task.FromResult(new List<PayoutInfo>())
        : database.ReadAsync(s => s.QueryAsync(
            $"SELECT {Columns} FROM payouts WHERE player_id IN ({string.Join(", ", playerIds.Select((_, i) => "@p" + i))}) ORDER BY id DESC LIMIT 1000",
            Read, [.. playerIds.Select((id, i) => ("p" + i, (object?)id))]));

    /// <summary>Payouts of one player, newest first.</summary>
    public Task<List<PayoutInfo>> ForPlayerAsync(long playerId) => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {Columns} FROM payouts WHERE player_id = @p ORDER BY id DESC", Read, ("p", playerId)));

    /// <summary>Marks a pending payout paid; false when it is not pending (already decided or unknown). <paramref name="record"/> writes in the same transaction.</summary>
    public async Task<bool> ApproveAsync(long id, string note, long now, Func<DbSession, Task>? record = null, bool unlessHeld = false)
    {
        var paid = await database.WriteAsync(async s =>
        {
            if (unlessHeld && await s.ScalarAsync<long>("SELECT COUNT(*) FROM payout_risk WHERE payout_id = @id AND held = 1", ("id", id)) > 0) return false;
            if (!await DecideAsync(s, id, PayoutStatus.Paid, note, now)) return false;
            if (record is not null) await record(s);
            return true;
        });
        if (paid) ServerMetrics.Payout(PayoutStatus.Paid);
        return paid;
    }

    /// <summary>Rejects a pending payout and refunds its cost as a ledger entry; false when it is not pending. <paramref name="record"/> writes in the same transaction.</summary>
    public async Task<bool> RejectAsync(long id, string note, long now, Func<DbSession, Task>? record = null)
    {
        var refunded = await database.WriteAsync(async s =>
        {
            if (!await DecideAsync(s, id, PayoutStatus.Rejected, note, now)) return null;
            var payout = await s.QuerySingleAsync($"SELECT {Columns} FROM payouts WHERE id = @id", Read, ("id", id));
            await Ledger.CreditAsync(s, payout!.PlayerId, payout.DataKey, payout.Cost, "refund:" + id, now);
            if (record is not null) await record(s);
            return payout;
        });
        if (refunded is null) return false;
        ServerMetrics.Payout(PayoutStatus.Rejected);
        ServerMetrics.Refunded(refunded.DataKey, refunded.Cost);
        return true;
    }

    // The status condition makes a decision happen once, also when two operators decide at the same time.
    private static async Task<bool> DecideAsync(DbSession session, long id, PayoutStatus status, string note, long now) =>
        await session.ExecuteAsync("UPDATE payouts SET status = @s, note = @n, decided_at = @t WHERE id = @id AND status = @pending",
            ("s", Text(status)), ("n", note), ("t", now), ("id", id), ("pending", Text(PayoutStatus.Pending))) == 1;

    private const int ColumnCount = 14;
    private static readonly string Joined = string.Join(", ", Columns.Split(", ").Select(c => "p." + c));
    private static readonly string PlayerColumns = string.Join(", ", Accounts.Columns.Split(", ").Select(c => "pl." + c));

    private static string Text(PayoutStatus status) => status.ToString().ToLowerInvariant();

    internal static PayoutInfo Read(DbDataReader r) => new(
        r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.GetString(4), r.GetString(5), r.Long(6), r.Long(7), r.GetString(8), r.GetString(9),
        Enum.Parse<PayoutStatus>(r.GetString(10), ignoreCase: true), r.Text(11), r.Long(12), r.LongOrNull(13));
}
