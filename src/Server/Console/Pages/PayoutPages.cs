/*
 * Shows the payout queue and decides single requests. ListAsync reads the filter and order through
 * Choice, fetches one page of rows and renders each with Row. DecideAsync handles the approve and
 * reject posts and, like PayoutBulk, ends in DecideOneAsync, where the audit entry joins the
 * change. Forms carry a return address, so after a decision the operator lands on the same filter,
 * order and page. Choice, ReturnTo and Note are shared with the export and the bulk handler.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TapTree.Server.Domain;
using TapTree.Server.Domain.Risk;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// The payout review queue: requests with who asked, for what, where to pay and their risk with its
/// reasons, sorted by risk or by age. Approving marks a request paid; rejecting, confirmed on a page of
/// its own, refunds its cost through the ledger. Each happens once, even when two operators decide
/// the same request at the same moment.
/// </summary>
internal static class PayoutPages
{
    public const string Path = ConsoleEndpoints.Prefix + "/payouts";
    /// <summary>
    /// Given to the browser as maxlength and enforced again by Note on the server.
    /// </summary>
    public const int MaxNote = 500;
    /// <summary>
    /// Must equal the number of header cells in ListAsync, as the empty-table line spans them all.
    /// </summary>
    private const int Columns = 11;
    /// <summary>
    /// Both the tabs, in this order, and the list of accepted values. Each name but "all" must be a
    /// PayoutStatus name, because Choice parses it as one.
    /// </summary>
    private static readonly string[] Filters = ["pending", "paid", "rejected", "all"];

    /// <summary>
    /// The order of registration does not matter: routing prefers a literal segment, so export.csv
    /// is not taken for an {id}.
    /// </summary>
    public static void Map(RouteGroupBuilder group, ConsoleServices console)
    {
        group.MapGet("/payouts", ConsoleEndpoints.Signed(console, ListAsync));
        group.MapGet("/payouts/export.csv", ConsoleEndpoints.Signed(console, PayoutExport.DownloadAsync));
        group.MapPost("/payouts/bulk", ConsoleEndpoints.Signed(console, PayoutBulk.DecideAsync));
        PayoutSettingsPage.Map(group, console);
        PayoutRiskActions.Map(group, console);
        group.MapGet("/payouts/{id}", ConsoleEndpoints.Signed(console, PayoutRequestPage.ShowAsync));
        group.MapPost("/payouts/{id}/approve", ConsoleEndpoints.Signed(console, r => DecideAsync(r, approve: true)));
        group.MapPost("/payouts/{id}/reject", ConsoleEndpoints.Signed(console, r => DecideAsync(r, approve: false)));
    }

    /// <summary>The list's filter and order from the query: status "pending" and order "risk" unless told otherwise.</summary>
    public static (string Filter, PayoutStatus? Status, bool ByRisk) Choice(ConsoleRequest r)
    {
        // An unknown status falls back to pending, which also keeps Enum.Parse below from throwing
        // on text from the address.
        var filter = Filters.Contains(r.Query("status")) ? r.Query("status") : "pending";
        // A null status means no restriction. For the order only the exact word "age" counts;
        // anything else, or nothing, sorts by risk.
        return (filter, filter == "all" ? null : Enum.Parse<PayoutStatus>(filter, ignoreCase: true), r.Query("sort") != "age");
    }

    private static async Task<IResult> ListAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var settings = await r.Server.Review.SettingsAsync(app.Id);
        var (filter, status, byRisk) = Choice(r);
        // Asks for one row more than a page holds, to learn whether another page follows without
        // counting them all. Page numbers start at 0: with 20 to a page, page 2 skips 40 rows and
        // asks for 21.
        var page = await r.Server.Payouts.ReviewAsync(app.Id, status, byRisk, r.PageNumber * Widgets.PageSize, Widgets.PageSize + 1);
        // Includes disabled countries, since an older request may point to one and should still
        // show its name.
        var countries = (await r.Server.Catalogue.CountriesAsync(app.Id, includeDisabled: true)).ToDictionary(c => c.Id);
        // Rebuilt from the parsed choice, so the links below carry only known words and never raw
        // query text.
        var sort = byRisk ? "risk" : "age";
        var listPath = $"{Path}?status={filter}&sort={sort}";
        // Unlike listPath, which the pager extends itself, this includes the page number, so a
        // decision on a later page leads back to that page.
        var returnTo = listPath + (r.PageNumber > 0 ? "&page=" + r.PageNumber : "");

        // Take drops the extra row, which served only to show that there is a next page.
        var rows = page.Take(Widgets.PageSize).Select(p => Row(r, app, settings, p, countries.GetValueOrDefault(p.Payout.CountryId), returnTo)).ToList();
        // A tab keeps the order but not the page number, because page 3 of one status means
        // nothing in another. The order links do the same the other way round.
        var tabs = Filters.Select(f => Markup.Of(
            $"<a href=\"{Path}?status={f}&sort={sort}\"{(f == filter ? new Markup(" class=\"active\"") : Markup.Empty)}>{char.ToUpperInvariant(f[0]) + f[1..]}</a>"));
        var sorts = new[] { ("risk", "Highest risk first"), ("age", "Oldest first") }.Select(s => Markup.Of(
            $"<a href=\"{Path}?status={filter}&sort={s.Item1}\"{(s.Item1 == sort ? new Markup(" class=\"active\" aria-current=\"true\"") : Markup.Empty)} data-sort=\"{s.Item1}\">{s.Item2}</a>"));
        // The CSV link carries the same filter and order as the list, and the pager offers a next
        // page only when the extra row arrived.
        return Responses.Page(Layout.Page(r, "payouts", "Payouts", Markup.Of($"""
            <nav class="tabs">{tabs}</nav>
            <div class="toolbar">
              <nav class="tabs small" aria-label="Order">{sorts}</nav>
              <a class="button ghost" href="{Path}/export.csv?status={filter}&sort={sort}">Download CSV</a>
              <a class="button ghost" href="{PayoutSettingsPage.Path}">Review settings</a>
            </div>
            {(filter == "pending" ? BulkForm(r, returnTo) : Markup.Empty)}
            <section class="card flush scroll">
              <table class="payouts">
                <thead><tr><th><span class="sr">Select</span></th><th>#</th><th>Requested</th><th>Player</th><th>Product</th><th class="num">Amount</th><th>Phone</th><th>E-mail</th><th>Country</th><th>Risk</th><th class="num">Decision</th></tr></thead>
                <tbody>{(rows.Count > 0 ? rows : [Widgets.EmptyRow(Columns, filter == "pending" ? "No payout is waiting." : "No payout here.")])}</tbody>
              </table>
              {Widgets.Pager(r, listPath, page.Count > Widgets.PageSize)}
            </section>
            """)));
    }

    // The selection's form; the rows' boxes join it through their form attribute.
    private static Markup BulkForm(ConsoleRequest r, string returnTo) => Markup.Of($"""
        <form id="bulk" class="toolbar" method="post" action="{Path}/bulk">{r.CsrfField}<input type="hidden" name="returnTo" value="{returnTo}">
          <input type="text" name="note" maxlength="{MaxNote}" placeholder="Note for the selected" aria-label="Note for the selected payouts">
          <button class="small" type="submit" name="action" value="approve">Approve selected</button>
          <button class="small danger" type="submit" name="action" value="reject">Reject selected…</button>
          <small class="muted">Held requests are not approved in bulk.</small>
        </form>
        """);

    /// <summary>
    /// Renders one request. Only a pending one gets a checkbox and decision form; a decided one
    /// shows its status, time and note instead.
    /// </summary>
    private static Markup Row(ConsoleRequest r, AppInfo app, RiskSettings settings, PayoutRow row, CountryInfo? country, string returnTo)
    {
        var (p, player) = (row.Payout, row.Player);
        var who = Markup.Of($"<a href=\"{PlayerPages.Path}/{p.PlayerId}\" title=\"{player.UserId}\"><code>{player.UserId}</code></a> {PayoutMarkup.Flags(player.Flags)}");
        // Null when the request's country id is not among the app's countries.
        var where = country is null ? Markup.Of($"<span class=\"muted\">none</span>") : Markup.Of($"{country.Name} <span class=\"muted\">{country.Abbr}</span>");
        var pending = p.Status == PayoutStatus.Pending;
        var select = pending
            ? Markup.Of($"<input type=\"checkbox\" form=\"bulk\" name=\"ids\" value=\"{p.Id}\" aria-label=\"Select payout {p.Id}\">")
            : Markup.Empty;
        // One form serves both decisions, so they share the note and return address: Approve uses
        // the form's action, and the Reject button overrides it with its own.
        var decision = pending
            ? Markup.Of($"""
                <form class="decide" method="post" action="{Path}/{p.Id}/approve">{r.CsrfField}<input type="hidden" name="returnTo" value="{returnTo}">
                  <input type="text" name="note" maxlength="{MaxNote}" placeholder="Reference or reason" aria-label="Note for payout {p.Id}">
                  <button class="small" type="submit">Approve</button>
                  <button class="small danger" type="submit" formaction="{Path}/{p.Id}/reject">Reject…</button>
                </form>
                """)
            : Markup.Of($"{StatusBadge(p.Status)} {Widgets.Time(p.DecidedAt)}{(p.Note.Length > 0 ? Markup.Of($"<br><span class=\"muted cut\" title=\"{p.Note}\">{p.Note}</span>") : Markup.Empty)}");
        // A data-score of -1 marks a request not yet assessed, keeping it apart from a real score
        // of 0. Phone and e-mail pass through Address before OrDash, so a viewer gets only masked
        // text, tooltips included.
        return Markup.Of($"""
            <tr data-payout="{p.Id}" data-score="{row.Score ?? -1}"><td>{select}</td><td><a href="{Path}/{p.Id}">{p.Id}</a></td><td class="wrap">{Widgets.Time(p.CreatedAt)}</td><td class="id">{who}</td><td class="wrap">{p.ProductName}</td>
            <td class="num">{Widgets.Amount(p.Cost)} <span class="muted">{DashboardPage.KeyName(app, p.DataKey)}</span></td>
            <td class="wrap">{PayoutMarkup.OrDash(PayoutMarkup.Address(r, p.Phone))}</td><td class="wrap">{PayoutMarkup.OrDash(PayoutMarkup.Address(r, p.Email))}</td><td class="wrap">{where}</td>
            <td class="risk">{PayoutMarkup.Risk(settings, row.Score, row.Held)}{PayoutMarkup.Reasons(Assessment.ParseReasons(row.Reasons))}</td><td class="actions">{decision}</td></tr>
            """);
    }

    /// <summary>
    /// An unlisted status would show as pending, so a new one needs its own line here.
    /// </summary>
    public static Markup StatusBadge(PayoutStatus status) => status switch
    {
        PayoutStatus.Paid => Widgets.Badge("paid", "ok"),
        PayoutStatus.Rejected => Widgets.Badge("rejected", "danger"),
        _ => Widgets.Badge("pending", "warn"),
    };

    /// <summary>A return address inside the payout pages, else the queue.</summary>
    public static string ReturnTo(ConsoleRequest r) =>
        r.Field("returnTo") is var back && back.StartsWith(Path, StringComparison.Ordinal) && !back.Contains("//") ? back : Path;

    /// <summary>
    /// Cuts instead of refusing, because maxlength binds only the browser: a note of 620 characters
    /// keeps its first 500.
    /// </summary>
    public static string Note(ConsoleRequest r) => r.Field("note") is var note && note.Length > MaxNote ? note[..MaxNote] : r.Field("note");

    /// <summary>
    /// Decides one request from the list or its own page. Each outcome but the confirmation page is
    /// a redirect with a notice, so reloading does not post again.
    /// </summary>
    private static async Task<IResult> DecideAsync(ConsoleRequest r, bool approve)
    {
        var returnTo = ReturnTo(r);
        // An id that does not parse and an unknown id give the same notice, with 0 standing in for
        // the number when there is none.
        if (r.RouteId() is not { } id || await r.Server.Payouts.GetAsync(id) is not { } payout) return Responses.SeeOther(Notices.After(returnTo, "missing", r.RouteId() ?? 0));
        var note = Note(r);
        // Spares the operator a confirmation for something already settled. It is not the guard
        // against two operators at once, as the status may still change after this read.
        if (payout.Status != PayoutStatus.Pending) return Responses.SeeOther(Notices.After(returnTo, "decided", id));
        // The question posts back to this same reject address, so the confirmed request is loaded
        // and checked again before anything is refunded.
        if (!approve && !Confirmation.Given(r))
            return Responses.Page(PayoutBulk.Confirm(r, [payout], note, returnTo, $"{Path}/{id}/reject"));
        // With unlessHeld false, a held request can be approved here, one at a time, which the
        // bulk approval leaves out.
        var done = await DecideOneAsync(r, payout, approve, note, unlessHeld: false);
        // False means the request was no longer open when the change was tried, for instance
        // because another operator was quicker.
        if (!done) return Responses.SeeOther(Notices.After(returnTo, "decided", id));
        return Responses.SeeOther(Notices.After(returnTo, approve ? "approved" : "rejected", id));
    }

    /// <summary>Decides one request with its audit record in the same transaction: neither is kept without the other.</summary>
    public static async Task<bool> DecideOneAsync(ConsoleRequest r, PayoutInfo payout, bool approve, string note, bool unlessHeld)
    {
        // Needed only for the wording of the audit record; if the account is not found, the record
        // names the player by number, such as #42.
        var player = await r.Server.Accounts.GetAsync(payout.PlayerId);
        // Spells out player, product, cost and data key, so the record can be read without looking
        // up the request. A rejection adds "refunded", and a note is added only if there is one.
        var record = r.AuditEntry(approve ? "payout.approve" : "payout.reject", $"payout #{payout.Id}",
            $"player {player?.UserId ?? "#" + payout.PlayerId}, {payout.ProductName}, {Amounts.Text(payout.Cost)} {payout.DataKey}" +
            (approve ? "" : " refunded") + (note.Length > 0 ? $"; note: {note}" : ""));
        // Both calls receive the audit record and report whether this call made the decision. Only
        // approval takes unlessHeld: a hold does not stop a rejection.
        return approve
            ? await r.Server.Payouts.ApproveAsync(payout.Id, note, r.Now, record, unlessHeld)
            : await r.Server.Payouts.RejectAsync(payout.Id, note, r.Now, record);
    }
}
