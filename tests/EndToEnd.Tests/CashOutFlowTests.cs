using System.Text.RegularExpressions;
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
    public async Task TreeCashEarnedThroughTheAwardPanelIsPaidOutOnceTheOperatorApproves()
    {
        string userId;
        using (var device = new Device(_server))
        {
            userId = device.Kor.UserId!;
            var rig = device.Rig;
            rig.ServeVideos();
            // The main screen's tap level-up: the level's cash bonus, offered for a rewarded video.
            var touch = ModelService.Instance!.GetModel<TouchModel>();
            var bonus = touch.GetTocuhUpAwardPapal();
            var offer = rig.Open<AwardPanel>("AwardPanel", new object[] { "PaypalAd", bonus, "touchMoney_" + touch.GetTocuhMoney() }, out var award);
            rig.Click(award.AdButton!);
            rig.WatchVideo(16f);
            Assert.Equal(true, rig.Answer(offer));
            touch.TouchLevel += 1;
            Assert.Equal(bonus, device.Balance(TreeCash), 4);

            // The rest of the first card as a prize that needs no video.
            var product = device.Ok<ReqProducts>(cb => device.Kor.GetProducts(TreeCash, cb)).list![0];
            var prize = rig.Open<AwardPanel>("AwardPanel", new object[] { "PaypalNoAd", product.cost - bonus, "lottery" }, out var get);
            rig.Click(get.GetButton!);
            Assert.Equal(true, rig.Answer(prize));
            Assert.Equal(product.cost, rig.Paypal.Paypal, 4);
            Assert.Equal(product.cost, device.Balance(TreeCash), 4);

            // The redeem form's request.
            var country = device.Ok<ReqCountries>(cb => device.Kor.GetCountries(cb)).list![0];
            device.Ok<ReqWithdraw>(cb => device.Kor.Withdraw(product.id, country.id, "", "winner@example.com", cb));
            Assert.Equal(0f, device.Balance(TreeCash), 4);
        }

        using var console = await OperatorConsole.SignInAsync(_server.BaseAddress, _dataDir);
        var pending = await console.GetAsync("/console/payouts");
        var payout = PayoutOf(pending, userId);
        Assert.Contains("winner@example.com", Row(pending, payout));
        Assert.Contains("$10 PayPal", Row(pending, payout));

        var afterApprove = await console.PostAsync($"/console/payouts/{payout}/approve", ("returnTo", "/console/payouts"), ("note", "sent"));
        Assert.DoesNotContain($"data-payout=\"{payout}\"", afterApprove);
        var paid = await console.GetAsync("/console/payouts?status=paid");
        Assert.Contains("paid", Row(paid, payout));

        using var again = new Device(_server, userId);
        Assert.Equal(userId, again.Kor.UserId);
        Assert.Equal(0f, again.Balance(TreeCash), 4);
        var product0 = again.Ok<ReqProducts>(cb => again.Kor.GetProducts(TreeCash, cb)).list![0];
        var refused = again.Call<ReqWithdraw>(cb => again.Kor.Withdraw(product0.id, -1, "", "winner@example.com", cb));
        Assert.Equal(ReqCode.InsufficientBalance, refused.code);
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

    /// <summary>The id of the one payout row that names <paramref name="userId"/>.</summary>
    private static string PayoutOf(string html, string userId)
    {
        var rows = Regex.Matches(html, "<tr data-payout=\"(\\d+)\">(.*?)</tr>", RegexOptions.Singleline)
            .Where(m => m.Groups[2].Value.Contains(userId)).ToList();
        return Assert.Single(rows).Groups[1].Value;
    }

    private static string Row(string html, string payout) =>
        Regex.Match(html, $"<tr data-payout=\"{payout}\">(.*?)</tr>", RegexOptions.Singleline).Groups[1].Value;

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
