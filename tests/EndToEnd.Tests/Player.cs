using KorSDK;
using TapTree.Engine.Routines;
using TapTree.Game.Tests.Backend;
using TapTree.Server;
using TapTree.Wire;

namespace TapTree.EndToEnd.Tests;

/// <summary>One player's device: its own run and preference store, with a client talking to the real server.</summary>
public sealed class Player : IDisposable
{
    private readonly EmbeddedServer _server;

    public Player(EmbeddedServer server) : this(server, new BackendRig())
    {
    }

    private Player(EmbeddedServer server, BackendRig rig)
    {
        _server = server;
        Rig = rig;
        Kor = Rig.AddKor(server.BaseAddress);
        Kor.Init(server.AppKey, server.AppSecret);
    }

    public BackendRig Rig { get; }

    public Kor Kor { get; }

    /// <summary>Runs the account sequence to its end.</summary>
    public Player LogIn()
    {
        Rig.Activate();
        Rig.RunToEnd(Kor.StartRoutine(Kor.WaitForLogin(Kor.StartLoginTimeout)));
        Assert.True(Kor.isLogin);
        Assert.NotNull(Kor.UserId);
        return this;
    }

    /// <summary>The same device started again.</summary>
    public Player Restart() => new(_server, Rig.Restart());

    /// <summary>Makes one call on this device and steps until its reply arrived; fails when none came.</summary>
    public ReqContainer<T> Call<T>(Func<Action<ReqContainer<T>?>, Routine?> call) where T : class, new()
    {
        Rig.Activate();
        ReqContainer<T>? reply = null;
        Rig.RunToEnd(call(r => reply = r));
        Assert.NotNull(reply);
        return reply;
    }

    /// <summary>A call that must succeed.</summary>
    public T Ok<T>(Func<Action<ReqContainer<T>?>, Routine?> call) where T : class, new()
    {
        var reply = Call(call);
        Assert.True(reply.code == ReqCode.Success, $"refused with {reply.code}: {reply.msgEn}");
        return reply.data;
    }

    /// <summary>
    /// Waits for the next second: the server answers a repeat of the very same signed request with the
    /// first reply, and a request repeated within one second signs the same.
    /// </summary>
    public static void NextSecond()
    {
        var now = WireClock.GetTimestamp();
        while (WireClock.GetTimestamp() == now) Thread.Sleep(20);
    }

    public float Balance(string dataKey) => Ok<ReqQuery>(cb => Kor.QueryData(dataKey, cb)).value;

    public void Dispose() => Rig.Dispose();
}
