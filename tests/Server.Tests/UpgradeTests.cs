/*
 * Builds a database at schema version 2 by hand, then starts the current server on it and checks
 * what survived. The old half seeds an app, a player with a balance and one replay record; the new
 * half resends the recorded request and then makes a fresh change. Both halves must use the same
 * key, secret and database, or the resent signature would no longer match. It runs once for SQLite
 * and once for PostgreSQL.
 */
using TapTree.Server.Domain;
using TapTree.Server.Domain.Seeding;
using TapTree.Server.Protocol;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>A database left by the version before replay_claims: it upgrades at start, keeps its values, and its replay records still block.</summary>
public sealed class UpgradeTests
{
    /// <summary>
    /// Used for seeding the old database, for signing the pending request and for starting the
    /// upgraded server.
    /// </summary>
    private const string Key = "upgrade-key", Secret = "upgrade-secret";

    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.Postgres)]
    public async Task OldReplayRecordsStillBlockTheirReplaysAfterTheUpgrade(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The stored reply is a refusal that this small change would not earn on its own merits,
        // so getting it back shows that it came from the record.
        string user, pending, oldReply = Replies.Refused(ReqCode.ExceedsDailyLimit);
        await using (var old = Database.Open(provider, scratch.ConnectionString))
        {
            // Stopping at version 2 leaves the tables as the older schema had them, with replay
            // records in request_log.
            await Migrator.MigrateAsync(old, s => Seeder.SeedAsync(s, Key, Secret, now), lastVersion: 2);
            var app = await new Apps(old, TimeProvider.System).GetDefaultAsync();
            var player = await new Accounts(old).RegisterAsync(app.Id, null, now);
            // Amounts here are in millionths, so this is the balance of 5 read back after the
            // upgrade.
            await new Ledger(old).AdjustAsync(player.Id, Keys.Tree, 5_000_000, "before", now);
            user = player.UserId;
            // A change claimed just before the upgrade, whose reply a repeat must still get.
            var fields = RequestBuilder.Build(now, Key, Secret, "1.0.3", user, WireClient.ChangeFields(Keys.Tree, 1, "pending"));
            pending = RequestBuilder.ToJson(fields);
            // The record is matched by its signature, so it stores the sign of the very body that
            // is sent again below.
            await old.WriteAsync(s => s.ExecuteAsync("INSERT INTO request_log (app_id, path, sign, created_at, reply) VALUES (@a, @p, @s, @t, @r)",
                ("a", app.Id), ("p", WirePaths.DataChange), ("s", fields[Signer.SignKey]), ("t", now), ("r", oldReply)));
        }

        // With SQLite no storage options are passed, and the server works from the scratch data
        // directory alone.
        string[] storage = provider == StorageProvider.Postgres ? ["--Storage:Provider", "postgres", "--Storage:ConnectionString", scratch.ConnectionString] : [];
        await using var server = await RunningServer.StartAsync(["--DataDir", scratch.Dir, "--App:Key", Key, "--App:Secret", Secret, .. storage]);
        // The reply must match the stored text exactly. The balance of 5 on the next line shows
        // that the pending +1 was not applied; otherwise it would be 6.
        Assert.Equal(oldReply, await server.Client.PostTextAsync(WirePaths.DataChange, pending));
        Assert.Equal(5m, await server.Client.QueryAsync(user, Keys.Tree));
        Assert.Equal(ReqCode.Success, (await server.Client.ChangeAsync(user, Keys.Tree, 1, "after")).code);
        Assert.Equal(6m, await server.Client.QueryAsync(user, Keys.Tree));
        var player2 = await server.PlayerAsync(user);
        Assert.Equal(6_000_000, await server.Services.Ledger.LedgerSumAsync(player2.Id, Keys.Tree));
        // The highest recorded version must be that of the last migration in the list, so the
        // start ran the upgrade to its end.
        Assert.Equal((long)Schema.Migrations[^1].Version, await server.Services.Database.ReadAsync(s => s.ScalarAsync<long>("SELECT MAX(version) FROM schema_migrations")));

        // Once the old records have aged out, claims stop looking there.
        await server.Services.Database.WriteAsync(s => s.ExecuteAsync("DELETE FROM request_log"));
        // The sweep runs after the rows are gone and before the check, as the answer about legacy
        // records is expected to change only then.
        await Housekeeping.SweepAsync(server.Services);
        Assert.False(await server.Services.Replays.LegacyRemainsAsync());
    }
}
