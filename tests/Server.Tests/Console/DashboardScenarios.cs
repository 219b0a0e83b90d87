/*
 * Seeds accounts, ledger entries, payouts and ad counts at chosen seconds, then reads the figures
 * back from the rendered dashboard or from the domain services. Most seeds sit on either side of a
 * UTC midnight, so an event counted on the wrong day changes an expected number. Other scenarios
 * cover the SVG markup, the keeping of past days' figures and today's decision counts. The private
 * helpers find a chart by its heading and a figure by day and series. Tests of one sealed class
 * share a fixture, so they keep apart by using their own days, series names or chart names.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using TapTree.Server.Domain;
using TapTree.Server.Domain.Dashboard;
using TapTree.Server.OperatorConsole.Html;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Console;

/// <summary>The dashboard's last 30 UTC days: each chart's figures for seeded days, around midnight UTC; run on each database.</summary>
public abstract partial class DashboardScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task EachChartCountsItsSeededDaysSplitAtMidnightUtc()
    {
        var services = Server.Services;
        var app = await Server.AppAsync();
        var today = ServerTime.Day(services.Now());
        // Three days back leaves room for events on day - 1, day and day + 1 that all lie before
        // today. The second in before still belongs to day - 1.
        var day = today - 3;
        var midnight = day * ServerTime.SecondsPerDay;
        var before = midnight - 1;
        // These days are seeded after they were over: what another test's view kept of them goes.
        await services.Database.WriteAsync(async s =>
        {
            await s.ExecuteAsync("DELETE FROM dashboard_days");
            await s.ExecuteAsync("DELETE FROM dashboard_days_done");
        });

        // The range's edges: the second before its first day is left out, its first second is in.
        await services.Accounts.RegisterAsync(app.Id, null, (today - 29) * ServerTime.SecondsPerDay - 1);
        // Thirty days counting both ends run from today - 29 to today. This second is the first
        // one counted, so that row must show 1 and not 2.
        await services.Accounts.RegisterAsync(app.Id, null, (today - 29) * ServerTime.SecondsPerDay);

        // One registration falls on day - 1 and two on day, which gives the expected 1 and 2.
        // Since p2 never reports a source, it becomes the "not reported" install.
        var p1 = await services.Accounts.RegisterAsync(app.Id, null, before);
        var p2 = await services.Accounts.RegisterAsync(app.Id, null, midnight);
        var p3 = await services.Accounts.RegisterAsync(app.Id, null, midnight + 5);
        await services.Database.WriteAsync(s => Accounts.ReportSourceAsync(s, p1, "ads", before));
        await services.Database.WriteAsync(s => Accounts.ReportSourceAsync(s, p3, "store", midnight + 5));
        // Each login continues from the account the previous one returned. The player p1 signs in
        // once on day - 1 and twice on day, yet counts once per day: with p2 that makes 2 for day,
        // not 3. Registering alone is no sign-in, so p3 adds nothing.
        var logged = await services.Accounts.LoginAsync(p1, before);
        logged = await services.Accounts.LoginAsync(logged, midnight);
        await services.Accounts.LoginAsync(logged, midnight + 100);
        await services.Accounts.LoginAsync(p2, midnight + 10);

        await services.Database.WriteAsync(async s =>
        {
            // Ledger amounts are in millionths, so 100_000_000 is shown as 100 and 500_000 as 0.5.
            // Sources such as "invite:7" and "invite:8" appear under the part before the colon, in
            // the chart of their own data key.
            await Ledger.CreditAsync(s, p1.Id, Keys.Tree, 100_000_000, "tree", before);
            await Ledger.CreditAsync(s, p1.Id, Keys.Tree, 2_000_000, "tree", midnight);
            await Ledger.CreditAsync(s, p2.Id, Keys.Tree, 500_000, "invite:7", midnight + 10);
            await Ledger.CreditAsync(s, p2.Id, Keys.Invite, 3_000_000, "invite:8", midnight + 11);
        });
        var product = (await services.Catalogue.ProductsAsync(app.Id, Keys.Tree))[0];
        var country = (await services.Catalogue.CountriesAsync(app.Id))[0];
        // A request and its decision count on their own days: this one is requested on day - 1 and
        // paid at the first second of day. The other is requested on day and rejected at the first
        // second of day + 1, where its refund is credited too.
        var paid = await services.Database.WriteAsync(s => Payouts.WithdrawAsync(s, app, p1, product.Id, country.Id, "+1 555 0101", "a@mail.example", before));
        var rejected = await services.Database.WriteAsync(s => Payouts.WithdrawAsync(s, app, p1, product.Id, country.Id, "+1 555 0101", "a@mail.example", midnight + 20));
        Assert.True(await services.Payouts.ApproveAsync(paid, "", midnight));
        Assert.True(await services.Payouts.RejectAsync(rejected, "", midnight + ServerTime.SecondsPerDay));

        var ads = (await services.CrossPromotion.ListAsync(app.Id)).SelectMany(p => p.Ads).Take(2).ToList();
        await services.Database.WriteAsync(async s =>
        {
            // Displays and taps are summed over both ads: 7 and 2 on day - 1, then 3 + 1 = 4 and 1
            // on day.
            foreach (var (ad, click, amount, at) in new[] { (0, false, 7L, before), (0, true, 2L, before), (0, false, 3L, midnight), (1, false, 1L, midnight), (1, true, 1L, midnight + 9) })
                Assert.True(await CrossPromotion.CountAsync(s, app.Id, ads[ad].Id, click, amount, at));
        });

        using var browser = new ConsoleClient(Server);
        var page = await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        Assert.Contains("00:00 UTC", page.Document.QuerySelector("main")!.TextContent);
        string D(long d) => Chart.DayLabel(d);
        // The product's cost is in whole units, so it is scaled to the ledger's unit before being
        // formatted as the page shows it.
        var cost = Amounts.Text(product.Cost * Amounts.Scale);
        // An expected null means the chart has no such series at all, whereas "0" means the series
        // exists but had nothing that day. So "refund" reads 0 on day - 1, because the refund on
        // day + 1 gives it a column.
        var cases = new (string Chart, long Day, string Series, string? Expected)[]
        {
            ("New players", today - 29, "new players", "1"),
            ("New players", day - 1, "new players", "1"),
            ("New players", day, "new players", "2"),
            ("Players signed in", day - 1, "sign-in days", "1"),
            ("Players signed in", day, "sign-in days", "2"),
            ("Cash credited by source", day - 1, "tree", "100"),
            ("Cash credited by source", day, "tree", "2"),
            // Each data key has its chart: cash and gems never add up.
            ("Cash credited by source", day, "invite", "0.5"),
            ("Gem credited by source", day, "invite", "3"),
            ("Gem credited by source", day, "tree", null),
            ("Cash credited by source", day + 1, "refund", cost),
            ("Cash credited by source", day - 1, "refund", "0"),
            // Withdrawals take cash: they are no credit.
            ("Cash credited by source", day - 1, "withdraw", null),
            ("Payout requests and decisions", day - 1, "requested", "1"),
            ("Payout requests and decisions", day - 1, "paid", "0"),
            ("Payout requests and decisions", day, "requested", "1"),
            ("Payout requests and decisions", day, "paid", "1"),
            ("Payout requests and decisions", day + 1, "rejected", "1"),
            ("Installs by source", day - 1, "ads", "1"),
            ("Installs by source", day, "store", "1"),
            ("Installs by source", day, "not reported", "1"),
            ("Installs by source", day, "ads", "0"),
            ("Cross-promotion displays and taps", day - 1, "displays", "7"),
            ("Cross-promotion displays and taps", day - 1, "taps", "2"),
            ("Cross-promotion displays and taps", day, "displays", "4"),
            ("Cross-promotion displays and taps", day, "taps", "1"),
        };
        foreach (var (chart, d, series, expected) in cases)
            Assert.True(PerDay(page, chart, D(d), series) == expected, $"{chart} on {D(d)}, {series}: {PerDay(page, chart, D(d), series)}, expected {expected}");
        Assert.Null(PerDayRow(page, "New players", D(today - 30)));
        // The newest day comes first in the table.
        Assert.Equal(D(today), page.Document.QuerySelectorAll("table.per-day")[0].QuerySelector("tbody tr")!.GetAttribute("data-day"));
        // Beside the chart, per series: today's figure and the range's total.
        var legend = Section(page, "Cross-promotion displays and taps").QuerySelectorAll("table.figures tbody tr").Select(Cells).ToList();
        // Nothing was seeded for today, hence the zeros; the totals are 7 + 3 + 1 = 11 displays
        // and 2 + 1 = 3 taps.
        Assert.Equal([["displays", "0", "11"], ["taps", "0", "3"]], legend);
    }

    [SkippableFact]
    public async Task TheChartsAreWellFormedSvgWithoutScriptsOrInlineStyles()
    {
        var user = await Server.Client.RegisterAsync();
        // This credit is the only "tree" entry dated today among these scenarios, which is why the
        // bar checked at the end must read exactly 3.
        Assert.Equal(ReqCode.Success, (await Server.Client.ChangeAsync(user, Keys.Tree, 3, "tree")).code);
        using var browser = new ConsoleClient(Server);
        var page = await browser.SignInAsync(await TestOperator.CreateAsync(Server));

        // Parsing is itself the well-formedness check, as XElement.Parse throws on broken markup.
        // It takes the raw HTML because an HTML parser would quietly repair mistakes.
        var drawings = SvgElement().Matches(page.Html).Select(m => XElement.Parse(m.Value)).ToList();
        // Only the charts carry the class "plot", one for each of the seven charts; other drawings
        // on the page still go through the checks below.
        Assert.Equal(7, drawings.Count(svg => (string?)svg.Attribute("class") == "plot"));
        foreach (var element in drawings.SelectMany(svg => svg.DescendantsAndSelf()))
        {
            Assert.DoesNotContain(element.Name.LocalName, new[] { "script", "foreignObject", "style", "a", "image", "use" });
            // Comparing local names also catches a namespaced attribute such as xlink:href. The
            // "on" prefix covers event handlers in any letter case.
            Assert.DoesNotContain(element.Attributes(), a => a.Name.LocalName.StartsWith("on", StringComparison.OrdinalIgnoreCase) || a.Name.LocalName is "style" or "href");
        }
        var today = Chart.DayLabel(ServerTime.Day(Server.Services.Now()));
        var bar = Section(page, "Cash credited by source").QuerySelectorAll("svg.plot rect title").Single(t => t.TextContent.StartsWith(today + " tree:", StringComparison.Ordinal));
        Assert.Equal($"{today} tree: 3", bar.TextContent);
    }

    [SkippableFact]
    public async Task AnOverDaysFiguresAreKeptWhileTodaysStayLive()
    {
        var services = Server.Services;
        var app = await Server.AppAsync();
        var now = services.Now();
        var today = ServerTime.Day(now);
        var player = await services.Accounts.RegisterAsync(app.Id, null, now);
        using var browser = new ConsoleClient(Server);
        var first = await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        // This first view makes the server keep the figures of days that are over. The series may
        // have no column yet, which counts as 0, since the later credit for today adds the column
        // and the old day then shows 0.
        var past = PerDay(first, "Cash credited by source", Chart.DayLabel(today - 5), "late") ?? "0";

        // Both credits come after the first view. The 4 units dated five days back must not show,
        // because that day is already kept, while the 1 unit dated now must.
        await services.Database.WriteAsync(async s =>
        {
            await Ledger.CreditAsync(s, player.Id, Keys.Tree, 4_000_000, "late", (today - 5) * ServerTime.SecondsPerDay + 60);
            await Ledger.CreditAsync(s, player.Id, Keys.Tree, 1_000_000, "late", services.Now());
        });
        var second = await browser.GetAsync("/console");
        Assert.Equal("1", PerDay(second, "Cash credited by source", Chart.DayLabel(today), "late"));
        Assert.Equal(past, PerDay(second, "Cash credited by source", Chart.DayLabel(today - 5), "late"));
    }

    [SkippableFact]
    public async Task TodaysDecisionsAreCountedByOutcomeFromTheDaysStart()
    {
        // A day of its own, far ahead, so that no other test's decisions fall in it.
        var services = Server.Services;
        var app = await Server.AppAsync();
        var day = ServerTime.Day(services.Now()) + 1000;
        var start = day * ServerTime.SecondsPerDay;
        var player = await services.Accounts.RegisterAsync(app.Id, null, start - 100);
        // A credit of 1,000 units, made before the day starts, pays for the four withdrawals
        // below.
        await services.Database.WriteAsync(s => Ledger.CreditAsync(s, player.Id, Keys.Tree, 1_000_000_000, "tree", start - 100));
        var product = (await services.Catalogue.ProductsAsync(app.Id, Keys.Tree))[0];
        var country = (await services.Catalogue.CountriesAsync(app.Id))[0];
        var ids = new List<long>();
        for (var i = 0; i < 4; i++)
            ids.Add(await services.Database.WriteAsync(s => Payouts.WithdrawAsync(s, app, player, product.Id, country.Id, "+1 555 0101", "a@mail.example", start - 50)));

        // One second before the day's start is left out, and the start itself is included. Of
        // three approvals two therefore count as paid, beside one rejection.
        Assert.True(await services.Payouts.ApproveAsync(ids[0], "", start - 1));
        Assert.True(await services.Payouts.ApproveAsync(ids[1], "", start));
        Assert.True(await services.Payouts.ApproveAsync(ids[2], "", start + 10));
        Assert.True(await services.Payouts.RejectAsync(ids[3], "", start + 20));

        var figures = await services.Figures.TodayAsync(app.Id, start + 30);
        Assert.Equal((2L, 1L), (figures.PaidToday, figures.RejectedToday));
    }

    /// <summary>
    /// The two cases sit on the boundary: one second short of the settling time yesterday is still
    /// open, and exactly at it yesterday is kept.
    /// </summary>
    [SkippableTheory]
    [InlineData(PastDays.SettleSeconds - 1, false)]
    [InlineData(PastDays.SettleSeconds, true)]
    public async Task ADayIsKeptOnlyOnceItsSettlingTimeHasPassed(long afterMidnight, bool kept)
    {
        // A random chart name ensures that no figures kept earlier under the same name can answer
        // for this run.
        var chart = "test-" + Guid.NewGuid().ToString("N")[..8];
        var today = ServerTime.Day(Server.Services.Now());
        var now = today * ServerTime.SecondsPerDay + afterMidnight;
        var days = new DayRange(today - 2, today);
        var asked = new List<DayRange>();
        // Records every range it is asked for, in order, and returns a different value per day: 8,
        // 9 and 10 for the three days. A day answered with another's figure would fail the
        // comparison.
        Task<List<DayValue>> Query(DayRange range)
        {
            asked.Add(range);
            return Task.FromResult(range.Days.Select(d => new DayValue(d, "s", d - today + 10)).ToList());
        }

        // Both views use the same moment, so any difference in what they ask for comes from what
        // the first one kept.
        var firstView = await PastDays.ChartAsync(Server.Services.Database, chart, 1, days, now, Query);
        var secondView = await PastDays.ChartAsync(Server.Services.Database, chart, 1, days, now, Query);
        var expected = days.Days.Select(d => new DayValue(d, "s", d - today + 10)).ToList();
        Assert.Equal(expected, firstView.OrderBy(v => v.Day));
        Assert.Equal(expected, secondView.OrderBy(v => v.Day));
        // The second view asks again only for what is not kept: today, and yesterday while it settles.
        var open = kept ? new DayRange(today, today) : new DayRange(today - 1, today);
        // The order of queries matters here. When yesterday is kept, the first view asks for today
        // - 2 to today - 1 and then for today, and the second only for today. While yesterday
        // settles, the first asks for today - 2 alone and then for yesterday and today, and the
        // second repeats just that last range.
        Assert.Equal(kept ? [new DayRange(today - 2, today - 1), open, open] : [new DayRange(today - 2, today - 2), open, open], asked);
    }

    // The logo's and the swatches' drawings are checked with the charts': none of them may run or fetch anything.
    [GeneratedRegex("<svg\\b.*?</svg>", RegexOptions.Singleline)]
    private static partial Regex SvgElement();

    /// <summary>
    /// Single throws when no chart or more than one has the title, so a renamed heading fails the
    /// test instead of reading as an absent figure.
    /// </summary>
    private static AngleSharp.Dom.IElement Section(ConsolePage page, string title) =>
        page.Document.QuerySelectorAll("section.chart").Single(s => s.QuerySelector("h2")!.TextContent == title);

    private static AngleSharp.Dom.IElement? PerDayRow(ConsolePage page, string chart, string day) =>
        Section(page, chart).QuerySelector($"table.per-day tr[data-day='{day}']");

    /// <summary>
    /// Finds the column by its header text and takes the cell at the same index, or null when the
    /// series or the day is absent. This holds only while a row has one td for each header in the
    /// same order; a row label written as th would shift the figures, because Cells collects td
    /// elements only.
    /// </summary>
    private static string? PerDay(ConsolePage page, string chart, string day, string series)
    {
        var table = Section(page, chart).QuerySelector("table.per-day")!;
        var column = table.QuerySelectorAll("thead th").Select(th => th.TextContent).ToList().IndexOf(series);
        if (column < 0) return null;
        return PerDayRow(page, chart, day) is { } row ? Cells(row)[column] : null;
    }

    private static string[] Cells(AngleSharp.Dom.IElement row) => [.. row.QuerySelectorAll("td").Select(td => td.TextContent.Trim())];
}

public sealed class SqliteDashboardTests(SqliteFixture fixture) : DashboardScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresDashboardTests(PostgresFixture fixture) : DashboardScenarios(fixture), IClassFixture<PostgresFixture>;
