/*
 * Serves the player search, a single player's page and the form that sets the player's flags. A
 * search hit links to ShowAsync, which gathers balances, ledger, invitations, payouts and
 * automatic review actions before rendering. Its flags form posts to SetFlagsAsync, which writes
 * the flags, audits what changed and redirects back to the player. The FlagFields table ties these
 * together, since the checkboxes, the audit text and the badges are all made from it.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>Players: search by id, the start of a user id, invitation code or device id, part of a payout phone or e-mail; one player's flags, balances, ledger, invitations and payouts.</summary>
internal static class PlayerPages
{
    public const string Path = ConsoleEndpoints.Prefix + "/players";

    /// <summary>
    /// Name serves as the checkbox's form field and as the word in the audit entry. SetFlagsAsync
    /// reads the same names as literals, so a new flag needs a row here and an argument there.
    /// </summary>
    private static readonly (string Name, string Label, string Hint, Func<PlayerFlags, bool> Get)[] FlagFields =
    [
        ("inBlackList", "Black-listed", "No value grows and no payout can be requested.", f => f.InBlackList),
        ("isBlock", "Blocked", "No value changes at all; no payout, no invitation code.", f => f.IsBlock),
        ("isWarn", "Warned", "Login tells the game to show the player a warning; nothing else changes.", f => f.IsWarn),
        ("isCloseGlobalDraw", "Cash draw closed", "No value grows for this player.", f => f.IsCloseGlobalDraw),
    ];

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/players", ConsoleEndpoints.Signed(console, SearchAsync));
        group.MapGet("/players/{id}", ConsoleEndpoints.Signed(console, ShowAsync));
        group.MapPost("/players/{id}/flags", ConsoleEndpoints.Signed(console, SetFlagsAsync));
    }

    private static async Task<IResult> SearchAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var query = r.Query("q");
        // Pages count from 0, and one row beyond the page is requested to learn whether a next
        // page exists without counting. The total is counted only when a later page comes back
        // empty; with 50 rows a page, 101 matches redirect to page 2 (100 / 50) and 100 matches to
        // page 1 (99 / 50). With no match at all, the empty table is shown instead of a redirect.
        var found = await r.Server.Accounts.SearchAsync(app.Id, query, r.PageNumber * Widgets.PageSize, Widgets.PageSize + 1);
        // A page past the end (an old link, a typed number) shows the last page instead of an empty one.
        if (found.Count == 0 && r.PageNumber > 0 && await r.Server.Accounts.SearchCountAsync(app.Id, query) is > 0 and var total)
            return Responses.SeeOther(Path + "?" + (query.Length > 0 ? "q=" + Uri.EscapeDataString(query) + "&" : "") + "page=" + ((total - 1) / Widgets.PageSize));
        // Take drops the extra row, which only tells the pager below that more follow.
        var rows = found.Take(Widgets.PageSize).Select(p => Markup.Of($"""
            <tr><td><a href="{Path}/{p.Id}">{p.Id}</a></td><td><a href="{Path}/{p.Id}"><code>{p.UserId}</code></a></td><td><code>{p.InviteCode}</code></td>
            <td class="mono">{p.DeviceId ?? ""}</td><td>{Widgets.Time(p.CreatedAt)}</td><td>{Widgets.Time(p.LastLoginAt)}</td><td>{FlagBadges(p.Flags)}</td></tr>
            """)).ToList();
        // An empty result reads differently with and without a search text: the first says nothing
        // matched, the second that the app has no players.
        var empty = query.Length > 0 ? "No player has this id, nor a user id, invitation code or device id beginning so, nor a payout phone or e-mail holding it." : "No player yet.";
        // The query travels in the address, escaped, so that paging keeps the search.
        return Responses.Page(Layout.Page(r, "players", "Players", Markup.Of($"""
            <form class="toolbar" method="get" action="{Path}">
              <input type="search" name="q" value="{query}" placeholder="Player id; start of a user id, code or device id; part of a phone or e-mail" aria-label="Search players">
              <button type="submit">Search</button>{(query.Length > 0 ? Markup.Of($"<a class=\"button ghost\" href=\"{Path}\">Clear</a>") : Markup.Empty)}
            </form>
            <section class="card flush">
              <table><thead><tr><th>#</th><th>User id</th><th>Invitation code</th><th>Device</th><th>Registered</th><th>Last login</th><th>Flags</th></tr></thead>
              <tbody>{(rows.Count > 0 ? rows : [Widgets.EmptyRow(7, empty)])}</tbody></table>
              {Widgets.Pager(r, Path + (query.Length > 0 ? "?q=" + Uri.EscapeDataString(query) : ""), found.Count > Widgets.PageSize)}
            </section>
            """)));
    }

    private static async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        // The player is looked up only when the route holds a usable id; either failure ends in
        // the same 404.
        if (r.RouteId() is not { } id || await r.Server.Accounts.GetAsync(id) is not { } player)
            return Responses.Refused(StatusCodes.Status404NotFound, "There is no such player.");
        // The player's own app supplies the data keys and their names, whichever app the console
        // has selected; the selected one is the fallback when the lookup gives null.
        var app = await r.Server.Apps.GetAsync(player.AppId) ?? await r.AppAsync();
        // ToDictionary throws on a repeated key, so this relies on at most one balance per data
        // key.
        var stored = (await r.Server.Ledger.BalancesAsync(player.Id)).ToDictionary(b => b.DataKey, b => b.Amount);
        // Summing the ledger apart from the stored balances gives a second figure to hold against
        // each balance.
        var sums = await r.Server.Ledger.LedgerSumsAsync(player.Id);
        // Union keeps first-seen order and drops repeats: the app's keys lead, then keys found
        // only in balances, then those found only in the ledger. A key the app does not list
        // therefore still shows up.
        var keys = app.DataKeys.Select(k => k.Key).Union(stored.Keys).Union(sums.Keys).ToList();
        var balanceRows = new List<Markup>();
        foreach (var key in keys)
        {
            // A key absent on one side counts as 0. A balance of 120 against ledger entries adding
            // up to 100 gets the "differs" badge, while a key with neither balance nor entries
            // shows 0 twice and no badge.
            var sum = sums.GetValueOrDefault(key);
            var balance = stored.GetValueOrDefault(key);
            balanceRows.Add(Markup.Of($"""
                <tr><td>{DashboardPage.KeyName(app, key)} <code class="muted">{key}</code></td><td class="num">{Widgets.Amount(balance)}</td>
                <td class="num">{Widgets.Amount(sum)}{(sum == balance ? Markup.Empty : Markup.Of($" {Widgets.Badge("differs", "danger")}"))}</td></tr>
                """));
        }
        // The page number in the address belongs to the ledger, the only paged table here. As in
        // the search, one extra entry is requested to tell the pager whether more follow.
        var entries = await r.Server.Ledger.EntriesAsync(player.Id, null, r.PageNumber * Widgets.PageSize, Widgets.PageSize + 1);
        var entryRows = entries.Take(Widgets.PageSize).Select(e => Markup.Of($"""
            <tr><td>{Widgets.Time(e.CreatedAt)}</td><td><code>{e.DataKey}</code></td><td class="num">{Widgets.Amount(e.Amount, signed: true)}</td><td class="mono">{e.Source}</td></tr>
            """)).ToList();
        // This list is requested with 100, while the number shown above it comes from the player's
        // InviteCount, so the two need not agree.
        var invited = await r.Server.Accounts.InviteesAsync(player.Id, 100);
        // The inviter is loaded only when an id is recorded. The page shows the entered code and
        // the inviter independently, so either may appear without the other.
        var inviter = player.InviterId is { } inviterId ? await r.Server.Accounts.GetAsync(inviterId) : null;
        var payouts = await r.Server.Payouts.ForPlayerAsync(player.Id);
        // Payout review: the automatic actions taken on this player, with their undo.
        var reviewActions = await PayoutRiskActions.SectionAsync(r, player.Id);

        // Every query has finished by now, so the template only formats. Rows were turned into
        // lists earlier because their count decides between the table body and the empty row.
        return Responses.Page(Layout.Page(r, "players", $"Player #{player.Id}", Markup.Of($"""
            <div class="grid">
              <section class="card"><h2>Profile</h2>
                <dl class="facts">
                  <dt>User id</dt><dd><code>{player.UserId}</code></dd>
                  <dt>Device id</dt><dd class="mono">{player.DeviceId ?? "none"}</dd>
                  <dt>Invitation code</dt><dd><code>{player.InviteCode}</code></dd>
                  <dt>Install source</dt><dd class="mono">{player.SourceChannel ?? "not reported"}</dd>
                  <dt>Registered</dt><dd>{Widgets.Time(player.CreatedAt)}</dd>
                  <dt>Last login</dt><dd>{Widgets.Time(player.LastLoginAt)}</dd>
                  <dt>Flags</dt><dd>{(player.Flags == PlayerFlags.None ? Markup.Of($"<span class=\"muted\">none</span>") : FlagBadges(player.Flags))}</dd>
                </dl>
              </section>
              <form class="card" method="post" action="{Path}/{player.Id}/flags">{r.CsrfField}
                <h2>Flags</h2>
                {FlagFields.Select(f => Widgets.Check(f.Label + " (" + f.Name + ")", f.Name, f.Get(player.Flags), f.Hint))}
                <p><button type="submit">Save flags</button></p>
              </form>
            </div>
            <section class="card flush"><h2>Balances</h2>
              <table><thead><tr><th>Data key</th><th class="num">Balance</th><th class="num">Sum of ledger</th></tr></thead><tbody>{balanceRows}</tbody></table>
            </section>
            <section class="card flush"><h2>Ledger</h2>
              <table><thead><tr><th>Time</th><th>Data key</th><th class="num">Amount</th><th>Source</th></tr></thead>
              <tbody>{(entryRows.Count > 0 ? entryRows : [Widgets.EmptyRow(4, "No ledger entry.")])}</tbody></table>
              {Widgets.Pager(r, $"{Path}/{player.Id}", entries.Count > Widgets.PageSize)}
            </section>
            <div class="grid">
              <section class="card flush"><h2>Invitations</h2>
                <dl class="facts">
                  <dt>Entered code</dt><dd>{(player.FromInviteCode is { } code ? Markup.Of($"<code>{code}</code>") : Markup.Of($"<span class=\"muted\">none</span>"))}{(inviter is null ? Markup.Empty : Markup.Of($" from <a href=\"{Path}/{inviter.Id}\"><code>{inviter.UserId}</code></a>"))}</dd>
                  <dt>Players invited</dt><dd>{player.InviteCount} · rewards {Widgets.Amount(player.InviteReward)}</dd>
                </dl>
                {(invited.Count == 0 ? Markup.Empty : Markup.Of($"<ul class=\"plain\">{invited.Select(p => Markup.Of($"<li><a href=\"{Path}/{p.Id}\"><code>{p.UserId}</code></a> <span class=\"muted\">registered {Widgets.Time(p.CreatedAt)}</span></li>"))}</ul>"))}
              </section>
              <section class="card flush"><h2>Payouts</h2>
                <table><thead><tr><th>#</th><th>Requested</th><th>Product</th><th class="num">Amount</th><th>Status</th></tr></thead>
                <tbody>{(payouts.Count > 0
                    ? payouts.Select(p => Markup.Of($"<tr><td>{p.Id}</td><td>{Widgets.Time(p.CreatedAt)}</td><td>{p.ProductName}</td><td class=\"num\">{Widgets.Amount(p.Cost)}</td><td>{PayoutPages.StatusBadge(p.Status)}</td></tr>")).ToList()
                    : [Widgets.EmptyRow(5, "No payout requested.")])}</tbody></table>
              </section>
            </div>
            {reviewActions}
            """)));
    }

    /// <summary>
    /// The form states all the flags at once, so a post replaces the whole set rather than
    /// switching one flag.
    /// </summary>
    private static async Task<IResult> SetFlagsAsync(ConsoleRequest r)
    {
        // Besides proving that the player exists, this read keeps the old flags, which the
        // comparison after the write needs; it must stay ahead of SetFlagsAsync.
        if (r.RouteId() is not { } id || await r.Server.Accounts.GetAsync(id) is not { } player)
            return Responses.Refused(StatusCodes.Status404NotFound, "There is no such player.");
        // Browsers leave unticked boxes out of a post, so a missing field means off. The arguments
        // go by position and must follow the parameter order of PlayerFlags.
        var flags = new PlayerFlags(r.Checked("inBlackList"), r.Checked("isBlock"), r.Checked("isWarn"), r.Checked("isCloseGlobalDraw"));
        await r.Server.Accounts.SetFlagsAsync(id, flags, r.Now);
        // Only flags that differ from the earlier read are named: ticking "isWarn" on a player
        // without flags gives "isWarn on". Saving the form unchanged still writes the flags but
        // leaves no audit entry.
        var changes = FlagFields.Where(f => f.Get(flags) != f.Get(player.Flags)).Select(f => $"{f.Name} {(f.Get(flags) ? "on" : "off")}").ToList();
        if (changes.Count > 0) await r.AuditAsync("player.flags", $"player {player.UserId}", string.Join(", ", changes));
        return Responses.SeeOther(Notices.After($"{Path}/{id}", "flags", id));
    }

    /// <summary>
    /// Badges follow the table's order, and no flags give empty markup, which is why the profile
    /// writes "none" itself. The warning alone gets the milder style, as it restricts nothing.
    /// </summary>
    private static Markup FlagBadges(PlayerFlags flags) => Markup.Join(FlagFields.Where(f => f.Get(flags))
        .Select(f => Widgets.Badge(f.Label, f.Name == "isWarn" ? "warn" : "danger")));
}
