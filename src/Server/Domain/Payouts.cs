using System.Data.Common;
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

/// <summary>
/// Payout requests: a withdraw deducts the product's cost in the same transaction that records the
/// pending request; operators later mark it paid or reject it, which refunds the cost.
/// </summary>
public sealed class Payouts(Database database)
{
    private const string Columns =
        "id, app_id, player_id, product_id, product_name, data_key, cost, country_id, phone, email, status, note, created_at, decided_at";

    /// <summary>A player's withdraw; refuses with ProductNotFound, NoPermission, ExceedsDailyLimit or InsufficientBalance.</summary>
    public static async Task<long> WithdrawAsync(DbSession session, AppInfo app, PlayerInfo player, long productId, long countryId,
        string phone, string email, long now)
    {
        if (player.Flags.IsBlock || player.Flags.InBlackList) throw new Refusal(ReqCode.NoPermission);
        var product = await Catalogue.FindProductAsync(session, app.Id, productId) ?? throw new Refusal(ReqCode.ProductNotFound);
        if (countryId > 0 && !await Catalogue.CountryExistsAsync(session, app.Id, countryId))
            throw Refusal.Parameter("国家不存在", "The country does not exist.");
        if (!await DailyLimits.TryAddAsync(session, player.Id, "withdraw", now, 1, app.Limits.DailyWithdraws))
            throw new Refusal(ReqCode.ExceedsDailyLimit);
        var cost = product.Cost * Amounts.Scale;
        var id = await session.ScalarAsync<long>(
            "INSERT INTO payouts (app_id, player_id, product_id, product_name, data_key, cost, country_id, phone, email, status, created_at) " +
            "VALUES (@a, @p, @pr, @n, @k, @c, @co, @ph, @e, @s, @t) RETURNING id",
            ("a", app.Id), ("p", player.Id), ("pr", product.Id), ("n", product.Name), ("k", product.DataKey), ("c", cost),
            ("co", countryId > 0 ? countryId : -1L), ("ph", phone), ("e", email), ("s", Text(PayoutStatus.Pending)), ("t", now));
        await Ledger.DebitAsync(session, player.Id, product.DataKey, cost, "withdraw:" + id, now);
        return id;
    }

    public Task<PayoutInfo?> GetAsync(long id) =>
        database.ReadAsync(s => s.QuerySingleAsync($"SELECT {Columns} FROM payouts WHERE id = @id", Read, ("id", id)));

    /// <summary>Payouts of an app, oldest first (the review queue); all states when <paramref name="status"/> is null.</summary>
    public Task<List<PayoutInfo>> ListAsync(long appId, PayoutStatus? status, int skip, int take) => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {Columns} FROM payouts WHERE app_id = @a AND (@s = '' OR status = @s) ORDER BY id LIMIT @take OFFSET @skip",
        Read, ("a", appId), ("s", status is { } st ? Text(st) : ""), ("take", (long)Math.Clamp(take, 1, 1000)), ("skip", (long)Math.Max(0, skip))));

    /// <summary>Payouts of one player, newest first.</summary>
    public Task<List<PayoutInfo>> ForPlayerAsync(long playerId) => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {Columns} FROM payouts WHERE player_id = @p ORDER BY id DESC", Read, ("p", playerId)));

    /// <summary>Marks a pending payout paid; false when it is not pending (already decided or unknown). <paramref name="record"/> writes in the same transaction.</summary>
    public async Task<bool> ApproveAsync(long id, string note, long now, Func<DbSession, Task>? record = null)
    {
        var paid = await database.WriteAsync(async s =>
        {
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

    private static string Text(PayoutStatus status) => status.ToString().ToLowerInvariant();

    private static PayoutInfo Read(DbDataReader r) => new(
        r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.GetString(4), r.GetString(5), r.Long(6), r.Long(7), r.GetString(8), r.GetString(9),
        Enum.Parse<PayoutStatus>(r.GetString(10), ignoreCase: true), r.Text(11), r.Long(12), r.LongOrNull(13));
}
