using TapTree.Server;

namespace TapTree.EndToEnd.Tests;

/// <summary>The real back end on loopback with SQLite in a fresh folder, shared by the tests of a class.</summary>
public sealed class EmbeddedServerFixture : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "taptree-e2e-" + Guid.NewGuid().ToString("N"));

    public EmbeddedServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await EmbeddedServer.StartAsync(_dataDir);

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The end-to-end tests share the process-wide engine state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "EndToEnd";
}
