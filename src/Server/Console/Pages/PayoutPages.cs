using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// The payout queue: pending requests with who asked, for what, and where to pay; approving marks a
/// request paid, rejecting refunds its cost through the ledger. Each happens once, even when two
/// operators decide the same request at the same moment.
/// </summary>
internal static class PayoutPages
{
    public const string Path = ConsoleEndpoints.Prefix + "/payouts";
    private const int MaxNote = 500;
    private static readonly string[] Filters = ["pending", "paid", "rejected", "all"];

    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/payouts", ConsoleEndpoints.Signed(console, ListAsync));
        group.MapPost("/payouts/{id}/approve", ConsoleEndpoints.Signed(console, r => DecideAsync(r, approve: true)));
        group.MapPost("/payouts/{id}/reject", ConsoleEndpoints.Signed(console, r => DecideAsync(r, approve: false)));
    }

    private static async Task<IResult> ListAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var filter = Filters.Contains(r.Query("status")) ? r.Query("status") : "pending";
        PayoutStatus? status = filter == "all" ? null : Enum.Parse<PayoutStatus>(filter, ignoreCase: true);
        var page = await r.Server.Payouts.ListAsync(app.Id, status, r.PageNumber * Widgets.PageSize, Widgets.PageSize + 1);
        var countries = (await r.Server.Catalogue.CountriesAsync(app.Id, includeDisabled: true)).ToDictionary(c => c.Id);
        var players = new Dictionary<long, PlayerInfo?>();
        foreach (var id in page.Select(p => p.PlayerId).Distinct()) players[id] = await r.Server.Accounts.GetAsync(id);
        var listPath = Path + "?status=" + filter;
        var returnTo = listPath + (r.PageNumber > 0 ? "&page=" + r.PageNumber : "");

        var showStatus = filter != "pending";
        var rows = page.Take(Widgets.PageSize).Select(p => Row(r, app, p, players[p.PlayerId], countries.GetValueOrDefault(p.CountryId), returnTo, showStatus)).ToList();
        var tabs = Filters.Select(f => Markup.Of(
            $"<a href=\"{Path}?status={f}\"{(f == filter ? new Markup(" class=\"active\"") : Markup.Empty)}>{char.ToUpperInvariant(f[0]) + f[1..]}</a>"));
        return Responses.Page(Layout.Page(r, "payouts", "Payouts", Markup.Of($"""
            <nav class="tabs">{tabs}</nav>
            <section class="card flush">
              <table class="payouts">
                <thead><tr><th>#</th><th>Requested</th><th>Player</th><th>Product</th><th class="num">Amount</th><th>Phone</th><th>E-mail</th><th>Country</th>{(showStatus ? Markup.Of($"<th>Status</th>") : Markup.Empty)}<th class="num">Decision</th></tr></thead>
                <tbody>{(rows.Count > 0 ? rows : [Widgets.EmptyRow(showStatus ? 10 : 9, filter == "pending" ? "No payout is waiting." : "No payout here.")])}</tbody>
              </table>
              {Widgets.Pager(r, listPath, page.Count > Widgets.PageSize)}
            </section>
            """)));
    }

    private static Markup Row(ConsoleRequest r, AppInfo app, PayoutInfo p, PlayerInfo? player, CountryInfo? country, string returnTo, bool showStatus)
    {
        var who = player is null ? Markup.Of($"<span class=\"muted\">#{p.PlayerId}</span>")
            : Markup.Of($"<a href=\"{PlayerPages.Path}/{p.PlayerId}\" title=\"{player.UserId}\"><code>{player.UserId}</code></a>");
        var where = country is null ? Markup.Of($"<span class=\"muted\">none</span>") : Markup.Of($"{country.Name} <span class=\"muted\">{country.Abbr}</span>");
        var decision = p.Status == PayoutStatus.Pending
            ? Markup.Of($"""
                <form class="decide" method="post" action="{Path}/{p.Id}/approve">{r.CsrfField}<input type="hidden" name="returnTo" value="{returnTo}">
                  <input type="text" name="note" maxlength="{MaxNote}" placeholder="Reference or reason" aria-label="Note for payout {p.Id}">
                  <button class="small" type="submit">Approve</button>
                  <button class="small danger" type="submit" formaction="{Path}/{p.Id}/reject">Reject</button>
                </form>
                """)
            : Markup.Of($"{Widgets.Time(p.DecidedAt)}{(p.Note.Length > 0 ? Markup.Of($"<br><span class=\"muted\">{p.Note}</span>") : Markup.Empty)}");
        var status = showStatus ? Markup.Of($"<td>{StatusBadge(p.Status)}</td>") : Markup.Empty;
        return Markup.Of($"""
            <tr data-payout="{p.Id}"><td>{p.Id}</td><td class="wrap">{Widgets.Time(p.CreatedAt)}</td><td class="id">{who}</td><td>{p.ProductName}</td>
            <td class="num">{Widgets.Amount(p.Cost)} <span class="muted">{DashboardPage.KeyName(app, p.DataKey)}</span></td>
            <td>{OrDash(p.Phone)}</td><td class="wrap">{OrDash(p.Email)}</td><td class="wrap">{where}</td>{status}<td class="actions">{decision}</td></tr>
            """);
    }

    private static Markup OrDash(string text) => text.Length > 0 ? Markup.Of($"{text}") : Markup.Of($"<span class=\"muted\">—</span>");

    public static Markup StatusBadge(PayoutStatus status) => status switch
    {
        PayoutStatus.Paid => Widgets.Badge("paid", "ok"),
        PayoutStatus.Rejected => Widgets.Badge("rejected", "danger"),
        _ => Widgets.Badge("pending", "warn"),
    };

    private static async Task<IResult> DecideAsync(ConsoleRequest r, bool approve)
    {
        var returnTo = r.Field("returnTo") is var back && back.StartsWith(Path, StringComparison.Ordinal) && !back.Contains("//") ? back : Path;
        if (r.RouteId() is not { } id || await r.Server.Payouts.GetAsync(id) is not { } payout) return Responses.SeeOther(Notices.After(returnTo, "missing", r.RouteId() ?? 0));
        var note = r.Field("note");
        if (note.Length > MaxNote) note = note[..MaxNote];
        var player = await r.Server.Accounts.GetAsync(payout.PlayerId);
        // The decision and its audit record commit together: neither is kept without the other.
        var record = r.AuditEntry(approve ? "payout.approve" : "payout.reject", $"payout #{id}",
            $"player {player?.UserId ?? "#" + payout.PlayerId}, {payout.ProductName}, {Amounts.Text(payout.Cost)} {payout.DataKey}" +
            (approve ? "" : " refunded") + (note.Length > 0 ? $"; note: {note}" : ""));
        var done = approve ? await r.Server.Payouts.ApproveAsync(id, note, r.Now, record) : await r.Server.Payouts.RejectAsync(id, note, r.Now, record);
        if (!done) return Responses.SeeOther(Notices.After(returnTo, "decided", id));
        return Responses.SeeOther(Notices.After(returnTo, approve ? "approved" : "rejected", id));
    }
}
