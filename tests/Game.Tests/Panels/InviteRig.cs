using System.Globalization;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;
using TapTree.Game.Scenes;
using TapTree.Game.Tests.Backend;
using TapTree.Wire;
using InvitePanel = TapTree.Game.Panels.InvitePanel;

namespace TapTree.Game.Tests.Panels;

/// <summary>
/// The invitation panel over a scripted server: the player's profile, the invitation value and the
/// catalogue are set per test, and a stand-in redeem form records the product it was opened with.
/// </summary>
public sealed class InviteRig : IAsyncDisposable
{
    public const string OwnCode = "OWN123";

    private InviteRig(CaptureServer server, PanelRig panels)
    {
        Server = server;
        Panels = panels;
        InvitePanels.Register(Panels.Loom.Resources);
        Panels.Loom.Resources.RegisterTemplate("Panels/" + InviteTexts.RedeemPanel, StandInRedeem.Build);
        Panels.AddKor(server.BaseAddress);
        Profile();
        Value(0);
        Catalogue(6);
    }

    public CaptureServer Server { get; }

    public PanelRig Panels { get; }

    /// <summary>
    /// Not an async method itself: the run and the stage begin in the caller's flow, which keeps them
    /// (a flow's current run does not come back out of an async method).
    /// </summary>
    public static Task<InviteRig> StartAsync() => Serve(new PanelRig());

    private static async Task<InviteRig> Serve(PanelRig panels) => new(await CaptureServer.StartAsync(), panels);

    /// <summary>Scripts the profile the server reports.</summary>
    public void Profile(string fromCode = "", float perInvite = 500f, float fill = 200f, int joined = 0, int reward = 0) =>
        Server.Reply(WirePaths.UserInfo, Envelope(string.Format(CultureInfo.InvariantCulture,
            """{{"id":9,"appId":1,"inviteCode":"{0}","fromInviteCode":"{1}","inviteAmount":{2},"inviteReward":{3},"inviteUrl":"http://taptree.test/invite/{0}","inviteRewardAmount":{4},"fillInviteRewardAmount":{5}}}""",
            OwnCode, fromCode, joined, reward, perInvite, fill)));

    public void Value(float inviteCash) =>
        Server.Reply(WirePaths.DataQuery, Envelope(string.Format(CultureInfo.InvariantCulture, """{{"value":{0}}}""", inviteCash)));

    /// <summary>The first <paramref name="count"/> products, ids 101, 102, … in the server's order.</summary>
    public void Catalogue(int count)
    {
        var products = Enumerable.Range(0, count).Select(i =>
            $$"""{"id":{{101 + i}},"name":"${{5 * (i + 1)}} PayPal","appWithdrawChannelId":1,"img":"","cost":{{500 * (i + 1)}},"appDataParamName":"Gem","appDataParamImg":""}""");
        Server.Reply(WirePaths.Products, Envelope($$"""{"list":[{{string.Join(",", products)}}],"total":{{count}}}"""));
    }

    public static string Envelope(string data, int code = 0, string msgEn = "") =>
        $$"""{"code":{{code}},"msg":"","msgEn":"{{msgEn}}","data":{{data}}}""";

    /// <summary>Opens the panel and steps until its card is shown.</summary>
    public InvitePanel Open(out Task<object?> result)
    {
        result = Panels.Popups.Pop("InvitePanel");
        InvitePanel? panel = null;
        Panels.Ads.StepUntil(() => (panel = Panels.Popups.GetPopup() as InvitePanel) is { _Panel.ActiveSelf: true }, 10);
        Panels.Loom.Step(0.1f, 6);
        return panel!;
    }

    public Invite InviteOf(InvitePanel panel) => panel.Owner.GetFeature<Invite>()!;

    public List<TaskItem> Rows(InvitePanel panel) =>
        panel.TaskList!.Children.Where(c => c.ActiveSelf).Select(c => c.GetFeature<TaskItem>()!).ToList();

    /// <summary>Taps the input field and types <paramref name="text"/> into it.</summary>
    public void Type(TextInput input, string text)
    {
        Panels.Click(input.Owner);
        Panels.Loom.Backend.Script.Type(text);
        Panels.Loom.Step();
    }

    /// <summary>Steps until the invitation profile has been asked for <paramref name="times"/> times, then lets its reply land.</summary>
    public void UntilProfiles(int times)
    {
        Panels.Ads.StepUntil(() => Server.RequestsTo(WirePaths.UserInfo).Count >= times, 10);
        Panels.Ads.Settle(200);
    }

    /// <summary>Lets replies arrive for <paramref name="milliseconds"/> of real time while game time barely moves, so no retry comes due.</summary>
    public void Drain(int milliseconds = 300)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            Panels.Loom.Step(0.001f);
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Panels.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>The redeem form as far as the invitation panel sees it: opened in front with a product, closed by the player.</summary>
    public sealed class StandInRedeem : IPopup
    {
        /// <summary>The products the form was opened with. Kept by the test's run, so tests side by side keep their own.</summary>
        public static List<Product?> Opened => RunContext.Current.Local<OpenedWith>().Items;

        private sealed class OpenedWith
        {
            public readonly List<Product?> Items = new();
        }

        public static SceneObject Build(SceneObject? parent)
        {
            var root = parent == null ? new SceneObject("RedeemPanel") : new SceneObject("RedeemPanel", parent);
            root.AddFeature<UiRect>().Stretch();
            root.AddFeature<StandInRedeem>();
            return root;
        }

        public override Task ApplyTemplate(object? template)
        {
            Opened.Add(template as Product);
            return Task.CompletedTask;
        }

        public void Close() => Submit(null);

        protected internal override void OnShow()
        {
        }

        protected internal override void OnHide()
        {
        }
    }
}
