/*
 * Drives the game's client through login, balances, products, withdrawals, invitations and
 * cross-promotion, checking both the server's answers and the state the client keeps. The
 * fixture's server is shared by the tests of the class, while xUnit builds a new instance for each
 * test, so every test works with players it makes itself. A test logs in a player from NewPlayer,
 * then sends requests through Ok where success is expected and through Call where a refusal's code
 * is to be read. Dispose finally releases the players still listed.
 */
using KorSDK;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Wire;

namespace TapTree.EndToEnd.Tests;

/// <summary>The game's back-end client against the real server on loopback with SQLite.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class BackendClientTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>, IDisposable
{
    /// <summary>
    /// Each data key has its own balance on the server, and the same key selects the products that
    /// can be bought from it.
    /// </summary>
    private const string Tree = "treePayPal";
    private const string InviteCash = "inviteCash";

    private readonly List<Player> _players = new();

    public void Dispose()
    {
        foreach (var player in _players) player.Dispose();
    }

    private Player NewPlayer()
    {
        var player = new Player(fixture.Server);
        _players.Add(player);
        return player;
    }

    /// <summary>
    /// Swaps the player for its successor on the same device. The old one leaves the list first, so
    /// Dispose releases only the successor.
    /// </summary>
    private Player Restart(Player player)
    {
        _players.Remove(player);
        var next = player.Restart();
        _players.Add(next);
        return next;
    }

    [Fact]
    public void AFreshDeviceRegistersAndLogsInAndTheNextStartLogsInAsTheSamePlayerWithoutRegistering()
    {
        var player = NewPlayer().LogIn();
        var id = player.Kor.UserId;
        Assert.Equal(id, player.Rig.Store.GetString(Kor.UserIdPreference));
        Assert.Equal((false, false, false, false, false),
            (player.Kor.isBlock, player.Kor.isWarn, player.Kor.inBlackList, player.Kor.hasFilledInviteCode, player.Kor.isCloseGlobalDraw));

        // TryRegister is checked before LogIn, so its null comes from the stored user id alone:
        // the restarted client finds nothing to register.
        player = Restart(player);
        Assert.Null(player.Kor.TryRegister());
        player.LogIn();
        Assert.Equal(id, player.Kor.UserId);
    }

    [Fact]
    public void TreeCashIsChangedAndReadBack()
    {
        var player = NewPlayer().LogIn();
        Assert.Equal(0f, player.Balance(Tree));
        player.Ok<ReqSync>(cb => player.Kor.SyncData(Tree, 2.5f, "tap", cb));
        Assert.Equal(2.5f, player.Balance(Tree));
        player.Ok<ReqSync>(cb => player.Kor.SyncData(Tree, -1f, "spend", cb));
        Assert.Equal(1.5f, player.Balance(Tree));

        // From 1.5 a change of -5 would end at -3.5, so the server refuses it whole and the
        // balance stays 1.5. These amounts are exact in binary, which lets the floats be compared
        // without a tolerance.
        var overdraw = player.Call<ReqSync>(cb => player.Kor.SyncData(Tree, -5f, "spend", cb));
        Assert.Equal(ReqCode.InsufficientBalance, overdraw.code);
        Assert.False(string.IsNullOrEmpty(overdraw.msgEn));
        Assert.Equal(1.5f, player.Balance(Tree));
    }

    [Fact]
    public void ProductsOfBothKeysAndTheCountriesAreListedInTheServersOrder()
    {
        var player = NewPlayer().LogIn();
        var tree = player.Ok<ReqProducts>(cb => player.Kor.GetProducts(Tree, cb));
        Assert.Equal([10, 20, 30, 50, 80, 100], tree.list!.Select(p => p.cost));
        Assert.Equal(tree.list!.Count, tree.total);
        Assert.Contains(tree.list, p => p.appWithdrawChannelId == ProductType.Amazon);
        // Only the start of the address is compared, leaving the port open.
        Assert.All(tree.list, p => Assert.StartsWith("http://127.0.0.1:", p.img));

        var invite = player.Ok<ReqProducts>(cb => player.Kor.GetProducts(InviteCash, cb));
        Assert.Equal(6, invite.list!.Count);
        // Ids must not overlap between the keys, because Withdraw sends a product id and no data
        // key.
        Assert.Empty(invite.list.Select(p => p.id).Intersect(tree.list.Select(p => p.id)));

        var countries = player.Ok<ReqCountries>(player.Kor.GetCountries);
        Assert.NotEmpty(countries.list!);
        Assert.All(countries.list!, c => Assert.False(string.IsNullOrEmpty(c.name)));
    }

    [Fact]
    public void AWithdrawIsAcceptedAndPaidFromTheBalanceAndRefusedWhenTheBalanceIsShort()
    {
        var player = NewPlayer().LogIn();
        var products = player.Ok<ReqProducts>(cb => player.Kor.GetProducts(Tree, cb)).list!;
        var country = player.Ok<ReqCountries>(player.Kor.GetCountries).list![0];
        // 25 pays for the product at 10 and leaves 15, which is too little for the one at 20.
        player.Ok<ReqSync>(cb => player.Kor.SyncData(Tree, 25f, "tree", cb));

        var ten = products.Single(p => p.cost == 10);
        player.Ok<ReqWithdraw>(cb => player.Kor.Withdraw(ten.id, country.id, "+1 555 0100", "player@example.com", cb));
        Assert.Equal(15f, player.Balance(Tree));

        var twenty = products.Single(p => p.cost == 20);
        var refused = player.Call<ReqWithdraw>(cb => player.Kor.Withdraw(twenty.id, country.id, "+1 555 0100", "player@example.com", cb));
        Assert.Equal(ReqCode.InsufficientBalance, refused.code);
        Assert.Equal(15f, player.Balance(Tree));
    }

    [Fact]
    public void APlayerEntersAnothersCodeOnceAndBothProfilesShowTheInvitation()
    {
        var inviter = NewPlayer().LogIn();
        var code = inviter.Ok<ReqUserInfo>(inviter.Kor.GetUserInfo).inviteCode!;
        Assert.False(string.IsNullOrEmpty(code));

        var invitee = NewPlayer().LogIn();
        var own = invitee.Ok<ReqUserInfo>(invitee.Kor.GetUserInfo).inviteCode!;
        // Despite its name, InvitationCodeValid is the refusal here: a player's own code is turned
        // down and the filled flag stays false.
        Assert.Equal(ReqCode.InvitationCodeValid, invitee.Call<ReqInvite>(cb => invitee.Kor.Invite(own, cb)).code);
        Assert.False(invitee.Kor.hasFilledInviteCode);

        var raised = 0;
        invitee.Kor.OnFilledInviteCode += () => raised++;
        invitee.Ok<ReqInvite>(cb => invitee.Kor.Invite(code, cb));
        Assert.True(invitee.Kor.hasFilledInviteCode);
        Assert.Equal(1, raised);
        // Time stamps are whole seconds and part of the signature. The same code sent again within
        // one second would be signed alike, and the server would repeat its earlier success
        // instead of answering InvitationCodeExist.
        Player.NextSecond();
        Assert.Equal(ReqCode.InvitationCodeExist, invitee.Call<ReqInvite>(cb => invitee.Kor.Invite(code, cb)).code);
        Assert.Equal(1, raised);

        var inviteeInfo = invitee.Ok<ReqUserInfo>(invitee.Kor.GetUserInfo);
        Assert.Equal(code, inviteeInfo.fromInviteCode);
        // The two sides earn separate amounts: the invitee gets fillInviteRewardAmount, the
        // inviter inviteRewardAmount, both in the invitation balance.
        Assert.Equal(inviteeInfo.fillInviteRewardAmount, invitee.Balance(InviteCash));

        var inviterInfo = inviter.Ok<ReqUserInfo>(inviter.Kor.GetUserInfo);
        Assert.Equal(1, inviterInfo.inviteAmount);
        Assert.Equal(inviterInfo.inviteRewardAmount, inviter.Balance(InviteCash));

        // A new client has not seen the code entered, so the flag must be back once it has logged
        // in.
        invitee = Restart(invitee).LogIn();
        Assert.True(invitee.Kor.hasFilledInviteCode);
    }

    [Fact]
    public void TheUserInfoDescribesThePlayerAndTheInvitationReward()
    {
        var player = NewPlayer().LogIn();
        var info = player.Ok<ReqUserInfo>(player.Kor.GetUserInfo);
        Assert.True(info.id > 0);
        Assert.True(info.appId > 0);
        // A player nobody invited may have null or an empty text here; both pass.
        Assert.Equal("", info.fromInviteCode ?? "");
        Assert.Equal(0, info.inviteAmount);
        Assert.Equal(InviteCash, info.dataKey);
        Assert.Contains(info.inviteCode!, info.inviteUrl);
        Assert.True(info.inviteRewardAmount > 0);
    }

    /// <summary>
    /// Checks only that the report is accepted; nothing is read back.
    /// </summary>
    [Fact]
    public void TheInstallSourceIsReported()
    {
        var player = NewPlayer().LogIn();
        player.Ok<ReqSourceChannel>(cb => player.Kor.SetSourceChannel("utm_source=e2e&utm_medium=test", cb));
    }

    [Fact]
    public void ACrossPromotionPlacementIsListedItsImageLoadsAndDisplaysAreCounted()
    {
        var player = NewPlayer().LogIn();
        var placements = player.Ok<ReqMutualPush>(cb => player.Kor.GetMutualPush("main_banner", cb)).list!;
        var placement = Assert.Single(placements);
        Assert.Equal("ordinal", placement.banner_rule);
        var ad = placement.ads![0];

        // The image arrives through a callback while the rig steps, so the test waits until the
        // variable is set before looking at the texture.
        Sprite? sprite = null;
        player.Kor.GetSpriteByCache(ad.icon!, s => sprite = s);
        player.Rig.StepUntil(() => sprite != null, what: "the advertisement's image");
        Assert.True(sprite!.Texture.Width > 0);

        player.Ok<ReqMutualPushCount>(cb => player.Kor.GetMutualPushCount(ad.id, "show", 1, cb));
        player.Ok<ReqMutualPushCount>(cb => player.Kor.GetMutualPushCount(ad.id, "click", 1, cb));
    }
}
