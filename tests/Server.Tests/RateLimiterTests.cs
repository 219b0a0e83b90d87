using TapTree.Server.Protocol;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>The per-player rate limit's leases, with two instances on one database.</summary>
public sealed class RateLimiterTests
{
    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.Postgres)]
    public async Task GrowingLeasesNeverLetTwoInstancesPassTheLimit(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        await using var database = Database.Open(provider, scratch.ConnectionString);
        await Migrator.MigrateAsync(database, _ => Task.CompletedTask);
        RateLimiter[] instances = [new(database), new(database)];
        // High enough that leases grow past their smallest size: each instance may strand at most one
        // lease of a sixteenth of the limit when the database runs out.
        const long limit = 4096;
        for (var second = 1_000L; second < 1_004; second++)
        {
            var allowed = 0;
            for (var i = 0; i < 6_000; i++)
                if (await instances[i % 2].AllowAsync(7, second, limit)) allowed++;
            Assert.InRange(allowed, limit - 2 * (limit / 16), limit);
        }
    }
}
