using KorSDK;

namespace TapTree.Game.Tests.Backend;

/// <summary>A test with a fresh headless run, a scripted loopback server and a client pointed at it.</summary>
public abstract class LoopbackKorTest : IAsyncLifetime
{
    protected BackendRig _rig = new();
    protected CaptureServer _server = null!;
    protected Kor _kor = null!;

    public virtual async Task InitializeAsync()
    {
        _server = await CaptureServer.StartAsync();
        _kor = _rig.AddKor(_server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
    }
}
