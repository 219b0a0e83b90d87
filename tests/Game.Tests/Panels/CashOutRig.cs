using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Game.Scenes;
using TapTree.Server;

namespace TapTree.Game.Tests.Panels;

/// <summary>
/// The panel rig with the cash-out templates and, when asked, the real embedded back end on loopback
/// with a logged-in player. Each test makes its run after the server started, on the thread it keeps.
/// </summary>
public sealed class CashOutRig : IAsyncDisposable
{
    private readonly string _folder;

    private CashOutRig(string folder, EmbeddedServer? server, PanelRig? panels = null)
    {
        _folder = folder;
        Server = server;
        Panels = panels ?? new PanelRig();
        CashOutPanels.Register(Panels.Loom.Resources);
    }

    public PanelRig Panels { get; }

    public EmbeddedServer? Server { get; }

    public Kor? Kor { get; private set; }

    /// <summary>A run without a server of its own (the wheel needs none).</summary>
    public static CashOutRig Offline() => new(Path.Combine(Path.GetTempPath(), "cashout-" + Guid.NewGuid().ToString("N")), null);

    /// <summary>A run against a fresh embedded server, logged in as a new player.</summary>
    /// <remarks>Not an async method itself: the run and the stage begin in the caller's flow, which keeps them.</remarks>
    public static Task<CashOutRig> OnlineAsync() => Online(new PanelRig());

    private static async Task<CashOutRig> Online(PanelRig panels)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cashout-" + Guid.NewGuid().ToString("N"));
        var server = await EmbeddedServer.StartAsync(folder);
        var rig = new CashOutRig(folder, server, panels);
        rig.Kor = rig.Panels.AddKor(server.BaseAddress, server.AppKey, server.AppSecret);
        var login = rig.Kor.StartRoutine(rig.Kor.WaitForLogin(Kor.StartLoginTimeout))!;
        rig.Panels.Ads.StepUntil(() => login.IsDone, 10);
        Assert.True(rig.Kor.isLogin);
        return rig;
    }

    /// <summary>A run whose client talks to a scripted server (for replies the real one never gives).</summary>
    public static CashOutRig Against(string baseAddress)
    {
        var rig = new CashOutRig(Path.Combine(Path.GetTempPath(), "cashout-" + Guid.NewGuid().ToString("N")), null);
        rig.Kor = rig.Panels.AddKor(baseAddress);
        return rig;
    }

    /// <summary>Books tree cash on the server in changes of at most 100, each with a source of its own.</summary>
    public void Book(float amount)
    {
        var part = 0;
        while (amount > 0)
        {
            var change = Math.Min(amount, 100f);
            ReqContainer<ReqSync>? reply = null;
            Kor!.SyncData("treePayPal", change, "test_" + part++, r => reply = r);
            Panels.Ads.StepUntil(() => reply != null, 10);
            Assert.Equal(ReqCode.Success, reply!.code);
            amount -= change;
        }
    }

    /// <summary>The server's tree cash of this player.</summary>
    public float ServerCash()
    {
        float? value = null;
        Kor!.QueryData("treePayPal", reply => value = reply?.data.value);
        Panels.Ads.StepUntil(() => value != null, 10);
        return value!.Value;
    }

    /// <summary>The server's tree-cash catalogue.</summary>
    public List<Product> Products()
    {
        List<Product>? list = null;
        Kor!.GetProducts("treePayPal", reply => list = reply?.data.list);
        Panels.Ads.StepUntil(() => list != null, 10);
        return list!;
    }

    /// <summary>Steps until a panel of type <typeparamref name="T"/> heads the stack with its content shown, and its entry is over.</summary>
    public T Head<T>(double timeout = 10) where T : IPopup
    {
        T? head = null;
        Panels.Ads.StepUntil(() => (head = Panels.Popups.GetPopup() as T) != null && (head._Panel ?? head.Owner).ActiveSelf, timeout);
        Panels.Loom.Step(0.1f, 6);
        return head!;
    }

    /// <summary>Opens a panel queued and waits until it is shown (its template task may wait on the server).</summary>
    public Task<object?> Open<T>(string name, object? template, out T panel) where T : IPopup
    {
        var result = Panels.Popups.Pop(name, template);
        panel = Head<T>();
        return result;
    }

    public static SceneObject Find(IPopup panel, string name) => PanelRig.Find(panel.Owner, name);

    public async ValueTask DisposeAsync()
    {
        Panels.Dispose();
        if (Server != null) await Server.StopAsync();
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
