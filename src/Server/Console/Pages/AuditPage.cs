/*
 * Shows the audit log one page at a time, as a read-only table whose action badges are coloured by
 * kind.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>The audit log: every operator action, newest first.</summary>
internal static class AuditPage
{
    public const string Path = ConsoleEndpoints.Prefix + "/audit";

    public static void Map(RouteGroupBuilder group, ConsoleServices console) => group.MapGet("/audit", ConsoleEndpoints.Signed(console, ShowAsync));

    private static async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        // Asks for one entry more than a page holds. The extra one is never shown; its presence
        // tells the pager that a further page exists. Page numbers count from 0: with 50 to a
        // page, page 2 would skip 100 entries and ask for 51.
        var entries = await r.Console.Audit.ListAsync(r.PageNumber * Widgets.PageSize, Widgets.PageSize + 1);
        var rows = entries.Take(Widgets.PageSize).Select(e => Markup.Of($"""
            <tr><td>{Widgets.Time(e.CreatedAt)}</td><td>{e.OperatorName}</td><td>{Widgets.Badge(e.Action, Kind(e.Action))}</td>
            <td>{e.Target}</td><td>{e.Detail}</td><td class="mono">{e.Address}</td></tr>
            """)).ToList();
        return Responses.Page(Layout.Page(r, "audit", "Audit log", Markup.Of($"""
            <section class="card flush"><table>
              <thead><tr><th>Time</th><th>Operator</th><th>Action</th><th>Target</th><th>Detail</th><th>Address</th></tr></thead>
              <tbody>{(rows.Count > 0 ? rows : [Widgets.EmptyRow(6, "Nothing recorded yet.")])}</tbody></table>
              {Widgets.Pager(r, Path, entries.Count > Widgets.PageSize)}
            </section>
            """)));
    }

    /// <summary>
    /// Matches the exact action names passed to AuditAsync. A name not listed, such as
    /// catalogue.product, gets the neutral info badge, so a new action works without an entry here.
    /// </summary>
    private static string Kind(string action) => action switch
    {
        "payout.approve" => "ok",
        "payout.reject" or "login.locked" => "danger",
        "player.flags" or "app.update" or "operator.password" => "warn",
        _ => "info",
    };
}
