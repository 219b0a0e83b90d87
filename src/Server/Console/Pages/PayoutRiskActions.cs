/*
 * Shows the automatic review actions taken on a player and handles their undo. SectionAsync
 * returns a fragment that the player page embeds, and each action not yet undone carries a small
 * form posting to the route registered in Map. UndoAsync takes the action id from that route and
 * the player id from a hidden field, then redirects with a notice of the outcome.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>The automatic review actions on a player's page, each with its reasons and an undo for administrators.</summary>
internal static class PayoutRiskActions
{
    public static void Map(RouteGroupBuilder group, ConsoleServices console) =>
        group.MapPost("/payouts/actions/{id}/undo", ConsoleEndpoints.Signed(console, UndoAsync));

    public static async Task<Markup> SectionAsync(ConsoleRequest r, long playerId)
    {
        // UndoneAt decides the last cell: once set, the row names who undid the action and when,
        // and otherwise it offers the button. The hidden player field exists so that UndoAsync can
        // find its way back to this page.
        var actions = await r.Server.Review.ActionsAsync(playerId);
        var rows = actions.Select(a => Markup.Of($"""
            <tr data-action="{a.Id}"><td>{Widgets.Time(a.CreatedAt)}</td><td>{Widgets.Badge(a.Action, a.Action == "warn" ? "warn" : "danger")}</td>
            <td><a href="{PayoutPages.Path}/{a.PayoutId}">#{a.PayoutId}</a></td><td class="wrap">{a.Reasons}</td>
            <td class="actions">{(a.UndoneAt is { } undone
                ? Markup.Of($"<span class=\"muted\">undone {Widgets.Time(undone)} by {a.UndoneBy ?? ""}</span>")
                : Markup.Of($"<form method=\"post\" action=\"{PayoutPages.Path}/actions/{a.Id}/undo\">{r.CsrfField}<input type=\"hidden\" name=\"player\" value=\"{playerId}\"><button class=\"small\" type=\"submit\">Undo</button></form>"))}</td></tr>
            """)).ToList();
        return Markup.Of($"""
            <section class="card flush" id="review-actions"><h2>Automatic review actions</h2>
              <table><thead><tr><th>Time</th><th>Action</th><th>Payout</th><th>Reasons</th><th class="num"></th></tr></thead>
              <tbody>{(rows.Count > 0 ? rows : [Widgets.EmptyRow(5, "No automatic action was taken on this player.")])}</tbody></table>
            </section>
            """);
    }

    private static async Task<IResult> UndoAsync(ConsoleRequest r)
    {
        // A player field that is no number sends the operator to the payout queue. The prefix test
        // on `back` below relies on this choice: it tells whether parsing succeeded, so the audit
        // entry names a player only then.
        var back = long.TryParse(r.Field("player"), out var player) ? $"{PlayerPages.Path}/{player}" : PayoutPages.Path;
        if (r.RouteId() is not { } id) return Responses.Refused(StatusCodes.Status404NotFound, "There is no such action.");
        var done = await r.Server.Review.UndoAsync(id, r.Session.Username,
            r.AuditEntry("risk.undo", $"automatic action #{id}", back.StartsWith(PlayerPages.Path, StringComparison.Ordinal) ? $"player #{player}" : ""));
        // A false result is no error page; it redirects as well, with the "not-undone" notice.
        return Responses.SeeOther(Notices.After(back, done ? "undone" : "not-undone", id));
    }
}
