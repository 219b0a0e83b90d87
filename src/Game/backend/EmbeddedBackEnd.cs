using TapTree.Engine.Platform;
using TapTree.Server;

namespace KorSDK;

/// <summary>The back end started inside the game process; disposing it stops the server.</summary>
public sealed class EmbeddedBackEnd(EmbeddedServer server) : IDisposable
{
    public EmbeddedServer Server { get; } = server;

    public void Dispose()
    {
        Server.StopAsync().GetAwaiter().GetResult();
        Log.Info("Embedded back end stopped");
    }
}
