using System.Text.RegularExpressions;
using AdMeld;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Game.Panels;
using TapTree.Game.Scenes;
using TapTree.Game.Tests.Panels;
using TapTree.Server;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// Cash from the tree to a payout the operator approves, and an invitation from one player to another,
/// played through the panels against the real server and its console.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class CashOutFlowTests : IAsyncLifetime
{
    private const string TreeCash = "treePayPal";
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "taptree-cashout-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer _server = null!;

    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(_dataDir);

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task TreeCashEarnedOnTheMainScreenIsRedeemedThroughTheFormAndPaidOnceTheOperatorApproves()
    {
        // The cash offer is made only to a player who entered an inviter's code.
        string code;
        using (var inviter = new Player(_server).LogIn()) code = inviter.Ok<ReqUserInfo>(inviter.Kor.GetUserInfo).inviteCode!;

        using var game = new GameRun(_server);
        var userId = game.Kor.UserId!;
        EnterInvitation(game, code);

        // Tap level-ups with coins enough, each cash offer taken through a rewarded video, until the
        // server's tree cash covers the first product.
        var product = game.Ok<ReqProducts>(cb => game.Kor.GetProducts(TreeCash, cb)).list![0];
        var touch = game.Model<TouchModel>();
        var earned = 0f;
        while (earned < product.cost)
        {
            var level = touch.TouchLevel;
            var bonus = touch.GetTocuhUpAwardPapal();
            Assert.True(bonus > 0);
            TakeLevelUpOffer(game);
            Assert.Equal(level + 1, touch.TouchLevel);
            earned += bonus;
            Assert.Equal(earned, game.Ok<ReqQuery>(cb => game.Kor.QueryData(TreeCash, cb)).value, 3);
        }
        Assert.Equal(0f, game.Model<MoneyModel>().Money);

        // The row's other conditions are this device's progress, set rather than played.
        game.Model<PaypalModel>().LoginCount = 3;
        game.Model<MaterialModel>().UseManureCount = 150;
        game.Model<TreeModel>().TreeLevel = 12;

        var rewards = OpenRewards(game);
        game.Until(() => rewards.ProgressText!.Text == Card(earned), "the card at the cash earned");
        var row = Rows(rewards)[0];
        Assert.Equal(product.id, row.Product!.id);
        game.Tap(PanelRig.Find(row.Owner, "Button"));
        var detail = game.Head<RewardsItemPanel>();
        Assert.Equal(product.id, detail.Product!.id);
        game.Tap(detail.button!);

        var form = game.Head<RedeemPanel>();
        game.Until(() => form.OptionsReady, "the country list");
        game.Tap(form.Countries!.Owner);
        game.Tap(CountryRow(form, "Japan"));
        var japan = form.Countrie!.Single(c => c.name == "Japan").id;
        Assert.Equal(japan, form.countryId);
        game.Type(form.phone!, "5550100");
        game.Type(form.email!, "winner@example.com");
        game.Tap(form, "RedeemButton");
        game.Until(() => game.ToastText == RedeemPanel.Completed, "the redeem completed");
        // The form and the row's panel close on the paid answer, back to the list.
        game.Until(() => game.Popups.GetPopup() == rewards, "back on the rewards list");
        Assert.Equal(earned - product.cost, game.Ok<ReqQuery>(cb => game.Kor.QueryData(TreeCash, cb)).value, 3);

        using (var console = await OperatorConsole.SignInAsync(_server.BaseAddress, _dataDir))
        {
            var pending = await console.GetAsync("/console/payouts");
            var payout = PayoutOf(pending, userId);
            Assert.Contains("winner@example.com", Row(pending, payout));
            Assert.Contains("5550100", Row(pending, payout));
            Assert.Contains(product.name!, Row(pending, payout));
            Assert.Contains("Japan", Row(pending, payout));

            var afterApprove = await console.PostAsync($"/console/payouts/{payout}/approve", ("returnTo", "/console/payouts"), ("note", "sent"));
            Assert.DoesNotContain($"data-payout=\"{payout}\"", afterApprove);
            var paid = await console.GetAsync("/console/payouts?status=paid");
            Assert.Contains("paid", Row(paid, payout));
            Assert.Contains("sent", Row(paid, payout));
        }

        // The player's card and list, opened again from the main screen once the payout is approved.
        CloseAll(game);
        // The list's cash query must not sign as the one before it, which the server would answer again.
        Player.NextSecond();
        var again = OpenRewards(game);
        var left = earned - product.cost;
        game.Until(() => again.ProgressText!.Text == Card(left), "the card less the payout");
        Assert.Equal(left / 100f, again.Progress!.FillAmount, 3);
        Assert.DoesNotContain(Rows(again), r => r.Product!.id == product.id);
        Assert.Equal(left, game.Ok<ReqQuery>(cb => game.Kor.QueryData(TreeCash, cb)).value, 3);
        Assert.Equal(left, game.Model<PaypalModel>().Paypal, 3);
    }

    [Fact]
    public void ASecondPlayerEnteringTheFirstOnesCodeMovesTheFirstOnesTasksAndInvitationCash()
    {
        string inviter;
        string code;
        using (var first = new Device(_server))
        {
            inviter = first.Kor.UserId!;
            var panel = first.OpenInvitePanel();
            var invite = panel.Owner.GetFeature<Invite>()!;
            code = invite.inviteCode!.Text;
            Assert.Matches("^[A-Z0-9]{4,}$", code);
            Assert.Equal(("0", "0/500"), (panel.count!.Text, first.Row(panel, 0).ProgressText!.Text));
        }

        using (var second = new Device(_server))
        {
            var panel = second.OpenInvitePanel();
            var invite = panel.Owner.GetFeature<Invite>()!;
            second.Rig.Click(invite.inputField!.Owner);
            second.Rig.Loom.Backend.Script.Type(code.ToLowerInvariant());
            second.Rig.Loom.Step();
            second.Rig.Click(panel, "ReceiveButton");
            second.Rig.Ads.StepUntil(() => second.Rig.ToastText != null, 10);
            Assert.Equal(InviteTexts.Invited, second.Rig.ToastText);
            second.Rig.Ads.StepUntil(() => !invite.Receive!.ActiveSelf, 10);
            Assert.True(second.Kor.hasFilledInviteCode);
            Assert.Equal(1f, second.Balance(InviteTexts.CashKey));
        }

        using var back = new Device(_server, inviter);
        var reloaded = back.OpenInvitePanel();
        var own = reloaded.Owner.GetFeature<Invite>()!;
        Assert.Equal(("1", "1", "1/500"), (reloaded.count!.Text, own.count!.Text, back.Row(reloaded, 0).ProgressText!.Text));
        var cash = PanelRig.Find(PanelRig.Find(reloaded.Owner, "InviteCash"), "Value").GetFeature<TapTree.Engine.Ui.Label>()!;
        back.Rig.Ads.StepUntil(() => cash.Text == "1", 10);
    }

    /// <summary>Opens the invitations from the main screen, enters the code and closes the panel once it is taken.</summary>
    private static void EnterInvitation(GameRun game, string code)
    {
        game.Tap(game.Find("InviteButton"));
        var panel = game.Head<InvitePanel>();
        var invite = panel.Owner.GetFeature<Invite>()!;
        game.Type(invite.inputField!, code);
        game.Tap(panel, "ReceiveButton");
        game.Until(() => game.Kor.hasFilledInviteCode && !invite.Receive!.ActiveSelf, "the code taken");
        // Taking a code is followed by an interstitial, which covers the panel until it is closed.
        game.CloseInterstitial();
        CloseAll(game);
    }

    /// <summary>Gives the coins the next tap level costs, presses the level-up button and takes the cash offer through a video.</summary>
    private static void TakeLevelUpOffer(GameRun game)
    {
        var touch = game.Model<TouchModel>();
        game.Model<MoneyModel>().Money = touch.GetTocuhUpMoney();
        game.Until(UnionAdsHelper.Instance.IsRewardedVideoAvailable, "a loaded video");
        game.Tap(game.Find("LevelUpButton"));
        var award = game.Head<AwardPanel>();
        game.Tap(award.AdButton!);
        game.WatchVideo(16f);
        game.Until(() => award.IsDestroyed, "the award panel closed");
    }

    /// <summary>The card's figures for <paramref name="cash"/> of the hundred it fills at.</summary>
    private static string Card(float cash) => $"{Math.Round(cash, 2).ToString(System.Globalization.CultureInfo.InvariantCulture)}/100";

    private static RewardsPanel OpenRewards(GameRun game)
    {
        game.Tap(game.Find("RewardsButton"));
        return game.Head<RewardsPanel>();
    }

    /// <summary>Closes the open panels by their close buttons, top first.</summary>
    private static void CloseAll(GameRun game)
    {
        while (game.Popups.GetPopup() is { } head)
        {
            // A panel that reloads shows its card, and with it the close button, once the reload is over.
            var close = PanelRig.Find(head.Owner, "CloseButton");
            game.Step(0.1f, 6);
            game.Until(() => close.ActiveInHierarchy, $"{head.Owner.Name} shown");
            game.Step(0.1f, 6);
            game.Tap(close);
            // The stack keeps the pointer from the screen until the panel's exit is over.
            game.Until(() => head.IsDestroyed, $"{head.Owner.Name} closed");
        }
    }

    private static List<PaypalRewardsItem> Rows(RewardsPanel panel) =>
        panel.CashList!.Children.Where(c => c.ActiveSelf).Select(c => c.GetFeature<PaypalRewardsItem>()!).ToList();

    /// <summary>The row of the open country list that shows <paramref name="name"/>.</summary>
    private static SceneObject CountryRow(RedeemPanel form, string name)
    {
        var buttons = new List<TapTree.Engine.Ui.Button>();
        form.Countries!.List!.GetFeaturesInChildren(buttons);
        return buttons.Select(b => b.Owner).Single(o => o.Name.EndsWith(": " + name));
    }

    /// <summary>The id of the one payout row that names <paramref name="userId"/>.</summary>
    private static string PayoutOf(string html, string userId)
    {
        var rows = Regex.Matches(html, "<tr data-payout=\"(\\d+)\"[^>]*>(.*?)</tr>", RegexOptions.Singleline)
            .Where(m => m.Groups[2].Value.Contains(userId)).ToList();
        return Assert.Single(rows).Groups[1].Value;
    }

    private static string Row(string html, string payout) =>
        Regex.Match(html, $"<tr data-payout=\"{payout}\"[^>]*>(.*?)</tr>", RegexOptions.Singleline).Groups[1].Value;

    /// <summary>One player's device: the panels' run with its own preference store and a client logged in to the server.</summary>
    private sealed class Device : IDisposable
    {
        public Device(EmbeddedServer server, string? userId = null)
        {
            Rig = new PanelRig();
            InvitePanels.Register(Rig.Loom.Resources);
            if (userId != null) Preferences.Shared.SetString(Kor.UserIdPreference, userId);
            Kor = Rig.AddKor(server.BaseAddress, server.AppKey, server.AppSecret);
            var login = Kor.StartRoutine(Kor.WaitForLogin(Kor.StartLoginTimeout))!;
            Rig.Ads.StepUntil(() => login.IsDone, 10);
            Assert.True(Kor.isLogin);
        }

        public PanelRig Rig { get; }

        public Kor Kor { get; }

        public ReqContainer<T> Call<T>(Func<Action<ReqContainer<T>?>, TapTree.Engine.Routines.Routine?> call) where T : class, new()
        {
            Player.NextSecond();
            ReqContainer<T>? reply = null;
            var done = false;
            call(r => (reply, done) = (r, true));
            Rig.Ads.StepUntil(() => done, 10);
            Assert.NotNull(reply);
            return reply;
        }

        public T Ok<T>(Func<Action<ReqContainer<T>?>, TapTree.Engine.Routines.Routine?> call) where T : class, new()
        {
            var reply = Call(call);
            Assert.True(reply.code == ReqCode.Success, $"refused with {reply.code}: {reply.msgEn}");
            return reply.data;
        }

        public float Balance(string key) => Ok<ReqQuery>(cb => Kor.QueryData(key, cb)).value;

        public InvitePanel OpenInvitePanel()
        {
            Rig.Popups.Pop("InvitePanel");
            InvitePanel? panel = null;
            Rig.Ads.StepUntil(() => (panel = Rig.Popups.GetPopup() as InvitePanel) is { _Panel.ActiveSelf: true }, 15);
            Rig.Loom.Step(0.1f, 6);
            return panel!;
        }

        public TaskItem Row(InvitePanel panel, int index) => panel.TaskList!.Children[index].GetFeature<TaskItem>()!;

        public void Dispose() => Rig.Dispose();
    }
}
