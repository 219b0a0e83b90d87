namespace TapTree.Server.Tests.Support;

/// <summary>One server per test class, on the database its subclass provides.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private RunningServer? _server;

    protected string? UnavailableReason { get; set; }

    /// <summary>The running server; skips the calling test when its database is not available.</summary>
    public RunningServer Server
    {
        get
        {
            Skip.If(UnavailableReason is not null, UnavailableReason);
            return _server!;
        }
    }

    public abstract string Name { get; }

    public async Task InitializeAsync()
    {
        var args = await PrepareAsync();
        if (args is not null) _server = await RunningServer.StartAsync(args);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        await CleanUpAsync();
    }

    /// <summary>The server's arguments, or null when the database is not available.</summary>
    protected abstract Task<string[]?> PrepareAsync();

    protected abstract Task CleanUpAsync();
}

public class SqliteFixture : ServerFixture
{
    /// <summary>Settings a fixture of its own adds to the server's command line.</summary>
    protected virtual string[] More => [];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-test-" + Guid.NewGuid().ToString("N"));

    public override string Name => "sqlite";

    protected override Task<string[]?> PrepareAsync() => Task.FromResult<string[]?>(["--DataDir", _dir, .. More]);

    protected override Task CleanUpAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        return Task.CompletedTask;
    }
}

public class PostgresFixture : ServerFixture
{
    /// <summary>Settings a fixture of its own adds to the server's command line.</summary>
    protected virtual string[] More => [];

    private readonly string _database = TestDatabases.NewName();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-test-" + Guid.NewGuid().ToString("N"));

    public override string Name => "postgres";

    protected override async Task<string[]?> PrepareAsync()
    {
        UnavailableReason = TestDatabases.PostgresUnavailableReason();
        if (UnavailableReason is not null) return null;
        var connection = await TestDatabases.CreatePostgresAsync(_database);
        return ["--DataDir", _dir, "--Storage:Provider", "postgres", "--Storage:ConnectionString", connection, .. More];
    }

    protected override async Task CleanUpAsync()
    {
        if (UnavailableReason is null) await TestDatabases.DropPostgresAsync(_database);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
