/*
 * Runs the cash-out side of the server end to end: a test registers a player over HTTP, credits a
 * balance, spends it on a product, then checks the wire replies together with the services behind
 * them. The scenarios sit in an abstract class that takes a fixture, and the two sealed classes at
 * the end run them on SQLite and PostgreSQL. Tests of one class share a server and its database,
 * so they work on players of their own. Several expected figures rest on the cheapest tree product
 * costing 10.
 */
using System.Globalization;
using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Catalogue, countries, withdraws with the operators' decisions, invitations and the profile; run on each database.</summary>
public abstract class CashOutScenarios(ServerFixture fixture)
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private RunningServer Server => fixture.Server;

    /// <summary>
    /// Checks both data keys through the wire. The six products must come in strictly rising cost,
    /// which other tests rely on when they take index 0 as the cheapest and index 5 as the dearest.
    /// </summary>
    [SkippableFact]
    public async Task EachDataKeyHasSixProductsWithServedImages()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        foreach (var (key, name) in new[] { (Keys.Tree, "Cash"), (Keys.Invite, "Gem") })
        {
            var reply = await client.GetAsync<ReqProducts>(WirePaths.Products, user, new RequestFields().Add("dataKey", key));
            Assert.Equal(ReqCode.Success, reply.code);
            Assert.Equal(6, reply.data.total);
            Assert.Equal(6, reply.data.list!.Count);
            // Zip pairs each product with its successor, five pairs for six products, so two equal
            // costs would fail as well as a wrong order.
            Assert.True(reply.data.list.Zip(reply.data.list.Skip(1)).All(p => p.First.cost < p.Second.cost));
            Assert.All(reply.data.list, p => Assert.Equal(name, p.appDataParamName));
            Assert.All(reply.data.list, p => Assert.Contains(p.appWithdrawChannelId, new[] { ProductType.Paypal, ProductType.Amazon }));
            await AssertPngAsync(reply.data.list[0].img!);
            await AssertPngAsync(reply.data.list[0].appDataParamImg!);
        }
        Assert.Equal(100, (await client.GetAsync<ReqProducts>(WirePaths.Products, user, new RequestFields().Add("dataKey", Keys.Tree))).data.list![^1].cost);
        Assert.Equal(ReqCode.ParameterError, (await client.GetAsync<ReqProducts>(WirePaths.Products, user, new RequestFields().Add("dataKey", "gold"))).code);
    }

    [SkippableFact]
    public async Task CountriesComeByWeightWithFlags()
    {
        var client = Server.Client;
        var reply = await client.GetAsync<ReqCountries>(WirePaths.Countries, await client.RegisterAsync());
        Assert.Equal(ReqCode.Success, reply.code);
        var list = reply.data.list!;
        Assert.True(list.Count >= 5);
        Assert.Equal(list.Count, reply.data.total);
        // LINQ's ordering is stable, so countries of equal weight keep the reply's own order here
        // and the check fails only when a lighter country stands before a heavier one.
        Assert.Equal(list.OrderByDescending(c => c.weigh).Select(c => c.id), list.Select(c => c.id));
        Assert.All(list, c => Assert.False(string.IsNullOrEmpty(c.name) || string.IsNullOrEmpty(c.abbr) || string.IsNullOrEmpty(c.createdAt)));
        foreach (var country in list) await AssertPngAsync(country.img!);
    }

    /// <summary>
    /// Follows one balance through accepted and refused withdraws: 35 less 10 is 25, a second
    /// payout leaves 15, and the five refusals after that must take nothing.
    /// </summary>
    [SkippableFact]
    public async Task WithdrawDeductsAndQueuesAPayoutForReview()
    {
        var client = Server.Client;
        var user = await client.RegisterAsync();
        var player = await Server.FundAsync(user, Keys.Tree, 35);
        var product = await ProductAsync(user, Keys.Tree, 0);
        var country = (await client.GetAsync<ReqCountries>(WirePaths.Countries, user)).data.list![1];

        Assert.Equal(ReqCode.Success, (await WithdrawAsync(user, product.id, country.id, "5550100", "a@b.example")).code);
        Assert.Equal(35m - product.cost, await client.QueryAsync(user, Keys.Tree));
        var payout = Assert.Single(await Server.Services.Payouts.ForPlayerAsync(player.Id));
        Assert.Equal((PayoutStatus.Pending, product.id, country.id, product.cost * Amounts.Scale), (payout.Status, (int)payout.ProductId, (int)payout.CountryId, payout.Cost));
        // The list covers the app and may hold payouts of players from other tests, hence a search
        // for this id rather than an exact comparison.
        Assert.Contains(payout.Id, (await Server.Services.Payouts.ListAsync(player.AppId, PayoutStatus.Pending, 0, 1000)).Select(p => p.Id));

        // A country id of -1 stands for no country chosen and passes, while an unknown positive id
        // is refused below. An empty email passes here because a phone is given.
        Assert.Equal(ReqCode.Success, (await WithdrawAsync(user, product.id, -1, "5550100", "")).code);
        Assert.Equal(ReqCode.InsufficientBalance, (await WithdrawAsync(user, (await ProductAsync(user, Keys.Tree, 5)).id, -1, "1", "")).code);
        Assert.Equal(ReqCode.ProductNotFound, (await WithdrawAsync(user, 999_999, -1, "1", "")).code);
        Assert.Equal(ReqCode.ParameterError, (await WithdrawAsync(user, product.id, 999_999, "1", "")).code);
        Assert.Equal(ReqCode.ParameterError, (await WithdrawAsync(user, product.id, -1, "", "")).code);
        Assert.Equal(ReqCode.ParameterError, (await WithdrawAsync(user, product.id, -1, "", "not-an-address")).code);
        Assert.Equal(35m - 2 * product.cost, await client.QueryAsync(user, Keys.Tree));
    }

    /// <summary>
    /// Caps withdraws at two a day. The 100 credited would pay for ten, so the third refusal can
    /// come from the daily limit but not from the balance.
    /// </summary>
    [SkippableFact]
    public async Task WithdrawsAreLimitedPerDay()
    {
        var user = await Server.Client.RegisterAsync();
        await Server.FundAsync(user, Keys.Tree, 100);
        var product = await ProductAsync(user, Keys.Tree, 0);
        await using (await Server.WithSettingsAsync(new AppSettingsUpdate { DailyWithdraws = 2 }))
        {
            Assert.Equal(ReqCode.Success, (await WithdrawAsync(user, product.id, -1, "1", "")).code);
            // The phone differs between the calls so that each is a request of its own; a repeated
            // request would be answered with its first reply and pay nothing.
            Assert.Equal(ReqCode.Success, (await WithdrawAsync(user, product.id, -1, "2", "")).code);
            Assert.Equal(ReqCode.ExceedsDailyLimit, (await WithdrawAsync(user, product.id, -1, "3", "")).code);
        }
        Assert.Equal(80m, await Server.Client.QueryAsync(user, Keys.Tree));
    }

    /// <summary>
    /// Starts from 20 with two payouts of 10 pending, so the balance is 0. The paid one stays spent
    /// and the rejected one returns its 10, which leaves 10 in both the balance and the ledger sum.
    /// </summary>
    [SkippableFact]
    public async Task OperatorsPayOrRejectOnceAndRejectionRefunds()
    {
        var (user, player, product, payouts) = await PendingPayoutsAsync(2);
        var payoutsService = Server.Services.Payouts;
        var now = Server.Services.Now();

        Assert.True(await payoutsService.ApproveAsync(payouts[0].Id, "paid via PayPal", now));
        // A decision is final: rejecting a paid payout answers false and refunds nothing.
        Assert.False(await payoutsService.RejectAsync(payouts[0].Id, "too late", now));
        // Four rejections race for one payout and exactly one may report true. Were each to
        // refund, the balance would end at 40 instead of 10.
        var decisions = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => payoutsService.RejectAsync(payouts[1].Id, "fraud", now)));
        Assert.Single(decisions, d => d);

        Assert.Equal(PayoutStatus.Paid, (await payoutsService.GetAsync(payouts[0].Id))!.Status);
        Assert.Equal(("fraud", PayoutStatus.Rejected), ((await payoutsService.GetAsync(payouts[1].Id))!.Note, (await payoutsService.GetAsync(payouts[1].Id))!.Status));
        Assert.Equal(20m - product.cost, await Server.Client.QueryAsync(user, Keys.Tree));
        Assert.Equal(Amounts.ToMicros(20m - product.cost), await Server.Services.Ledger.LedgerSumAsync(player.Id, Keys.Tree));
    }

    /// <summary>
    /// A decision takes an optional callback that receives a database session. When the callback
    /// throws, the exception reaches the caller and the decision is undone, including the refund a
    /// rejection makes: the balance stays at 10, not 20.
    /// </summary>
    [SkippableFact]
    public async Task ADecisionWhoseRecordFailsIsNotKept()
    {
        var (user, _, product, payouts) = await PendingPayoutsAsync(1);
        var payout = payouts.Single();
        Func<Storage.DbSession, Task> failing = _ => throw new InvalidOperationException("the record could not be written");

        foreach (var decide in new Func<Task<bool>>[]
        {
            () => Server.Services.Payouts.ApproveAsync(payout.Id, "paid", Server.Services.Now(), failing),
            () => Server.Services.Payouts.RejectAsync(payout.Id, "fraud", Server.Services.Now(), failing),
        })
            await Assert.ThrowsAsync<InvalidOperationException>(decide);

        Assert.Equal(PayoutStatus.Pending, (await Server.Services.Payouts.GetAsync(payout.Id))!.Status);
        Assert.Equal(20m - product.cost, await Server.Client.QueryAsync(user, Keys.Tree));
    }

    /// <summary>
    /// Tries the two flags one at a time, each on a new player. The 50 credited covers the cheapest
    /// product, so the refusal stems from the flag and not from the balance, which must remain
    /// untouched.
    /// </summary>
    [SkippableFact]
    public async Task BlockedOrBlackListedPlayersCannotWithdraw()
    {
        foreach (var flags in new[] { PlayerFlags.None with { IsBlock = true }, PlayerFlags.None with { InBlackList = true } })
        {
            var user = await Server.Client.RegisterAsync();
            var player = await Server.FundAsync(user, Keys.Tree, 50);
            await Server.Services.Accounts.SetFlagsAsync(player.Id, flags, Server.Services.Now());
            Assert.Equal(ReqCode.NoPermission, (await WithdrawAsync(user, (await ProductAsync(user, Keys.Tree, 0)).id, -1, "1", "")).code);
            Assert.Equal(50m, await Server.Client.QueryAsync(user, Keys.Tree));
        }
    }

    /// <summary>
    /// Plays one invitation through both sides. ReqCode.InvitationCodeValid is the reply to a code
    /// that is refused: unknown, empty, the player's own, or that of someone they invited.
    /// InvitationCodeExist answers a player who has already entered one.
    /// </summary>
    [SkippableFact]
    public async Task InvitationCodesAreEnteredOnceAndRewardBothSides()
    {
        var client = Server.Client;
        var inviter = await client.RegisterAsync();
        var invitee = await client.RegisterAsync();
        var code = (await Server.PlayerAsync(inviter)).InviteCode;

        Assert.Equal(ReqCode.InvitationCodeValid, (await InviteAsync(invitee, "NOSUCHCODE")).code);
        Assert.Equal(ReqCode.InvitationCodeValid, (await InviteAsync(invitee, "")).code);
        Assert.Equal(ReqCode.InvitationCodeValid, (await InviteAsync(invitee, (await Server.PlayerAsync(invitee)).InviteCode)).code);
        Assert.Equal(ReqCode.Success, (await InviteAsync(invitee, code.ToLowerInvariant())).code);
        Assert.Equal(ReqCode.InvitationCodeExist, (await InviteAsync(invitee, code)).code);
        // The inviter cannot enter the code of the player they invited.
        Assert.Equal(ReqCode.InvitationCodeValid, (await InviteAsync(inviter, (await Server.PlayerAsync(invitee)).InviteCode)).code);

        Assert.Equal(1m, await client.QueryAsync(inviter, Keys.Invite));
        Assert.Equal(1m, await client.QueryAsync(invitee, Keys.Invite));
        Assert.True((await client.PostAsync<ReqLogin>(WirePaths.Login, invitee)).data.hasFilledInviteCode);
        Assert.False((await client.PostAsync<ReqLogin>(WirePaths.Login, inviter)).data.hasFilledInviteCode);

        var profile = (await client.GetAsync<ReqUserInfo>(WirePaths.UserInfo, inviter)).data;
        Assert.Equal((1, 1, code, "", Keys.Invite, "Gem"), (profile.inviteAmount, profile.inviteReward, profile.inviteCode, profile.fromInviteCode, profile.dataKey, profile.appDataParamName));
        Assert.Equal((1f, 1f), (profile.inviteRewardAmount, profile.fillInviteRewardAmount));
        Assert.Equal($"{Server.BaseAddress}/invite/{code}", profile.inviteUrl);
        Assert.Equal("TapTree", profile.appName);
        Assert.Equal(code, (await client.GetAsync<ReqUserInfo>(WirePaths.UserInfo, invitee)).data.fromInviteCode);

        using var page = await Server.Http.GetAsync(profile.inviteUrl);
        Assert.Contains(code, await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends five different valid codes for one invitee at the same time. One must win and the
    /// other four must get the ordinary refusal, not a server error.
    /// </summary>
    [SkippableFact]
    public async Task ConcurrentCodesForOnePlayerRewardOnce()
    {
        var client = Server.Client;
        var invitee = await client.RegisterAsync();
        var inviters = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => client.RegisterAsync()));
        var codes = await Task.WhenAll(inviters.Select(async u => (await Server.PlayerAsync(u)).InviteCode));
        var replies = await Task.WhenAll(codes.Select(c => InviteAsync(invitee, c)));
        Assert.Single(replies, r => r.code == ReqCode.Success);
        Assert.All(replies.Where(r => r.code != ReqCode.Success), r => Assert.Equal(ReqCode.InvitationCodeExist, r.code));
        // The winner is not known beforehand, so the inviters' balances are added up; a second
        // reward would make the sum 2.
        var credited = 0m;
        foreach (var inviter in inviters) credited += await client.QueryAsync(inviter, Keys.Invite);
        Assert.Equal(1m, credited);
    }

    /// <summary>
    /// Requires an absolute URL on this server, which shows that the image is served here, then
    /// downloads it; GetByteArrayAsync throws on an unsuccessful status.
    /// </summary>
    private async Task AssertPngAsync(string url)
    {
        Assert.StartsWith(Server.BaseAddress + "/", url);
        var bytes = await Server.Http.GetByteArrayAsync(url);
        Assert.Equal(PngSignature, bytes.Take(8));
    }

    // A player funded with 20 who asked for the first product's payout this many times, oldest first.
    private async Task<(string User, PlayerInfo Player, Product Product, PayoutInfo[] Payouts)> PendingPayoutsAsync(int count)
    {
        var user = await Server.Client.RegisterAsync();
        var player = await Server.FundAsync(user, Keys.Tree, 20);
        var product = await ProductAsync(user, Keys.Tree, 0);
        // At 10 a payout the 20 credited covers two. The replies are not checked, so a count above
        // 2 would return fewer payouts than asked for. The loop number serves as the phone to make
        // the requests differ.
        for (var i = 1; i <= count; i++) await WithdrawAsync(user, product.id, -1, i.ToString(CultureInfo.InvariantCulture), "");
        return (user, player, product, [.. (await Server.Services.Payouts.ForPlayerAsync(player.Id)).OrderBy(p => p.Id)]);
    }

    private async Task<Product> ProductAsync(string user, string key, int index) =>
        (await Server.Client.GetAsync<ReqProducts>(WirePaths.Products, user, new RequestFields().Add("dataKey", key))).data.list![index];

    private Task<ReqContainer<ReqWithdraw>> WithdrawAsync(string user, int productId, int countryId, string phone, string email) =>
        Server.Client.PostAsync<ReqWithdraw>(WirePaths.Withdraw, user,
            new RequestFields().Add("productId", productId).Add("countryId", countryId).Add("phone", phone).Add("email", email));

    private Task<ReqContainer<ReqInvite>> InviteAsync(string user, string code) =>
        Server.Client.PostAsync<ReqInvite>(WirePaths.Invite, user, new RequestFields().Add("fromInviteCode", code));
}

/// <summary>
/// xUnit runs the facts inherited from the base class here and shares one SqliteFixture among them.
/// </summary>
public sealed class SqliteCashOutTests(SqliteFixture fixture) : CashOutScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresCashOutTests(PostgresFixture fixture) : CashOutScenarios(fixture), IClassFixture<PostgresFixture>;
