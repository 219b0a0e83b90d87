/*
 * Checks the cash card, the product rows and the detail panel on the way to the redeem form.
 * Ordinary cases run on an online CashOutRig, where Book adds cash on the server; short, empty,
 * refused or failing replies come from a CaptureServer scripted before the rig is pointed at it.
 * The server's cash can arrive after the panel has opened, so tests step until the expected
 * figures show before they rely on them.
 */
using KorSDK;
using Loom;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Panels;

/// <summary>The cash rewards card, list and detail panel, against the real back end and, for odd catalogues, a scripted one.</summary>
public sealed class RewardsPanelTests
{
    [Theory]
    [InlineData(37.5f, 0.375f, "37.5/100")]
    [InlineData(250f, 1f, "100/100")]
    public async Task TheCardFollowsTheServersCash(float cash, float fill, string figures)
    {
        await using var rig = await CashOutRig.OnlineAsync();
        rig.Book(cash);
        _ = rig.Open<RewardsPanel>("RewardsPanel", null, out var panel);
        rig.Panels.Ads.StepUntil(() => panel.ProgressText!.Text == figures, 10);

        // Only the card is capped: 250 fills it to 1 and reads "100/100", while the model keeps
        // the full 250. A cash of 37.5 gives 37.5 / 100 = 0.375.
        Assert.Equal(fill, panel.Progress!.FillAmount, 3);
        Assert.Equal(cash, rig.Panels.Paypal.Paypal);
        Assert.Equal(rig.Products().Select(p => p.name), ListedNames(panel));
    }

    [Fact]
    public async Task ACardBelowOneHundredIsNotRedeemedAndAFullOneOpensTheFormForTheLastProduct()
    {
        await using var rig = await CashOutRig.OnlineAsync();
        rig.Book(99.5f);
        _ = rig.Open<RewardsPanel>("RewardsPanel", null, out var panel);
        rig.Panels.Ads.StepUntil(() => panel.ProgressText!.Text == "99.5/100", 10);
        rig.Panels.Click(panel, "RedeemCard");
        Assert.Equal(RewardsPanel.NotEnoughCash, rig.Panels.ToastText);
        Assert.Same(panel, rig.Panels.Popups.GetPopup());

        // Book adds to what is there, so 99.5 + 0.5 just reaches 100. The open panel has to be
        // told to ask again, which InitCard does.
        rig.Book(0.5f);
        panel.InitCard();
        rig.Panels.Ads.StepUntil(() => panel.ProgressText!.Text == "100/100", 10);
        rig.Panels.Click(panel, "RedeemCard");
        Assert.Equal("$100 PayPal", panel.CardName!.Text);
        var form = rig.Head<RedeemPanel>();
        Assert.Equal("Cash $100 PayPal", form.Cash!.Text);
        Assert.Equal(rig.Products()[^1].id, form.product!.id);
    }

    [Fact]
    public async Task ARedeemedRowIsNeverListedAgainAndTheOthersKeepTheirProducts()
    {
        await using var rig = await CashOutRig.OnlineAsync();
        // The key ends in the row's index, so this marks the third row as redeemed. It must be set
        // before the panel opens and builds its list.
        ArchiveService.Instance!.SetInt("PaypalRewardsItem2", 1);
        var products = rig.Products();
        var result = rig.Open<RewardsPanel>("RewardsPanel", null, out var panel);
        Assert.Equal(new[] { 0, 1, 3, 4, 5 }.Select(i => products[i].name), ListedNames(panel));
        // The remaining rows keep their own index instead of being counted anew. The archive key
        // is made from that index, so renumbering would mark the wrong product as redeemed.
        Assert.Equal([0, 1, 3, 4, 5], Items(panel).Select(i => i.Index));

        rig.Panels.Click(panel, "CloseButton");
        rig.Panels.Answer(result);
        _ = rig.Open<RewardsPanel>("RewardsPanel", null, out var again);
        Assert.Equal(new[] { 0, 1, 3, 4, 5 }.Select(i => products[i].name), ListedNames(again));
    }

    /// <summary>
    /// The first product costs 10. Either amount may cover it alone: 12 locally in the first case,
    /// 12 on the server in the second. The third case shows that they are not added, since 4 + 6
    /// would reach 10.
    /// </summary>
    [Theory]
    [InlineData(4f, 12f, true)]
    [InlineData(12f, 0f, true)]
    [InlineData(4f, 6f, false)]
    public async Task AnItemOpensWhenTheServersOrTheLocalCashCoversItsCost(float server, float local, bool opens)
    {
        await using var rig = await CashOutRig.OnlineAsync();
        rig.Book(server);
        _ = rig.Open<RewardsPanel>("RewardsPanel", null, out var panel);
        // The server's figure has to land in the model first. Otherwise its late arrival could
        // overwrite the local amount set on the next line.
        rig.Panels.Ads.StepUntil(() => rig.Panels.Paypal.Paypal == server, 10);
        rig.Panels.Paypal.Paypal = local;
        var first = Items(panel)[0];
        Assert.Equal(10, first.Product!.cost);

        rig.Panels.Click(PanelRig.Find(first.Owner, "Button"));
        if (opens)
        {
            var detail = rig.Head<RewardsItemPanel>();
            Assert.Same(first.Product, detail.Product);
        }
        else
        {
            rig.Panels.Ads.StepUntil(() => rig.Panels.ToastText != null, 10);
            Assert.Equal(RewardsPanel.NotEnoughCash, rig.Panels.ToastText);
            Assert.Same(panel, rig.Panels.Popups.GetPopup());
        }
    }

    [Fact]
    public async Task TheDetailPanelCapsEachConditionAtWhatIsNeededAndOpensTheFormOnlyWhenAllAreMet()
    {
        await using var rig = await CashOutRig.OnlineAsync();
        var product = rig.Products()[0];
        // Logins and tree level go beyond what is needed, 5 of 3 and 40 of 12, to show the cap.
        // Manure is one short at 149 of 150, so it alone keeps the button disabled.
        rig.Panels.Paypal.LoginCount = 5;
        rig.Panels.Material.UseManureCount = 149;
        ModelService.Instance!.GetModel<TreeModel>().TreeLevel = 40;
        var result = rig.Open<RewardsItemPanel>("RewardsItemPanel", new object[] { product, 0 }, out var detail);

        Assert.Equal(("Continuius login 3 days", "(3/3)"), (detail.Login!.Text, detail.LoginProgress!.Text));
        Assert.Equal(("Use Material 150 times", "(149/150)"), (detail.Manure!.Text, detail.ManureProgress!.Text));
        Assert.Equal(("Own Level 12 Tree", "(12/12)"), (detail.Tree!.Text, detail.TreeProgress!.Text));
        Assert.Equal(1f, detail.TreeBar!.FillAmount);
        Assert.False(detail.button!.GetFeature<Button>()!.Interactable);
        // The click on the disabled button is followed by one second of steps, so that a form
        // opened by mistake would have time to appear.
        rig.Panels.Click(detail.button);
        rig.Panels.Loom.Step(0.1f, 10);
        Assert.Same(detail, rig.Panels.Popups.GetPopup());

        rig.Panels.Click(detail, "CloseButton");
        Assert.Equal(false, rig.Panels.Answer(result));
        // The panel is closed and opened again after the change, and the second one shows the
        // button enabled.
        rig.Panels.Material.UseManureCount = 150;
        _ = rig.Open<RewardsItemPanel>("RewardsItemPanel", new object[] { product, 0 }, out var met);
        Assert.True(met.button!.GetFeature<Button>()!.Interactable);
        rig.Panels.Click(met.button);
        var form = rig.Head<RedeemPanel>();
        rig.Panels.Click(form, "CloseButton");
        // Closing the form without a withdraw leads back to the same detail panel, not to a new
        // one.
        Assert.Same(met, rig.Head<RewardsItemPanel>());
    }

    [Fact]
    public async Task ACatalogueShorterThanTheTableListsOnlyTheRowsItHas()
    {
        await using var server = await CaptureServer.StartAsync();
        // The full catalogue fills six rows. With two products the remaining rows of the table
        // have nothing to show and must stay out of the list.
        server.Reply(WirePaths.Products, Catalogue(("$1 Test", 1), ("$2 Test", 2)));
        server.Reply(WirePaths.DataQuery, """{"code":0,"msg":"","msgEn":"","data":{"value":3}}""");
        await using var rig = CashOutRig.Against(server.BaseAddress);
        _ = rig.Open<RewardsPanel>("RewardsPanel", null, out var panel);
        rig.Panels.Ads.StepUntil(() => panel.ProgressText!.Text == "3/100", 10);
        Assert.Equal(["$1 Test", "$2 Test"], ListedNames(panel));
    }

    [Fact]
    public async Task AFullCardWithAnEmptyCatalogueOpensNothing()
    {
        await using var server = await CaptureServer.StartAsync();
        server.Reply(WirePaths.Products, Catalogue());
        // A value of 120 passes the card's limit of 100, so only the missing last product can stop
        // the form from opening.
        server.Reply(WirePaths.DataQuery, """{"code":0,"msg":"","msgEn":"","data":{"value":120}}""");
        await using var rig = CashOutRig.Against(server.BaseAddress);
        _ = rig.Open<RewardsPanel>("RewardsPanel", null, out var panel);
        rig.Panels.Ads.StepUntil(() => panel.ProgressText!.Text == "100/100", 10);
        rig.Panels.Click(panel, "RedeemCard");
        rig.Panels.Loom.Step(0.1f, 10);

        Assert.Same(panel, rig.Panels.Popups.GetPopup());
        // The missing toast tells this case from a card below one hundred, which would show
        // NotEnoughCash.
        Assert.Null(rig.Panels.ToastText);
        Assert.Empty(ListedNames(panel));
    }

    [Fact]
    public async Task ARefusedCatalogueAndCashQueryLeaveAnEmptyListAndAnEmptyCard()
    {
        await using var server = await CaptureServer.StartAsync();
        server.Reply(WirePaths.Products, """{"code":1001,"msg":"","msgEn":"Sign error","data":{}}""");
        server.Reply(WirePaths.DataQuery, """{"code":1001,"msg":"","msgEn":"Sign error","data":{}}""");
        await using var rig = CashOutRig.Against(server.BaseAddress);
        // The local amount is set before the panel asks, so the last check can show that a refused
        // query leaves it at 42 and does not reset it.
        rig.Panels.Paypal.Paypal = 42f;
        _ = rig.Open<RewardsPanel>("RewardsPanel", null, out var panel);
        Assert.Null(panel.list);
        Assert.Empty(ListedNames(panel));
        Assert.Equal(42f, rig.Panels.Paypal.Paypal);
    }

    [Fact]
    public async Task TheCatalogueIsAskedAgainUntilItIsAnsweredAndOnlyThenIsThePanelShown()
    {
        await using var server = await CaptureServer.StartAsync();
        var asked = 0;
        // Increment returns the new count, so requests 1 and 2 fail with 500 and the third gets
        // the catalogue. The counter is changed and read with Interlocked and Volatile because the
        // reply may run on another thread than the test.
        server.Reply(WirePaths.Products, _ => Interlocked.Increment(ref asked) < 3
            ? new ScriptedReply(500, "")
            : ScriptedReply.Json(Catalogue(("$1 Test", 1))));
        await using var rig = CashOutRig.Against(server.BaseAddress);
        // Pop is used without Open, which would step on until the panel's entry is over and so
        // pass the stage checked here.
        _ = rig.Panels.Popups.Pop("RewardsPanel");
        rig.Panels.Ads.StepUntil(() => Volatile.Read(ref asked) >= 1, 10);
        // The pattern matches only a rewards panel whose _Panel is active, so one that is already
        // current but still hidden passes.
        Assert.False(rig.Panels.Popups.GetPopup() is RewardsPanel { _Panel.ActiveSelf: true });
        var panel = rig.Head<RewardsPanel>();
        Assert.Equal(3, Volatile.Read(ref asked));
        Assert.Equal(["$1 Test"], ListedNames(panel));
    }

    [Fact]
    public async Task UnansweredCashQueriesStopOnceThePanelIsClosed()
    {
        await using var server = await CaptureServer.StartAsync();
        server.Reply(WirePaths.Products, Catalogue(("$1 Test", 1)));
        server.Reply(WirePaths.DataQuery, _ => new ScriptedReply(500, ""));
        await using var rig = CashOutRig.Against(server.BaseAddress);
        var result = rig.Open<RewardsPanel>("RewardsPanel", null, out var panel);
        rig.Panels.Click(PanelRig.Find(panel.CashList!, "Button"));
        // Four requests must be in before the panel closes, which proves that failed queries are
        // being repeated and that there is something to stop.
        rig.Panels.Ads.StepUntil(() => server.RequestsTo(WirePaths.DataQuery).Count >= 4, 10);

        rig.Panels.Click(panel, "CloseButton");
        rig.Panels.Answer(result);
        // Requests already on their way may still arrive after the close, so the count is taken
        // only once they have had time to.
        rig.Panels.Ads.Settle(300);
        var after = server.RequestsTo(WirePaths.DataQuery).Count;
        // Thirty steps of a tenth make three seconds of game time, and Settle gives each step's
        // requests time to arrive. A query still repeating would raise the count.
        for (var i = 0; i < 30; i++)
        {
            rig.Panels.Loom.Step(0.1f);
            rig.Panels.Ads.Settle(10);
        }
        Assert.Equal(after, server.RequestsTo(WirePaths.DataQuery).Count);
        Assert.Null(rig.Panels.ToastText);
    }

    /// <summary>
    /// Rows that are redeemed or have no product are inactive, so the filter yields what the player
    /// sees, in list order.
    /// </summary>
    private static List<PaypalRewardsItem> Items(RewardsPanel panel) =>
        panel.CashList!.Children.Where(c => c.ActiveSelf).Select(c => c.GetFeature<PaypalRewardsItem>()!).ToList();

    private static List<string?> ListedNames(RewardsPanel panel) => Items(panel).Select(i => i.Cash!.Text).ToList<string?>();

    /// <summary>
    /// Builds an accepted product reply with ids counted from 1 by position, so the second product
    /// gets id 2. Called without products it gives an empty list with total 0, which is still a
    /// success and not a refusal.
    /// </summary>
    private static string Catalogue(params (string Name, int Cost)[] products) =>
        "{\"code\":0,\"msg\":\"\",\"msgEn\":\"\",\"data\":{\"list\":[" +
        string.Join(",", products.Select((p, i) => $"{{\"id\":{i + 1},\"name\":\"{p.Name}\",\"appWithdrawChannelId\":1,\"img\":\"\",\"cost\":{p.Cost}}}")) +
        $"],\"total\":{products.Length}}}}}";
}
