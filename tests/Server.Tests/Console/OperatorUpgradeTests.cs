/*
 * Brings databases stopped at schema version 5 up to the current schema and checks what became of
 * their rows. The first test fills an old database by hand, closes it, and lets a server start on
 * it, since the upgrade under test is the one a start performs. The second calls the migrator
 * itself, twice, with a foreign version number recorded in between. Both run on SQLite and
 * PostgreSQL, each on a scratch database of its own.
 */
using TapTree.Server.Domain;
using TapTree.Server.Domain.Dashboard;
using TapTree.Server.Domain.Seeding;
using TapTree.Server.Domain.OperatorAccess;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Console;

/// <summary>A database from before operator roles: its operators keep their powers, and its players' last logins show on the dashboard.</summary>
public sealed class OperatorUpgradeTests
{
    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.Postgres)]
    public async Task OperatorsFromBeforeRolesAreAdministratorsAndLastLoginsCount(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        // Read once, so that the seeding, the login a day earlier and the range asked for at the
        // end agree on the day.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var yesterday = now - ServerTime.SecondsPerDay;
        // The block closes this connection before the server opens the same database.
        await using (var old = Database.Open(provider, scratch.ConnectionString))
        {
            await Migrator.MigrateAsync(old, s => Seeder.SeedAsync(s, "upgrade-key", "upgrade-secret", now), lastVersion: 5);
            // Plain SQL that names no role, so the Administrator found later can only come from
            // the upgrade.
            await old.WriteAsync(s => s.ExecuteAsync(
                "INSERT INTO console_operators (username, password_hash, created_at, updated_at) VALUES ('veteran', @h, @t, @t)",
                ("h", PasswordHasher.Hash("the veteran's password")), ("t", now)));
            var app = await new Apps(old, TimeProvider.System).GetDefaultAsync();
            var player = await new Accounts(old).RegisterAsync(app.Id, null, yesterday);
            // Only this column tells of the login, so the dashboard's figure must be derived from
            // it.
            await old.WriteAsync(s => s.ExecuteAsync("UPDATE players SET last_login_at = @t WHERE id = @id", ("t", yesterday), ("id", player.Id)));
        }

        // For SQLite the data folder is enough: the server has to find the scratch file there, or
        // the veteran would be missing below.
        string[] storage = provider == StorageProvider.Postgres ? ["--Storage:Provider", "postgres", "--Storage:ConnectionString", scratch.ConnectionString] : [];
        await using var server = await RunningServer.StartAsync(["--DataDir", scratch.Dir, "--App:Key", "upgrade-key", "--App:Secret", "upgrade-secret", .. storage]);
        var operators = new Operators(server.Services.Database, server.Services.Clock);
        Assert.Equal((OperatorRole.Administrator, false), ((await operators.FindAsync("veteran"))!.Role, (await operators.FindAsync("veteran"))!.Disabled));
        Assert.Equal(OperatorRole.Administrator, (await operators.FindAsync("admin"))!.Role);
        var app2 = await server.AppAsync();
        var signedIn = await server.Services.Figures.SignedInAsync(app2.Id, DayRange.Ending(now, 30), now);
        // Thirty days are asked for and one value comes back, so days without a sign-in are left
        // out, not given as zero.
        Assert.Equal([new DayValue(ServerTime.Day(yesterday), "signed in", 1)], signedIn);
    }

    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.Postgres)]
    public async Task AMissingMigrationBelowTheHighestAppliedStillRuns(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        await using var database = Database.Open(provider, scratch.ConnectionString);
        await Migrator.MigrateAsync(database, _ => Task.CompletedTask, lastVersion: 5);
        // As if a migration numbered higher, made on another branch, had reached this database first.
        await database.WriteAsync(s => s.ExecuteAsync("INSERT INTO schema_migrations (version, applied_at) VALUES (99, 0)"));
        // Version 99 is now the highest recorded. A migrator that looked only at the highest would
        // find nothing to do; it has to check each version for itself.
        await Migrator.MigrateAsync(database, _ => Task.CompletedTask);
        // The query fails if the table was not made, so a zero shows that it exists and is empty.
        Assert.Equal(0, await database.ReadAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM login_days")));
        // The expected versions come from the schema's own list plus 99, so a new migration needs
        // no change here. Both sides are sorted, as the query sets no order, and a version
        // recorded twice would show.
        Assert.Equal(Schema.Migrations.Select(m => (long)m.Version).Append(99).Order(),
            (await database.ReadAsync(s => s.QueryAsync("SELECT version FROM schema_migrations", r => r.Long(0)))).Order());
    }
}
