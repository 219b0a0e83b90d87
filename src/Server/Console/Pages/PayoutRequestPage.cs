/*
 * Builds the console page on which an operator judges a single payout request. ShowAsync loads the
 * reviewed row first, then the app, its risk settings and the linked players with their payouts,
 * and only then renders, so the markup works from data already in memory. The row stores its
 * reasons and links in serialized form, and Assessment parses both here. Nothing is written:
 * approving or rejecting is a form post to the payout routes.
 */
using Microsoft.AspNetCore.Http;
using TapTree.Server.Domain;
using TapTree.Server.Domain.Risk;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>One payout request: where to pay, its risk with the reasons, the player's flags, and the linked players with their payouts.</summary>
internal static class PayoutRequestPage
{
    public static async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        // The checks run left to right, so the review is loaded only when the route holds a usable
        // id. A bad id and an unknown payout give the same 404.
        if (r.RouteId() is not { } id || await r.Server.Payouts.ReviewOneAsync(id) is not { } row)
            return Responses.Refused(StatusCodes.Status404NotFound, "There is no such payout.");
        var (p, player) = (row.Payout, row.Player);
        // The payout's own app comes first, because the risk settings and key names below must
        // belong to it; the console's current app serves only when that lookup gives null.
        var app = await r.Server.Apps.GetAsync(p.AppId) ?? await r.AppAsync();
        var settings = await r.Server.Review.SettingsAsync(app.Id);
        var linked = Assessment.ParseLinked(row.Linked);
        // Linked players are fetched in one call and keyed by id. An id that brings back no player
        // is still listed, as "#" and the number, without flags.
        var players = new Dictionary<long, PlayerInfo>();
        foreach (var other in await r.Server.Review.PlayersAsync([.. linked.Select(l => l.PlayerId)])) players[other.Id] = other;
        // A lookup yields an empty sequence for an unknown key, so a linked player without payouts
        // gets an empty cell where a dictionary would throw.
        var history = (await r.Server.Payouts.ForPlayersAsync([.. linked.Select(l => l.PlayerId)])).ToLookup(x => x.PlayerId);
        var returnTo = $"{PayoutPages.Path}/{p.Id}";
        // The first cell's TryGetValue sets `o` for the flags after it, so the order of these
        // holes matters. ToList runs the query once, before Count and the table use it.
        var linkedRows = linked.Select(l => Markup.Of($"""
            <tr data-linked="{l.PlayerId}"><td class="id"><a href="{PlayerPages.Path}/{l.PlayerId}"><code>{(players.TryGetValue(l.PlayerId, out var o) ? o.UserId : "#" + l.PlayerId)}</code></a> {(o is null ? Markup.Empty : PayoutMarkup.Flags(o.Flags))}</td>
            <td class="wrap">{l.How}</td><td class="wrap">{Markup.Join(history[l.PlayerId].Select(h => Markup.Of($"<a href=\"{PayoutPages.Path}/{h.Id}\">#{h.Id}</a> {PayoutPages.StatusBadge(h.Status)}")))}</td></tr>
            """)).ToList();
        // Only a pending payout gets the form; any other status shows its badge, time and note.
        // Both buttons send the same fields, since Reject merely swaps the target address through
        // formaction.
        var decision = p.Status == PayoutStatus.Pending
            ? Markup.Of($"""
                <form class="decide wide" method="post" action="{PayoutPages.Path}/{p.Id}/approve">{r.CsrfField}<input type="hidden" name="returnTo" value="{returnTo}">
                  <input type="text" name="note" maxlength="{PayoutPages.MaxNote}" placeholder="Reference or reason" aria-label="Note">
                  <button type="submit">Approve</button> <button class="danger" type="submit" formaction="{PayoutPages.Path}/{p.Id}/reject">Reject…</button>
                </form>
                """)
            : Markup.Of($"<p>{PayoutPages.StatusBadge(p.Status)} {Widgets.Time(p.DecidedAt)} {p.Note}</p>");
        return Responses.Page(Layout.Page(r, "payouts", $"Payout #{p.Id}", Markup.Of($"""
            <div class="grid">
              <section class="card"><h2>Request</h2>
                <dl class="facts">
                  <dt>Player</dt><dd><a href="{PlayerPages.Path}/{player.Id}"><code>{player.UserId}</code></a> {PayoutMarkup.Flags(player.Flags)}</dd>
                  <dt>Requested</dt><dd>{Widgets.Time(p.CreatedAt)} · registered {Widgets.Time(player.CreatedAt)}</dd>
                  <dt>Product</dt><dd>{p.ProductName} · {Widgets.Amount(p.Cost)} {DashboardPage.KeyName(app, p.DataKey)}</dd>
                  <dt>Phone</dt><dd class="wrap">{PayoutMarkup.OrDash(PayoutMarkup.Address(r, p.Phone))}</dd>
                  <dt>E-mail</dt><dd class="wrap">{PayoutMarkup.OrDash(PayoutMarkup.Address(r, p.Email))}</dd>
                </dl>
                {decision}
              </section>
              <section class="card"><h2>Risk {PayoutMarkup.Risk(settings, row.Score, row.Held)}</h2>
                {(Assessment.ParseReasons(row.Reasons) is { Count: > 0 } reasons ? PayoutMarkup.Reasons(reasons) : Markup.Of($"<p class=\"muted\">No signal fired.</p>"))}
              </section>
            </div>
            <section class="card flush"><h2>Linked players</h2>
              <table><thead><tr><th>Player</th><th>How</th><th>Their payouts</th></tr></thead>
              <tbody>{(linkedRows.Count > 0 ? linkedRows : [Widgets.EmptyRow(3, "No other player is linked to this request.")])}</tbody></table>
            </section>
            """)));
    }
}
