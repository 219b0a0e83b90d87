/*
 * Runs the account rules end to end: a scenario sends requests through the wire client, then reads
 * the outcome through the server's own services. The abstract class holds the scenarios, and the
 * two sealed classes at the end run them against a SQLite and a PostgreSQL fixture. A class
 * fixture is shared by the tests of its class, so scenarios meet in one database and register
 * fresh players, devices and sources instead of expecting empty tables. Amounts are decimals on
 * the wire and whole millionths in the ledger.
 */
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Registration, login, the ledger of values with its limits, and the install source; run on each database.</summary>
public abstract class AccountScenarios(ServerFixture fixture)
{
    /// <summary>
    /// Read from the fixture at each use, so it is not touched while the test class is being
    /// constructed.
    /// </summary>
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task RegistrationIsNewPerCallAndIdempotentPerDevice()
    {
        var client = Server.Client;
        Assert.NotEqual(await client.RegisterAsync(), await client.RegisterAsync());

        var device = "device-" + Guid.NewGuid();
        // Four simultaneous registrations of one device must agree on one player, which a plain
        // look-up followed by an insert would not guarantee.
        var ids = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => client.RegisterAsync(device)));
        Assert.Single(ids.Distinct());

        var a = await Server.PlayerAsync(ids[0]);
        var b = await Server.PlayerAsync(await client.RegisterAsync());
        Assert.NotEqual(a.InviteCode, b.InviteCode);
        Assert.Matches("^[A-Za-z0-9]{24}$", a.UserId);
    }

    [SkippableFact]
    public async Task RegistrationsArrivingTogetherMakeOnePlayerPerDeviceAndOneForEachCallWithout()
    {
        var devices = Enumerable.Range(0, 10).Select(i => $"together-{i}-{Guid.NewGuid():N}").ToList();
        // Each device three times and ten calls without one, all at once: on PostgreSQL they share statements.
        var calls = devices.SelectMany(d => new[] { d, d, d }).Append(null).Concat(Enumerable.Repeat<string?>(null, 9)).ToList();
        // Task.WhenAll returns results in the order of its tasks, so ids[i] belongs to calls[i]
        // whatever order the server answered in.
        var ids = await Task.WhenAll(calls.Select(d => Server.Client.RegisterAsync(d)));

        // Thirty calls for ten devices give 10 players and the ten calls without a device give 10
        // more, so 40 calls make 20 distinct ids.
        Assert.Equal(devices.Count + 10, ids.Distinct().Count());
        for (var i = 0; i < calls.Count; i++)
        {
            var player = await Server.PlayerAsync(ids[i]);
            Assert.Equal(calls[i], player.DeviceId);
            // IndexOf finds the first of a device's three calls, so the other two are compared
            // with that one.
            if (calls[i] is { } device) Assert.Equal(ids[calls.IndexOf(device)], ids[i]);
        }
    }

    [SkippableFact]
    public async Task LoginReportsFlagsInvitationAndForcedUpdate()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // A first login before any flag is set gives the baseline; without it, flags that were
        // always true would pass the second half.
        var fresh = await client.PostAsync<ReqLogin>(WirePaths.Login, user);
        Assert.Equal(ReqCode.Success, fresh.code);
        Assert.Equal(user, fresh.data.userId);
        Assert.False(fresh.data.isBlock || fresh.data.isWarn || fresh.data.inBlackList || fresh.data.isCloseGlobalDraw || fresh.data.hasFilledInviteCode);
        Assert.Equal("", fresh.data.forceVersion);

        var player = await Server.PlayerAsync(user);
        await Server.Services.Accounts.SetFlagsAsync(player.Id, new PlayerFlags(true, true, true, true), Server.Services.Now());
        // The forced version is a setting of the app that other scenarios share, so it is held
        // only for this block.
        await using (await Server.WithSettingsAsync(new AppSettingsUpdate { ForceVersion = "2.0.0", UpdateUrl = "https://example.org/taptree" }))
        {
            var flagged = (await client.PostAsync<ReqLogin>(WirePaths.Login, user)).data;
            Assert.True(flagged.isBlock && flagged.isWarn && flagged.inBlackList && flagged.isCloseGlobalDraw);
            Assert.Equal(("2.0.0", "https://example.org/taptree"), (flagged.forceVersion, flagged.updateUrl));
        }
        Assert.NotNull((await Server.PlayerAsync(user)).LastLoginAt);
    }

    [SkippableFact]
    public async Task LoginsArrivingTogetherEachRecordTheirTime()
    {
        var users = new List<string>();
        for (var i = 0; i < 40; i++) users.Add(await Server.Client.RegisterAsync());
        // Taken after the registrations, so a time stored while registering would normally fall
        // below the range and not count as a login.
        var before = Server.Services.Now();
        // Two logins each, all at once: on PostgreSQL they are written in shared statements.
        var replies = await Task.WhenAll(users.Concat(users).Select(u => Server.Client.PostAsync<ReqLogin>(WirePaths.Login, u)));
        Assert.All(replies, r => Assert.Equal(ReqCode.Success, r.code));
        // A player without a login time counts as 0, which lies below the range and fails.
        foreach (var user in users) Assert.InRange((await Server.PlayerAsync(user)).LastLoginAt ?? 0, before, Server.Services.Now());
    }

    [SkippableFact]
    public async Task LoginFindsThePlayerByDeviceWhenNoUserIdIsSent()
    {
        var client = Server.Client;
        var device = "device-" + Guid.NewGuid();
        var user = await client.RegisterAsync(device);
        // The user id is null, so uniqueId is all the server has to find the player; an unknown
        // device must give NotLoggedIn and not a new player.
        var reply = await client.PostAsync<ReqLogin>(WirePaths.Login, null, new RequestFields().Add("uniqueId", device));
        Assert.Equal((ReqCode.Success, user), (reply.code, reply.data.userId));
        Assert.Equal(ReqCode.NotLoggedIn, (await client.PostAsync<ReqLogin>(WirePaths.Login, null, new RequestFields().Add("uniqueId", "unknown"))).code);
    }

    [SkippableFact]
    public async Task ChangesAreExactDecimalsAndMatchTheLedger()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // 0.1 three times, 0.59 and 3.96 make 4.85, and -0.25 leaves 4.6. Summed as floats, such
        // values could drift from the exact decimal.
        var values = new[] { 0.1f, 0.1f, 0.1f, 0.59f, 3.96f, -0.25f, 0f };
        // Distinct sources: identical changes within one second would be one request replayed.
        for (var i = 0; i < values.Length; i++)
            Assert.Equal(ReqCode.Success, (await client.ChangeAsync(user, Keys.Tree, values[i], "source" + i)).code);
        Assert.Equal(4.6m, await client.QueryAsync(user, Keys.Tree));
        Assert.Equal(0m, await client.QueryAsync(user, Keys.Invite));

        var player = await Server.PlayerAsync(user);
        // The ledger counts in millionths: 4.6 is 4,600,000. Comparing its sum with the balance
        // queried above proves that the two agree.
        Assert.Equal(4_600_000, await Server.Services.Ledger.LedgerSumAsync(player.Id, Keys.Tree));
        var entries = await Server.Services.Ledger.EntriesAsync(player.Id, Keys.Tree, 0, 100);
        Assert.Equal(6, entries.Count); // the change of 0 writes no entry
        // Entries come newest first, so the first is the -0.25, the last change that was not 0.
        Assert.Equal(-250_000, entries[0].Amount);
    }

    [SkippableFact]
    public async Task NumberTextsAreReadAsDecimalsToTheMillionth()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // Sends the number as the given text, so the server's own parsing and rounding is tested
        // and not the client's formatting.
        RequestFields Increase(string text, string source) =>
            new RequestFields().Add("dataKey", Keys.Tree).Add("value", FieldValue.RawNumber(text)).Add("source", source).Add("type", "increase");
        // The first text is 0.59 as a float prints it and rounds to 0.590000; 2.0000004 drops to
        // 2. The last is exactly half a millionth and goes to the even 0, where rounding up would
        // end in 2.690001. It still reports success.
        foreach (var (text, source) in new[] { ("0.5899999737739563", "a"), ("1e-1", "b"), ("2.0000004", "c"), ("0.0000005", "d") })
            Assert.Equal(ReqCode.Success, (await client.PostAsync<ReqSync>(WirePaths.DataChange, user, Increase(text, source))).code);
        Assert.Equal(2.69m, await client.QueryAsync(user, Keys.Tree)); // 0.59 + 0.1 + 2 + 0 (half to even)
    }

    [SkippableFact]
    public async Task BalanceNeverGoesBelowZero()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        Assert.Equal(ReqCode.InsufficientBalance, (await client.ChangeAsync(user, Keys.Tree, -0.01f)).code);
        await client.ChangeAsync(user, Keys.Tree, 2);
        // The refusal must leave the 2 untouched: the change of -2 below succeeds only if nothing
        // was taken, and it also shows that reaching exactly 0 is allowed.
        var refused = await client.ChangeAsync(user, Keys.Tree, -2.5f);
        Assert.Equal(ReqCode.InsufficientBalance, refused.code);
        Assert.Equal("Insufficient balance.", refused.msgEn);
        Assert.Equal(ReqCode.Success, (await client.ChangeAsync(user, Keys.Tree, -2)).code);
        Assert.Equal(0m, await client.QueryAsync(user, Keys.Tree));
    }

    [SkippableFact]
    public async Task IncreasesAreCappedPerChangePerKeyAndPerSource()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        // The three limits differ so that each refusal below has one cause: 5 for a change, 8 a
        // day for a source and 12 a day for a key.
        await using (await Server.WithSettingsAsync(new AppSettingsUpdate { MaxChange = 5, DailyKeyCap = 12, DailySourceCap = 8 }))
        {
            // The refused 5.01 must not count towards the caps, or source "a" could not take 5 and
            // then 3 to reach exactly 8.
            Assert.Equal(ReqCode.ExceedsDailyLimit, (await client.ChangeAsync(user, Keys.Tree, 5.01f, "a")).code);
            Assert.Equal(ReqCode.Success, (await client.ChangeAsync(user, Keys.Tree, 5, "a")).code);
            Assert.Equal(ReqCode.Success, (await client.ChangeAsync(user, Keys.Tree, 3, "a")).code);
            Assert.Equal(ReqCode.ExceedsDailyLimit, (await client.ChangeAsync(user, Keys.Tree, 0.5f, "a")).code); // source "a" at 8
            // Brings the key to 8 + 4 = 12, so the next increase fails although source "c" has
            // used nothing yet.
            Assert.Equal(ReqCode.Success, (await client.ChangeAsync(user, Keys.Tree, 4, "b")).code);
            Assert.Equal(ReqCode.ExceedsDailyLimit, (await client.ChangeAsync(user, Keys.Tree, 0.5f, "c")).code); // key at 12
            Assert.Equal(ReqCode.Success, (await client.ChangeAsync(user, Keys.Invite, 4, "c")).code); // another key has its own cap
            Assert.Equal(ReqCode.Success, (await client.ChangeAsync(user, Keys.Tree, -1, "c")).code); // decreases are not capped
        }
        // 5 + 3 + 4 - 1 = 11; the refused changes and the 4 on the other key leave no trace in
        // this balance.
        Assert.Equal(11m, await client.QueryAsync(user, Keys.Tree));
    }

    [SkippableFact]
    public async Task BlockedAndCashRestrictedPlayersHaveNoPermission()
    {
        var client = Server.Client;
        var now = Server.Services.Now();
        var blocked = await client.RegisterAsync();
        // Funded before the flag is set, so the refused decrease below is due to the block and not
        // to an empty balance.
        await Server.FundAsync(blocked, Keys.Tree, 5);
        await Server.Services.Accounts.SetFlagsAsync((await Server.PlayerAsync(blocked)).Id, PlayerFlags.None with { IsBlock = true }, now);
        Assert.Equal(ReqCode.NoPermission, (await client.ChangeAsync(blocked, Keys.Tree, 1)).code);
        Assert.Equal(ReqCode.NoPermission, (await client.ChangeAsync(blocked, Keys.Tree, -1)).code);

        // Either flag alone stops increases but still lets the player spend: 5 - 1 leaves 4. Only
        // a block refuses both directions.
        foreach (var flags in new[] { PlayerFlags.None with { IsCloseGlobalDraw = true }, PlayerFlags.None with { InBlackList = true } })
        {
            var restricted = await client.RegisterAsync();
            await Server.FundAsync(restricted, Keys.Tree, 5);
            await Server.Services.Accounts.SetFlagsAsync((await Server.PlayerAsync(restricted)).Id, flags, now);
            Assert.Equal(ReqCode.NoPermission, (await client.ChangeAsync(restricted, Keys.Tree, 1)).code);
            Assert.Equal(ReqCode.Success, (await client.ChangeAsync(restricted, Keys.Tree, -1)).code);
            Assert.Equal(4m, await client.QueryAsync(restricted, Keys.Tree));
        }
    }

    [SkippableFact]
    public async Task InstallSourceCountsOncePerPlayer()
    {
        var client = Server.Client;
        // The random part keeps the count exact in the shared database, since no other test uses
        // this channel.
        var channel = "utm_source=test-" + Guid.NewGuid().ToString("N")[..8] + "&utm_medium=organic";
        // Each player reports twice, the second time with an "x" added. Both reports succeed but
        // only the first is kept, so the channel ends at 2 and the one with "x" does not appear.
        foreach (var user in new[] { await client.RegisterAsync(), await client.RegisterAsync() })
            for (var i = 0; i < 2; i++)
                Assert.Equal(ReqCode.Success,
                    (await client.PostAsync<ReqSourceChannel>(WirePaths.SourceChannelsCount, user, new RequestFields().Add("uniqueKey", channel + (i == 0 ? "" : "x")))).code);
        var app = await Server.AppAsync();
        var counts = await Server.Services.Accounts.SourceChannelsAsync(app.Id);
        Assert.Contains((channel, 2L), counts);
        Assert.DoesNotContain(counts, c => c.Channel == channel + "x");
    }
}

/// <summary>
/// Inherits the scenarios, so a test added to the base class runs here and on PostgreSQL without
/// further code.
/// </summary>
public sealed class SqliteAccountTests(SqliteFixture fixture) : AccountScenarios(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// The same scenarios on PostgreSQL, where requests arriving together share statements and the
/// concurrent scenarios matter most.
/// </summary>
public sealed class PostgresAccountTests(PostgresFixture fixture) : AccountScenarios(fixture), IClassFixture<PostgresFixture>;
