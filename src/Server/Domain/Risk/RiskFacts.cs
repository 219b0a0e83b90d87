/*
 * Collects the database facts about one payout request and turns them into risk signals.
 * GatherAsync runs the queries in the caller's session and returns a filled RiskFacts, or null
 * when the payout, its player or its app is missing. Evaluate then works on those lists in memory,
 * with thresholds from RiskSettings, and returns the fired reasons together with the linked
 * players. As it goes it builds one table of links, and the order in which links enter that table
 * decides the invitation signal. RefusalKinds supplies the strings that refusals are grouped under
 * and their wording in a reason.
 */
using System.Globalization;
using TapTree.Server.Storage;
using TapTree.Wire;

namespace TapTree.Server.Domain.Risk;

/// <summary>What the signals of one payout request are decided on, read in one session.</summary>
internal sealed class RiskFacts
{
    // Addresses that say nothing about the player: the server's own loopback (a local proxy, a test).
    private const string IgnoredAddresses = "('', '127.0.0.1', '::1')";

    /// <summary>Other players on one address or device from which the shared origin counts twice.</summary>
    public const int FarmFrom = 3;

    public required PayoutInfo Payout { get; init; }
    public required PlayerInfo Player { get; init; }
    public required AppInfo App { get; init; }
    /// <summary>
    /// A player who matches on both e-mail and phone has two rows here, one for each How.
    /// </summary>
    public required List<(long Player, string How)> SharedPayout { get; init; }
    /// <summary>
    /// One row per player, shared value and kind, so the same player can appear under several
    /// addresses or devices.
    /// </summary>
    public required List<(long Player, string Value, string How)> SharedOrigin { get; init; }
    public required List<(long Player, bool Played)> Invitees { get; init; }
    /// <summary>
    /// Positive ledger rows from creditsSince onward, newest first and at most 3000 of them.
    /// </summary>
    public required List<Credit> Credits { get; init; }
    /// <summary>
    /// Counts only payouts with a lower id, so later requests do not change the answer for this
    /// one.
    /// </summary>
    public required long EarlierPayouts { get; init; }
    public required List<(string Kind, long Count)> Refusals { get; init; }

    /// <summary>
    /// Takes mostLinked as a row cap for the shared payout, shared origin and invitee queries, each
    /// on its own. Within a UNION the cap covers both halves together, so e-mail and phone rows
    /// compete for the same places.
    /// </summary>
    public static async Task<RiskFacts?> GatherAsync(DbSession s, long payoutId, long creditsSince, int mostLinked)
    {
        var payout = await s.QuerySingleAsync($"SELECT {Payouts.Columns} FROM payouts WHERE id = @id", Payouts.Read, ("id", payoutId));
        if (payout is null) return null;
        var player = await s.QuerySingleAsync($"SELECT {Accounts.Columns} FROM players WHERE id = @id", Accounts.Read, ("id", payout.PlayerId));
        var app = await Apps.LoadAsync(s, "id = @id", ("id", payout.AppId));
        if (player is null || app is null) return null;
        var p = ("p", (object?)player.Id);
        var limit = ("n", (object?)(long)mostLinked);
        // In the self-joins, m is a row of this player and o a row of somebody else in the same
        // app with the same key. Empty keys are filtered out because otherwise all players without
        // an e-mail, phone or device id would match one another.
        return new RiskFacts
        {
            Payout = payout, Player = player, App = app,
            SharedPayout = await s.QueryAsync(
                "SELECT DISTINCT o.player_id, 'email' FROM payouts m JOIN payouts o ON o.app_id = m.app_id AND o.email_key = m.email_key AND o.player_id <> m.player_id " +
                "WHERE m.player_id = @p AND m.email_key <> '' " +
                "UNION SELECT DISTINCT o.player_id, 'phone' FROM payouts m JOIN payouts o ON o.app_id = m.app_id AND o.phone_key = m.phone_key AND o.player_id <> m.player_id " +
                "WHERE m.player_id = @p AND m.phone_key <> '' LIMIT @n",
                r => (r.Long(0), r.GetString(1)), p, limit),
            SharedOrigin = await s.QueryAsync(
                "SELECT DISTINCT o.player_id, m.address, 'address' FROM player_origins m JOIN player_origins o ON o.app_id = m.app_id AND o.address = m.address AND o.player_id <> m.player_id " +
                $"WHERE m.player_id = @p AND m.address NOT IN {IgnoredAddresses} " +
                "UNION SELECT DISTINCT o.player_id, m.device_id, 'device' FROM player_origins m JOIN player_origins o ON o.app_id = m.app_id AND o.device_id = m.device_id AND o.player_id <> m.player_id " +
                "WHERE m.player_id = @p AND m.device_id <> '' LIMIT @n",
                r => (r.Long(0), r.GetString(1), r.GetString(2)), p, limit),
            Invitees = await s.QueryAsync(
                $"SELECT i.id, CASE WHEN EXISTS (SELECT 1 FROM ledger l WHERE l.player_id = i.id AND substr(l.source, 1, {EarningsRules.TapLevelUpPrefix.Length}) = @levelUp) THEN 1 ELSE 0 END " +
                "FROM players i WHERE i.inviter_id = @p LIMIT @n",
                r => (r.Long(0), r.Long(1) == 1), p, limit, ("levelUp", EarningsRules.TapLevelUpPrefix)),
            Credits = await s.QueryAsync(
                "SELECT created_at, data_key, source FROM ledger WHERE player_id = @p AND amount > 0 AND created_at >= @since ORDER BY id DESC LIMIT 3000",
                r => new Credit(r.Long(0), r.GetString(1), r.GetString(2)), p, ("since", creditsSince)),
            EarlierPayouts = await s.ScalarAsync<long>("SELECT COUNT(*) FROM payouts WHERE player_id = @p AND id < @id", p, ("id", payoutId)),
            Refusals = await s.QueryAsync("SELECT kind, COUNT(*) FROM risk_refusals WHERE player_id = @p GROUP BY kind ORDER BY kind",
                r => (r.GetString(0), r.Long(1)), p),
        };
    }

    /// <summary>The signals that fire, with their facts, and every player the request is linked to.</summary>
    public (List<RiskReason> Reasons, List<LinkedPlayer> Linked) Evaluate(RiskSettings settings)
    {
        var reasons = new List<RiskReason>();
        // Player id to the ways that player is tied to this one. The ordinal sorted set drops
        // repeats and keeps the joined text in a stable order.
        var links = new Dictionary<long, SortedSet<string>>();
        void Link(long player, string how)
        {
            if (!links.TryGetValue(player, out var set)) links[player] = set = new SortedSet<string>(StringComparer.Ordinal);
            set.Add(how);
        }

        var shared = new List<string>();
        foreach (var (how, label) in new[] { ("email", "e-mail"), ("phone", "phone") })
        {
            var others = SharedPayout.Where(x => x.How == how).Select(x => x.Player).Distinct().ToList();
            foreach (var other in others) Link(other, "same " + label);
            if (others.Count > 0) shared.Add($"{label} shared with {Players(others.Count)}");
        }
        if (shared.Count > 0) reasons.Add(new RiskReason(RiskSignal.SharedPayoutAddress, string.Join("; ", shared)));

        var origin = new List<string>();
        var most = 0;
        foreach (var (how, words) in new[] { ("address", "signed up or logged in from the same address as"), ("device", "used the same device as") })
        {
            // Takes the largest group on a single value, not the total: two others on one address
            // and two on another give 2, not 4. DefaultIfEmpty is needed because Max throws on an
            // empty sequence of ints.
            var byValue = SharedOrigin.Where(x => x.How == how).GroupBy(x => x.Value).Select(g => g.Select(x => x.Player).Distinct().Count()).DefaultIfEmpty(0).Max();
            foreach (var other in SharedOrigin.Where(x => x.How == how).Select(x => x.Player).Distinct()) Link(other, "same " + how);
            if (byValue > 0) origin.Add($"{words} {Players(byValue)}");
            most = Math.Max(most, byValue);
        }
        // A household shares an address with one or two others; more is a farm, and counts twice.
        if (origin.Count > 0) reasons.Add(new RiskReason(RiskSignal.SharedOrigin, string.Join("; ", origin), most >= FarmFrom ? 2 : 1));

        var ring = new List<string>();
        var invitees = Invitees.Select(i => i.Player).ToHashSet();
        // At this point the table holds only links from shared payout keys and origins. The
        // invitation links are added further down; adding them earlier would make each invitee,
        // and the inviter, look tied.
        var tied = invitees.Where(links.ContainsKey).ToList();
        if (tied.Count > 0) ring.Add($"{tied.Count} of {Invitees.Count} invitees share an address, device or payout address with this player");
        if (Player.InviterId is { } inviter && links.ContainsKey(inviter)) ring.Add("the inviter shares an address, device or payout address with this player");
        var idle = Invitees.Count(i => !i.Played);
        // Needs at least three idle invitees who also make up half or more of those read: 3 of 6
        // fires, 3 of 7 does not.
        if (idle >= 3 && idle * 2 >= Invitees.Count) ring.Add($"{idle} of {Invitees.Count} invitees never played past the first level");
        foreach (var invitee in Invitees) Link(invitee.Player, invitee.Played ? "invited by this player" : "invited by this player, never played");
        if (Player.InviterId is { } by) Link(by, "invited this player");
        if (ring.Count > 0) reasons.Add(new RiskReason(RiskSignal.InvitationRing, string.Join("; ", ring)));

        // The earnings rules return one text per finding, and an empty list leaves the signal
        // silent.
        var earnings = EarningsRules.Check(Credits, App.InviteDataKey, settings, VideosPerDay());
        if (earnings.Count > 0) reasons.Add(new RiskReason(RiskSignal.ImpossibleEarnings, string.Join("; ", earnings)));

        // Age in seconds at the time of the request, not now, so evaluating later gives the same
        // result. With YoungHours at 24 the limit is 86400 seconds, and an age of exactly that no
        // longer counts as young.
        var age = Payout.CreatedAt - Player.CreatedAt;
        if (EarlierPayouts == 0 && age < settings.YoungHours * 3600L)
            reasons.Add(new RiskReason(RiskSignal.YoungAccount, $"first payout requested {Duration(age)} after sign-up"));

        // Adds up all kinds before comparing, so two bad signatures and one stale request reach a
        // limit of 3.
        var refused = Refusals.Sum(r => r.Count);
        if (refused >= settings.RefusalsFrom)
            reasons.Add(new RiskReason(RiskSignal.Refusals,
                $"{refused} refused requests: {string.Join(", ", Refusals.Select(r => $"{r.Count} {RefusalKinds.Describe(r.Kind)}"))}"));

        // Ordered by player id, so equal facts give an equal list.
        var linked = links.OrderBy(l => l.Key).Select(l => new LinkedPlayer(l.Key, string.Join(", ", l.Value))).ToList();
        return (reasons, linked);
    }

    // Every provider's daily quota; the default provider is one of them.
    private int VideosPerDay()
    {
        // A negative quota counts as 0 and cannot lower the others: 20, -1 and 30 give 50. A
        // configuration without a list, or one rejected with ArgumentException, yields 0 instead
        // of stopping the evaluation.
        try
        {
            return AdsConfiguration.Parse(App.AdsConfig).AdsList?.Sum(a => Math.Max(0, a.MaxSuccessCount)) ?? 0;
        }
        catch (ArgumentException)
        {
            return 0;
        }
    }

    private static string Players(int count) => count == 1 ? "1 other player" : $"{count} other players";

    /// <summary>
    /// Divisions drop the remainder and each unit starts at two: 119 stays seconds, 120 becomes 2
    /// minutes, 7199 is 119 minutes and 7200 is 2 hours. A negative span reads as 0 seconds.
    /// </summary>
    private static string Duration(long seconds) => seconds switch
    {
        < 120 => string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, seconds)} seconds"),
        < 7200 => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60} minutes"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600} hours"),
    };
}

/// <summary>The refusals held against a player.</summary>
public static class RefusalKinds
{
    /// <summary>
    /// Describe compares the kind column of risk_refusals with these strings, so changing one would
    /// leave rows stored under the old string without their wording.
    /// </summary>
    public const string Signature = "signature";
    public const string Stale = "stale";
    public const string TooFast = "too-fast";

    /// <summary>The kind a refusal code is held as, or null for refusals that say nothing about the player.</summary>
    public static string? Of(ReqCode code) => code switch
    {
        ReqCode.SignError => Signature,
        ReqCode.RequestTimedOut => Stale,
        ReqCode.RequestTooFast => TooFast,
        _ => null,
    };

    /// <summary>
    /// The last arm takes TooFast and any other string, so a new kind needs its own arm to be
    /// worded differently.
    /// </summary>
    public static string Describe(string kind) => kind switch
    {
        Signature => "with a bad signature",
        Stale => "replayed or stale",
        _ => "too fast",
    };
}
