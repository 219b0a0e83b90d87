using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>Assets share the console's origin: each is taken only as its stated type, and a page among them runs sandboxed, without scripts.</summary>
public sealed class AssetHeaderTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    [Theory]
    [InlineData("/assets/promo-1.html")]
    [InlineData("/assets/icon-cash.png")]
    [InlineData("/assets/no-such-asset.png")]
    public async Task AssetsCarryTheirOwnPolicy(string path)
    {
        using var reply = await fixture.Server.Http.GetAsync(path);
        Assert.Equal("nosniff", reply.Headers.GetValues("X-Content-Type-Options").Single());
        var policy = reply.Headers.GetValues("Content-Security-Policy").Single().Split(';', StringSplitOptions.TrimEntries);
        Assert.Contains("sandbox", policy);
        Assert.Contains("default-src 'none'", policy);
        Assert.DoesNotContain(policy, p => p.StartsWith("script-src", StringComparison.Ordinal));
    }
}
