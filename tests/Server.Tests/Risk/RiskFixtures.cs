using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Risk;

/// <summary>A server that believes X-Forwarded-For from loopback, so that each test player can come from an address of its own.</summary>
public sealed class RiskSqliteFixture : SqliteFixture
{
    protected override string[] More => ["--TrustedProxies", "127.0.0.1"];
}

/// <inheritdoc cref="RiskSqliteFixture"/>
public sealed class RiskPostgresFixture : PostgresFixture
{
    protected override string[] More => ["--TrustedProxies", "127.0.0.1"];
}
