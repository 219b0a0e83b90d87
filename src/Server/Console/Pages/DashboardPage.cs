/*
 * Builds the console's landing page from figures read at request time. ShowAsync loads the app,
 * today's figures and the charts one after another, turns the pending and ledger groups into table
 * rows, and puts it all into one page. ChartsAsync makes the chart list over a range that ends at
 * the request's own time, so the tables and charts share one idea of now. KeyName gives a data key
 * its display name here and in the payout list. Nothing is kept between requests.
 */
using Microsoft.AspNetCore.Http;
using TapTree.Server.Domain;
using TapTree.Server.Domain.Dashboard;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>The first page: players, the payout queue and today's ledger movement per data key, then the last 30 UTC days as charts.</summary>
internal static class DashboardPage
{
    /// <summary>
    /// Sets both the range of the charts and the number in the heading above them, so the two
    /// cannot disagree.
    /// </summary>
    public const int Days = 30;

    public static async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var f = await r.Server.Figures.TodayAsync(app.Id, r.Now);
        var charts = await ChartsAsync(app, r.Server.Figures, DayRange.Ending(r.Now, Days), r.Now);
        // Requests can be added up across data keys, unlike their amounts, which are in different
        // units. Above zero, the total also gives its tile the attention style.
        var pendingCount = f.Pending.Sum(p => p.Count);
        // Made a list here because the page asks for Count to choose between the rows and the
        // empty-table line.
        var pendingRows = f.Pending.Select(p => Markup.Of($"""
            <tr><td>{KeyName(app, p.DataKey)} <code class="muted">{p.DataKey}</code></td><td class="num">{p.Count}</td><td class="num">{Widgets.Amount(p.Amount)}</td></tr>
            """)).ToList();
        // Net is the sum of credits and debits, not their difference, so debits arrive as negative
        // amounts: credits of 120 and debits of -50 give a net of 70.
        var ledgerRows = f.Ledger.Select(l => Markup.Of($"""
            <tr><td>{KeyName(app, l.DataKey)} <code class="muted">{l.DataKey}</code></td><td class="num">{l.Entries}</td>
            <td class="num">{Widgets.Amount(l.Credits, signed: true)}</td><td class="num">{Widgets.Amount(l.Debits, signed: true)}</td>
            <td class="num">{Widgets.Amount(l.Credits + l.Debits, signed: true)}</td></tr>
            """)).ToList();
        return Responses.Page(Layout.Page(r, "dashboard", "Dashboard", Markup.Of($"""
            <div class="stats">
              <div class="stat"><span>Players</span><b>{f.Players}</b></div>
              <div class="stat"><span>New today</span><b>{f.NewToday}</b></div>
              <div class="stat"><span>Signed in today</span><b>{f.ActiveToday}</b></div>
              <div class="stat{(pendingCount > 0 ? new Markup(" attention") : Markup.Empty)}"><span>Pending payouts</span><b><a href="{ConsoleEndpoints.Prefix}/payouts">{pendingCount}</a></b></div>
              <div class="stat"><span>Paid / rejected today</span><b>{f.PaidToday} / {f.RejectedToday}</b></div>
            </div>
            <div class="grid">
              <section class="card flush"><h2>Pending payouts by data key</h2>
                <table><thead><tr><th>Data key</th><th class="num">Requests</th><th class="num">Amount</th></tr></thead>
                <tbody>{(pendingRows.Count > 0 ? pendingRows : [Widgets.EmptyRow(3, "No payout is waiting.")])}</tbody></table></section>
              <section class="card flush"><h2>Ledger today (UTC) by data key</h2>
                <table><thead><tr><th>Data key</th><th class="num">Entries</th><th class="num">Credits</th><th class="num">Debits</th><th class="num">Net</th></tr></thead>
                <tbody>{(ledgerRows.Count > 0 ? ledgerRows : [Widgets.EmptyRow(5, "No ledger entry today.")])}</tbody></table></section>
            </div>
            <h2 class="section">The last {Days} days</h2>
            <p class="muted">Days are UTC days: each starts at 00:00 UTC. Cash is in the units the game shows; today is counted up to now.</p>
            <div class="charts">{charts}</div>
            <p class="muted">App <b>{app.Name}</b> · server time {ServerTime.Text(r.Now)} UTC</p>
            """)));
    }

    private static async Task<List<Markup>> ChartsAsync(AppInfo app, Figures figures, DayRange days, long now)
    {
        // Credits are read first because their keys help decide which charts exist. Union keeps
        // first occurrences in order: app keys gold, cash and credited keys cash, zeta, alpha give
        // charts for gold, cash, alpha, zeta. A key the app no longer lists therefore still shows
        // its credits, and a listed key without credits gets an empty chart.
        var appId = app.Id;
        var credits = await figures.CreditsBySourceAsync(appId, days, now);
        // One chart per data key (their amounts do not add up); refunds of rejected payouts keep a series of their own.
        var creditCharts = app.DataKeys.Select(k => k.Key).Union(credits.Keys.Order(StringComparer.Ordinal)).Select(key =>
            new Chart($"{KeyName(app, key)} credited by source", ChartKind.Stacked, days, credits.GetValueOrDefault(key) ?? [], amounts: true, pinned: [RefundSeries]).Render());
        return
        [
        new Chart("New players", ChartKind.Stacked, days, await figures.NewPlayersAsync(appId, days, now)).Render(),
        // A player signing in on three days counts three times in the range's total: the series says so.
        new Chart("Players signed in", ChartKind.Stacked, days,
            [.. (await figures.SignedInAsync(appId, days, now)).Select(v => v with { Series = "sign-in days" })]).Render(),
        .. creditCharts,
        new Chart("Payout requests and decisions", ChartKind.Lines, days, await figures.PayoutsAsync(appId, days, now)).Render(),
        new Chart("Installs by source", ChartKind.Stacked, days, await figures.InstallsBySourceAsync(appId, days, now)).Render(),
        new Chart("Cross-promotion displays and taps", ChartKind.Lines, days, await figures.PromotionAsync(appId, days, now)).Render(),
        ];
    }

    /// <summary>
    /// Passed as the pinned series to the credit chart of each data key, whether or not that key
    /// had refunds in the range.
    /// </summary>
    private const string RefundSeries = "refund";

    /// <summary>
    /// Falls back to the raw key when the app does not know it, so old rows stay readable.
    /// </summary>
    public static string KeyName(AppInfo app, string dataKey) => app.FindDataKey(dataKey)?.Name ?? dataKey;
}
