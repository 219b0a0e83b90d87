using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Risk;

/// <summary>A server that believes X-Forwarded-For from loopback, so that each test player can come from an address of its own.</summary>
public sealed class RiskSqliteFixture : ServerFixture
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-test-" + Guid.NewGuid().ToString("N"));

    public override string Name => "sqlite";

    protected override Task<string[]?> PrepareAsync() => Task.FromResult<string[]?>(["--DataDir", _dir, "--TrustedProxies", "127.0.0.1"]);

    protected override Task CleanUpAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        return Task.CompletedTask;
    }
}

public sealed class RiskPostgresFixture : ServerFixture
{
    private readonly string _database = TestDatabases.NewName();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taptree-test-" + Guid.NewGuid().ToString("N"));

    public override string Name => "postgres";

    protected override async Task<string[]?> PrepareAsync()
    {
        UnavailableReason = TestDatabases.PostgresUnavailableReason();
        if (UnavailableReason is not null) return null;
        var connection = await TestDatabases.CreatePostgresAsync(_database);
        return ["--DataDir", _dir, "--Storage:Provider", "postgres", "--Storage:ConnectionString", connection, "--TrustedProxies", "127.0.0.1"];
    }

    protected override async Task CleanUpAsync()
    {
        if (UnavailableReason is null) await TestDatabases.DropPostgresAsync(_database);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
