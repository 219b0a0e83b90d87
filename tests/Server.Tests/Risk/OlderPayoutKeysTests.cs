/*
 * Builds a database at an older schema version, puts payouts into it, then upgrades it and runs
 * the review sweep to see the address keys filled in. The keys are read three times: after the
 * migration, after the first sweep and after a second one that must change nothing.
 */
using TapTree.Server.Domain;
using TapTree.Server.Domain.Risk;
using TapTree.Server.Domain.Seeding;
using TapTree.Server.Storage;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Risk;

/// <summary>Payouts from before payout review: the housekeeping gives them the address keys the shared-address signal compares.</summary>
public sealed class OlderPayoutKeysTests
{
    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.Postgres)]
    public async Task PayoutsFromBeforeReviewGetTheirAddressKeysOnce(StorageProvider provider)
    {
        await using var scratch = await ScratchDatabase.CreateAsync(provider);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long first, junk;
        await using (var old = Database.Open(provider, scratch.ConnectionString))
        {
            // Stopping at version 12 leaves the older schema in place; the key columns are read
            // only after the full migration below.
            await Migrator.MigrateAsync(old, s => Seeder.SeedAsync(s, "keys-key", "keys-secret", now), lastVersion: 12);
            var app = await new Apps(old, TimeProvider.System).GetDefaultAsync();
            var accounts = new Accounts(old);
            var (a, b) = (await accounts.RegisterAsync(app.Id, null, now - 86400), await accounts.RegisterAsync(app.Id, null, now - 86400));
            // Inserts the row directly with SQL, so the address is stored as given, without
            // passing through the withdrawal code.
            Task<long> Payout(long player, string phone, string email) => old.WriteAsync(s => s.ScalarAsync<long>(
                "INSERT INTO payouts (app_id, player_id, product_id, product_name, data_key, cost, country_id, phone, email, status, created_at) " +
                "VALUES (@a, @p, 1, 'PayPal $10', 'tree', 10, -1, @ph, @e, 'paid', @t) RETURNING id",
                ("a", app.Id), ("p", player), ("ph", phone), ("e", email), ("t", now - 3600)));
            first = await Payout(a.Id, "+1 555 0100", "Fraud.Ring+one@gmail.com");
            // Accepted before addresses were checked: it gives no phone key, and is passed over.
            junk = await Payout(b.Id, "<script>alert(\"x\")</script>", "");
        }

        await using var database = Database.Open(provider, scratch.ConnectionString);
        await Migrator.MigrateAsync(database, _ => Task.CompletedTask);
        var keys = () => database.ReadAsync(s => s.QueryAsync("SELECT id, email_key, phone_key FROM payouts ORDER BY id", r => (r.Long(0), r.GetString(1), r.GetString(2))));
        // The migration by itself leaves both keys empty; filling them is the work of the sweep.
        Assert.Equal([(first, "", ""), (junk, "", "")], await keys());

        var review = new PayoutReview(database, TimeProvider.System);
        await review.SweepAsync(now);
        // The mailbox key is in lower case without the dot and the +one tag, and the phone key
        // keeps digits only: +1 555 0100 becomes 15550100. The junk row stays empty and does not
        // keep the other from being filled.
        Assert.Equal([(first, "fraudring@gmail.com", "15550100"), (junk, "", "")], await keys());
        await review.SweepAsync(now);
        Assert.Equal([(first, "fraudring@gmail.com", "15550100"), (junk, "", "")], await keys());
    }
}
