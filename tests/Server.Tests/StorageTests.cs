/*
 * Issues 200 overlapping writes against a scratch database, every fifth of which throws after its
 * inserts. Each caller must get its own result or exception, and the table must hold only the
 * other writes' rows. The same test runs on both providers.
 */
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>The database seam itself: a failed write undoes only itself, also among writes committed together.</summary>
public sealed class StorageTests
{
    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.Postgres)]
    public async Task FailedWritesRollBackAloneWhileTheOthersCommit(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        await using var database = Database.Open(provider, scratch.ConnectionString);
        await database.WriteAsync(s => s.ExecuteAsync("CREATE TABLE t (n BIGINT NOT NULL PRIMARY KEY)"));
        // ToList starts all the writes before any is awaited, which gives the database the chance
        // to commit them together.
        var writes = Enumerable.Range(0, 200).Select(n => database.WriteAsync(async s =>
        {
            await s.ExecuteAsync("INSERT INTO t (n) VALUES (@n)", ("n", (long)n));
            await s.ExecuteAsync("INSERT INTO t (n) VALUES (@n)", ("n", 1000L + n));
            // Thrown after both inserts, so there are rows to undo: n = 5 must leave neither 5 nor
            // 1005.
            if (n % 5 == 0) throw new InvalidOperationException("refused " + n);
            return n;
        })).ToList();
        foreach (var (write, n) in writes.Select((w, i) => (w, i)))
        {
            if (n % 5 == 0) Assert.Equal("refused " + n, (await Assert.ThrowsAsync<InvalidOperationException>(() => write)).Message);
            else Assert.Equal(n, await write);
        }

        var stored = await database.ReadAsync(s => s.QueryAsync("SELECT n FROM t ORDER BY n", r => r.Long(0)));
        // 160 writes survive with two rows each, 320 in all, sorted as the query sorts them.
        var expected = Enumerable.Range(0, 200).Where(n => n % 5 != 0).SelectMany(n => new[] { (long)n, 1000L + n }).Order();
        Assert.Equal(expected, stored);
    }
}
