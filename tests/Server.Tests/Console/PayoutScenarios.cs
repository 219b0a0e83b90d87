/*
 * Decides payout requests through the console's pages, then reads the payout, the ledger and the
 * balance from the server's services, so that a right message cannot hide a wrong booking. The
 * cost leaves the player's balance when the request is made; approving therefore books nothing,
 * and rejecting books one refund. With 40 before and a cost of 10, the balance is 30 while pending
 * and once paid, and 40 again after a rejection. Two sealed classes run the scenarios, one per
 * database, and their tests share a server, so checks look for their own payout or compare before
 * with after.
 */
using System.Net;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>The payout queue: approving, rejecting with a refund, each once even when operators race; the dashboard's counts. Run on each database.</summary>
public abstract class PayoutScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task ApprovingMarksPaidOnceAndMovesNoMoney()
    {
        var request = await ConsoleData.PendingPayoutAsync(Server);
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        var queue = await browser.GetAsync("/console/payouts");
        // Found by its number, as other scenarios may have left payouts in the same queue.
        var row = queue.Document.QuerySelector($"tr[data-payout='{request.PayoutId}']")!;
        Assert.Contains(request.UserId, row.TextContent);
        Assert.Contains("+1 555 0100", row.TextContent);
        Assert.Contains("player@mail.example", row.TextContent);

        // Approving acts at once, without the confirming step that a rejection needs.
        var approved = await browser.PostAsync($"/console/payouts/{request.PayoutId}/approve", ("note", "PP-4711"));
        Assert.Equal($"Payout #{request.PayoutId} is approved and marked paid.", approved.Notice);
        Assert.Null(approved.Document.QuerySelector($"tr[data-payout='{request.PayoutId}']"));
        var payout = (await Server.Services.Payouts.GetAsync(request.PayoutId))!;
        Assert.Equal((PayoutStatus.Paid, "PP-4711"), (payout.Status, payout.Note));

        // Here the reject carries no confirm, yet it gets the same answer as a second approve: a
        // decided payout is reported as such before any question is asked.
        foreach (var again in new[] { "approve", "reject" })
            Assert.Equal($"Payout #{request.PayoutId} was already decided; nothing changed.",
                (await browser.PostAsync($"/console/payouts/{request.PayoutId}/{again}")).Notice);
        Assert.Equal(request.BalanceBefore - request.Cost, await ConsoleData.BalanceMatchingLedgerAsync(Server, request.Player.Id, Keys.Tree));
        Assert.Equal(PayoutStatus.Paid, (await Server.Services.Payouts.GetAsync(request.PayoutId))!.Status);
        var audit = await browser.GetAsync("/console/audit");
        // Three decisions were posted and one is logged; those that changed nothing leave no row
        // for this payout.
        Assert.Single(audit.Document.QuerySelectorAll("tbody tr"), tr => tr.TextContent.Contains($"payout #{request.PayoutId}"));
    }

    [SkippableFact]
    public async Task RejectingRefundsTheCostOnce()
    {
        var request = await ConsoleData.PendingPayoutAsync(Server, productIndex: 1);
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        // The cost is already gone while the request is pending, which is why a rejection has to
        // give it back.
        Assert.Equal(request.BalanceBefore - request.Cost, await ConsoleData.BalanceMatchingLedgerAsync(Server, request.Player.Id, Keys.Tree));

        // Rejecting cannot be undone: it asks first, on a page of its own, and changes nothing yet.
        var asked = await browser.PostAsync($"/console/payouts/{request.PayoutId}/reject", ("note", "address does not exist"));
        Assert.Equal($"Reject payout #{request.PayoutId}?", asked.Document.QuerySelector("h1")!.TextContent);
        // The question page carries the note in its form, so that confirming does not lose it.
        Assert.Equal("address does not exist", asked.Document.QuerySelector("form input[name=note]")!.GetAttribute("value"));
        Assert.Equal(PayoutStatus.Pending, (await Server.Services.Payouts.GetAsync(request.PayoutId))!.Status);

        var rejected = await browser.PostAsync($"/console/payouts/{request.PayoutId}/reject", ("note", "address does not exist"), ("confirm", "yes"));
        Assert.Equal($"Payout #{request.PayoutId} is rejected; its cost went back to the player's balance.", rejected.Notice);
        // A second confirmed rejection; its page is not looked at, because the ledger and the
        // balance below would show a second refund.
        await browser.PostAsync($"/console/payouts/{request.PayoutId}/reject", ("confirm", "yes"));

        // A refund's source names its payout, which ties the entry to this request. Ledger amounts
        // are in micros, so the cost is converted before the two are compared.
        var refunds = (await Server.Services.Ledger.EntriesAsync(request.Player.Id, Keys.Tree, 0, 100)).Where(e => e.Source == $"refund:{request.PayoutId}").ToList();
        Assert.Equal(Amounts.ToMicros(request.Cost), Assert.Single(refunds).Amount);
        Assert.Equal(request.BalanceBefore, await ConsoleData.BalanceMatchingLedgerAsync(Server, request.Player.Id, Keys.Tree));
        Assert.Equal(PayoutStatus.Rejected, (await Server.Services.Payouts.GetAsync(request.PayoutId))!.Status);
    }

    /// <summary>
    /// Two rows race a decision against itself and one races approve against reject, where either
    /// may win.
    /// </summary>
    [SkippableTheory]
    [InlineData("approve", "approve")]
    [InlineData("reject", "reject")]
    [InlineData("approve", "reject")]
    public async Task TwoOperatorsDecidingAtOnceApplyOneDecision(string first, string second)
    {
        var request = await ConsoleData.PendingPayoutAsync(Server);
        using var a = new ConsoleClient(Server);
        using var b = new ConsoleClient(Server);
        await a.SignInAsync(await TestOperator.CreateAsync(Server, "a"));
        await b.SignInAsync(await TestOperator.CreateAsync(Server, "b"));

        // Eight requests start together: the even ones are the first operator's, the odd ones the
        // second's, four each. All carry confirm, since a reject without it would only show the
        // question, and that page would be counted as a decision below.
        var pages = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            (i % 2 == 0 ? a : b).PostAsync($"/console/payouts/{request.PayoutId}/{(i % 2 == 0 ? first : second)}", ("confirm", "yes"))));
        Assert.All(pages, p => Assert.Equal(HttpStatusCode.OK, p.Status));
        // Those that come too late also get 200, so the winner is told by its notice: exactly one
        // page does not say that the payout was already decided.
        Assert.Single(pages, p => !p.Notice.Contains("already decided"));

        // The winner is not known beforehand, so the stored status decides what to expect:
        // rejected means one refund and the full balance, paid means no refund and the balance
        // less the cost. A mix, such as paid with a refund, fails.
        var status = (await Server.Services.Payouts.GetAsync(request.PayoutId))!.Status;
        var refunds = (await Server.Services.Ledger.EntriesAsync(request.Player.Id, Keys.Tree, 0, 100)).Count(e => e.Source == $"refund:{request.PayoutId}");
        Assert.Equal(status == PayoutStatus.Rejected ? 1 : 0, refunds);
        var expected = request.BalanceBefore - (status == PayoutStatus.Rejected ? 0 : request.Cost);
        Assert.Equal(expected, await ConsoleData.BalanceMatchingLedgerAsync(Server, request.Player.Id, Keys.Tree));
    }

    /// <summary>
    /// Compares the dashboard before and after one request, because the shared database holds other
    /// scenarios' rows. This relies on xUnit running the tests of one class one after another.
    /// </summary>
    [SkippableFact]
    public async Task DashboardCountsPlayersPayoutsAndTodaysLedger()
    {
        using var browser = new ConsoleClient(Server);
        await browser.SignInAsync(await TestOperator.CreateAsync(Server));
        var before = await browser.GetAsync("/console");
        var request = await ConsoleData.PendingPayoutAsync(Server, funds: 40);
        var after = await browser.GetAsync("/console");

        Assert.Equal(Figure(before, "Players") + 1, Figure(after, "Players"));
        Assert.Equal(Figure(before, "Pending payouts") + 1, Figure(after, "Pending payouts"));
        var (creditsBefore, debitsBefore) = TreeLedger(before);
        var (creditsAfter, debitsAfter) = TreeLedger(after);
        // The new player's funds show as a credit of 40 and the request's cost as a debit; debits
        // are negative, so their sum falls by the cost.
        Assert.Equal((40m, -request.Cost), (creditsAfter - creditsBefore, debitsAfter - debitsBefore));
    }

    /// <summary>
    /// Finds a tile by its exact label and reads the number beside it. A missing or repeated label
    /// throws, as does a number with other text around it.
    /// </summary>
    private static long Figure(ConsolePage page, string name) =>
        long.Parse(page.Document.QuerySelectorAll(".stat").Single(s => s.QuerySelector("span")!.TextContent == name).QuerySelector("b")!.TextContent);

    // Today's credits and debits of tree cash in the dashboard's ledger table (zero before the first entry).
    private static (decimal Credits, decimal Debits) TreeLedger(ConsolePage page)
    {
        // The ledger table is the page's second section and is found by position alone, so a
        // section put before it on the dashboard would break this helper.
        var row = page.Document.QuerySelectorAll("section")[1].QuerySelectorAll("tbody tr").FirstOrDefault(tr => tr.TextContent.Contains(Keys.Tree));
        if (row is null) return (0, 0);
        var cells = row.QuerySelectorAll("td").Select(td => td.TextContent.Trim()).ToList();
        // Credits are shown with a plus sign, which is cut off, while debits keep their minus:
        // "+40" gives 40 and "-12.5" gives -12.5. The invariant culture reads the point as the
        // decimal sign on any machine.
        return (decimal.Parse(cells[2].TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture),
            decimal.Parse(cells[3], System.Globalization.CultureInfo.InvariantCulture));
    }
}

public sealed class SqlitePayoutTests(SqliteFixture fixture) : PayoutScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresPayoutTests(PostgresFixture fixture) : PayoutScenarios(fixture), IClassFixture<PostgresFixture>;
