using System.Collections.Concurrent;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Storage;

namespace TapTree.Server.Domain.Risk;

/// <summary>
/// Payout review: records where players come from and the refusals held against them, assesses each
/// payout request against the app's signals, and runs the automatic rules (hold, warn, block), each
/// written to the audit log and reversible by an administrator. Addresses are personal data: they go
/// to the database only, never to a log, and are dropped after the app's retention.
/// </summary>
public sealed class PayoutReview(Database database, TimeProvider clock)
{
    public const string RulesName = "automatic rules";

    private const int MostRefusalsPerMinute = 10;
    private const int MostLinked = 500;
    private const int MostReassessed = 50;
    private const long CreditsFor = 30 * 86400;

    /// <summary>
    /// A pending request's assessment older than this is made again by the housekeeping: what it was
    /// judged on goes on changing (other players sign up from its address, refusals pile up).
    /// </summary>
    public const long StaleAfter = 10 * 60;
    private const int MostPerSweep = 100;
    private const int KeysPerSweep = 500;

    private readonly AuditLog _audit = new(database, clock);
    private const int MostLookupsPerSecond = 50;
    private readonly ConcurrentDictionary<(long Player, long Minute), int> _refusalsThisMinute = new();
    private long _keyedUpTo;
    private bool _keysDone;
    private long _lookupSecond;
    private int _lookups;

    public async Task<RiskSettings> SettingsAsync(long appId) =>
        await database.ReadAsync(s => s.ScalarAsync<string>("SELECT config FROM risk_settings WHERE app_id = @a", ("a", appId))) is { } json
            ? RiskSettings.FromJson(json)
            : RiskSettings.Default;

    /// <summary>
    /// Saves checked settings (throws <see cref="ArgumentException"/> otherwise); <paramref name="record"/>
    /// writes in the same transaction. The app's pending requests are marked for the housekeeping to
    /// assess again under the new settings, first of all.
    /// </summary>
    public Task SaveSettingsAsync(long appId, RiskSettings settings, Func<DbSession, Task> record)
    {
        var json = settings.Checked().ToJson();
        return database.WriteAsync(async s =>
        {
            await s.ExecuteAsync("INSERT INTO risk_settings (app_id, config, updated_at) VALUES (@a, @c, @t) " +
                "ON CONFLICT (app_id) DO UPDATE SET config = @c, updated_at = @t", ("a", appId), ("c", json), ("t", clock.Now()));
            await s.ExecuteAsync("UPDATE payout_risk SET assessed_at = 0 WHERE payout_id IN (SELECT id FROM payouts WHERE app_id = @a AND status = 'pending')",
                ("a", appId));
            await record(s);
        });
    }

    /// <summary>
    /// Holds a refusal against a player. A flood is recorded up to a few a minute per instance: that
    /// is enough for the signal, and a refused request must not cost a write each.
    /// </summary>
    public async Task RecordRefusalAsync(long playerId, string kind, long now)
    {
        var minute = now / 60;
        if (_refusalsThisMinute.AddOrUpdate((playerId, minute), 1, (_, n) => n + 1) > MostRefusalsPerMinute) return;
        if (_refusalsThisMinute.Count > 10_000)
            foreach (var old in _refusalsThisMinute.Keys.Where(k => k.Minute < minute)) _refusalsThisMinute.TryRemove(old, out _);
        await database.WriteStatementAsync(s => s.ExecuteAsync("INSERT INTO risk_refusals (player_id, kind, created_at) VALUES (@p, @k, @t)",
            ("p", playerId), ("k", kind), ("t", now)));
    }

    /// <summary>
    /// Whether a refused request may look up the player it names: a flood of forged requests must not
    /// turn into as many database reads, so this instance looks up a few dozen a second.
    /// </summary>
    public bool AdmitsLookup(long now)
    {
        if (Interlocked.Exchange(ref _lookupSecond, now) != now) Volatile.Write(ref _lookups, 0);
        return Interlocked.Increment(ref _lookups) <= MostLookupsPerSecond;
    }

    /// <summary>
    /// Assesses a request just made. Its reply is already decided, so a failure here must not change
    /// it (the player would ask again): housekeeping assesses a request that missed its assessment.
    /// </summary>
    public async Task AssessAfterWithdrawAsync(long payoutId)
    {
        try
        {
            await AssessNewAsync(payoutId);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            // Left for housekeeping.
        }
    }

    /// <summary>Assesses a new request, then again the pending requests of the players it links to, whose picture it changes.</summary>
    public async Task<Assessment?> AssessNewAsync(long payoutId)
    {
        var assessment = await AssessAsync(payoutId);
        if (assessment is null) return null;
        var others = assessment.Linked.Select(l => l.PlayerId).Distinct().Take(MostReassessed).ToList();
        foreach (var player in others)
            foreach (var pending in await database.ReadAsync(s => s.QueryAsync(
                         "SELECT id FROM payouts WHERE player_id = @p AND status = 'pending'", r => r.Long(0), ("p", player))))
                await AssessAsync(pending);
        return assessment;
    }

    /// <summary>Assesses a request, stores the result and runs the automatic rules; null when there is no such payout.</summary>
    public async Task<Assessment?> AssessAsync(long payoutId)
    {
        var now = clock.Now();
        var facts = await database.ReadAsync(s => RiskFacts.GatherAsync(s, payoutId, now - CreditsFor, MostLinked));
        if (facts is null) return null;
        var settings = await SettingsAsync(facts.Player.AppId);
        var (reasons, linked) = facts.Evaluate(settings);
        var score = reasons.Sum(r => (long)settings.Weight(r.Signal) * r.Times);
        var level = settings.LevelOf(score);
        var detail = string.Join("; ", reasons.Select(r => r.Text));
        var held = await database.WriteAsync(async s =>
        {
            if (facts.Payout.Status == PayoutStatus.Pending && RiskSettings.Reaches(level, settings.HoldFrom)
                && await ActAsync(s, facts, "hold", "hold:" + payoutId, detail, now))
                await _audit.Entry(null, RulesName, "risk.hold", $"payout #{payoutId}", $"risk {score} ({level}): {detail}", "")(s);
            foreach (var (flag, column, from) in new[] { ("warn", "is_warn", settings.WarnFrom), ("block", "is_block", settings.BlockFrom) })
            {
                if (!RiskSettings.Reaches(level, from) || !await ActAsync(s, facts, flag, flag + ":" + facts.Player.Id, detail, now)) continue;
                await s.ExecuteAsync($"UPDATE players SET {column} = 1, updated_at = @t WHERE id = @id", ("t", now), ("id", facts.Player.Id));
                await _audit.Entry(null, RulesName, "risk." + flag, $"player {facts.Player.UserId}", $"payout #{payoutId}, risk {score} ({level}): {detail}", "")(s);
            }
            var isHeld = await s.ScalarAsync<long>("SELECT COUNT(*) FROM risk_actions WHERE scope = @k AND undone_at IS NULL", ("k", "hold:" + payoutId)) > 0;
            await s.ExecuteAsync(
                "INSERT INTO payout_risk (payout_id, score, held, reasons, linked, assessed_at) VALUES (@id, @s, @h, @r, @l, @t) " +
                "ON CONFLICT (payout_id) DO UPDATE SET score = @s, held = @h, reasons = @r, linked = @l, assessed_at = @t",
                ("id", payoutId), ("s", score), ("h", isHeld ? 1L : 0L), ("r", Assessment.ReasonsJson(reasons)), ("l", Assessment.LinkedJson(linked)), ("t", now));
            return isHeld;
        });
        return new Assessment(score, held, reasons, linked);
    }

    // An action happens once per scope: an administrator's undo is not taken back by the next assessment.
    private static async Task<bool> ActAsync(DbSession s, RiskFacts facts, string action, string scope, string reasons, long now) =>
        await s.ExecuteAsync(
            "INSERT INTO risk_actions (app_id, player_id, payout_id, action, scope, reasons, created_at) VALUES (@a, @p, @o, @x, @k, @r, @t) ON CONFLICT DO NOTHING",
            ("a", facts.Player.AppId), ("p", facts.Player.Id), ("o", facts.Payout.Id), ("x", action), ("k", scope), ("r", reasons), ("t", now)) == 1;

    /// <summary>Several players by id (a request's linked players).</summary>
    public Task<List<PlayerInfo>> PlayersAsync(IReadOnlyCollection<long> ids) => ids.Count == 0
        ? Task.FromResult(new List<PlayerInfo>())
        : database.ReadAsync(s => s.QueryAsync(
            $"SELECT {Accounts.Columns} FROM players WHERE id IN ({string.Join(", ", ids.Select((_, i) => "@p" + i))})",
            Accounts.Read, [.. ids.Select((id, i) => ("p" + i, (object?)id))]));

    /// <summary>The automatic actions taken on a player, newest first.</summary>
    public Task<List<RiskAction>> ActionsAsync(long playerId) => database.ReadAsync(s => s.QueryAsync(
        "SELECT id, player_id, payout_id, action, reasons, created_at, undone_at, undone_by FROM risk_actions WHERE player_id = @p ORDER BY id DESC",
        r => new RiskAction(r.Long(0), r.Long(1), r.Long(2), r.GetString(3), r.GetString(4), r.Long(5), r.LongOrNull(6), r.TextOrNull(7)), ("p", playerId)));

    /// <summary>Undoes an automatic action: releases the hold or clears the flag it set; false when it is unknown or already undone.</summary>
    public Task<bool> UndoAsync(long actionId, string operatorName, Func<DbSession, Task> record) => database.WriteAsync(async s =>
    {
        var now = clock.Now();
        var action = await s.QuerySingleAsync("SELECT action, player_id, payout_id FROM risk_actions WHERE id = @id AND undone_at IS NULL",
            r => new Tuple<string, long, long>(r.GetString(0), r.Long(1), r.Long(2)), ("id", actionId));
        if (action is null) return false;
        if (await s.ExecuteAsync("UPDATE risk_actions SET undone_at = @t, undone_by = @by WHERE id = @id AND undone_at IS NULL",
                ("t", now), ("by", operatorName), ("id", actionId)) == 0) return false;
        var (kind, player, payout) = action;
        if (kind == "hold") await s.ExecuteAsync("UPDATE payout_risk SET held = 0 WHERE payout_id = @id", ("id", payout));
        else await s.ExecuteAsync($"UPDATE players SET {(kind == "block" ? "is_block" : "is_warn")} = 0, updated_at = @t WHERE id = @id", ("t", now), ("id", player));
        await record(s);
        return true;
    });

    /// <summary>
    /// Payouts requested before addresses were kept in comparable form get their keys, a few hundred a
    /// sweep, so the shared-address signal links to them too. A row whose address gives no key (an old
    /// phone without digits) is passed over: the walk goes by id, once per process.
    /// </summary>
    private async Task KeyOlderPayoutsAsync()
    {
        if (_keysDone) return;
        var rows = await database.ReadAsync(s => s.QueryAsync(
            "SELECT id, email, phone FROM payouts WHERE id > @after AND ((email_key = '' AND email <> '') OR (phone_key = '' AND phone <> '')) ORDER BY id LIMIT @n",
            r => (Id: r.Long(0), Email: r.GetString(1), Phone: r.GetString(2)), ("after", _keyedUpTo), ("n", (long)KeysPerSweep)));
        if (rows.Count > 0)
            await database.WriteAsync(async s =>
            {
                foreach (var row in rows)
                    await s.ExecuteAsync("UPDATE payouts SET email_key = @ek, phone_key = @pk WHERE id = @id",
                        ("ek", row.Email.Length > 0 ? PayoutAddressKey.Email(row.Email) : ""), ("pk", PayoutAddressKey.Phone(row.Phone)), ("id", row.Id));
            });
        _keyedUpTo = rows.Count > 0 ? rows[^1].Id : _keyedUpTo;
        _keysDone = rows.Count < KeysPerSweep;
    }

    /// <summary>
    /// Housekeeping: gives older payouts their address keys, drops addresses and refusals past each app's retention, assesses requests that
    /// missed it, and assesses again the pending requests judged longest ago, once older than
    /// <see cref="StaleAfter"/> (a hundred of each a sweep).
    /// </summary>
    public async Task SweepAsync(long now)
    {
        await KeyOlderPayoutsAsync();
        var apps = await database.ReadAsync(s => s.QueryAsync(
            "SELECT a.id, r.config FROM apps a LEFT JOIN risk_settings r ON r.app_id = a.id", r => (Id: r.Long(0), Config: r.TextOrNull(1))));
        await database.WriteAsync(async s =>
        {
            foreach (var app in apps)
            {
                var before = now - (long)(app.Config is null ? RiskSettings.Default : RiskSettings.FromJson(app.Config)).RetentionDays * 86400;
                await s.ExecuteAsync("DELETE FROM player_origins WHERE app_id = @a AND created_at < @t", ("a", app.Id), ("t", before));
                await s.ExecuteAsync("DELETE FROM risk_refusals WHERE created_at < @t AND player_id IN (SELECT id FROM players WHERE app_id = @a)", ("a", app.Id), ("t", before));
            }
        });
        var missed = await database.ReadAsync(s => s.QueryAsync(
            "SELECT p.id FROM payouts p LEFT JOIN payout_risk r ON r.payout_id = p.id WHERE p.status = 'pending' AND r.payout_id IS NULL ORDER BY p.id LIMIT @n",
            r => r.Long(0), ("n", (long)MostPerSweep)));
        foreach (var id in missed) await AssessAsync(id);
        var stale = await database.ReadAsync(s => s.QueryAsync(
            "SELECT p.id FROM payouts p JOIN payout_risk r ON r.payout_id = p.id WHERE p.status = 'pending' AND r.assessed_at < @t " +
            "ORDER BY r.assessed_at, p.id LIMIT @n", r => r.Long(0), ("t", now - StaleAfter), ("n", (long)MostPerSweep)));
        foreach (var id in stale) await AssessAsync(id);
    }
}
