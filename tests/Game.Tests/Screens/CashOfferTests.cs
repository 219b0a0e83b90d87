/*
 * Tests when levelling up the tap opens the cash offer and what that does to the level and the
 * money. LogIn serves the player's flags from a local server and runs the real login routine, so
 * it must come before the level-up tap. The level-up is then made through the button, and MainRig
 * records the panel that opens. While the offer is open the new level is held back; closing the
 * panel completes it.
 */
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Screens;

/// <summary>The tap level-up's cash offer, shown only when the logged-in player's flags allow it.</summary>
public sealed class CashOfferTests : IAsyncLifetime
{
    private readonly MainRig _game = new();
    private CaptureServer _server = null!;

    public async Task InitializeAsync() => _server = await CaptureServer.StartAsync();

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Register and login answer with the same user id, and the routine is run to its end so the
    /// flags are in place when this returns.
    /// </summary>
    private void LogIn(bool closeDraw, bool blackList, bool invited)
    {
        _server.Reply(WirePaths.Register, "{\"code\":0,\"data\":{\"userId\":\"u-7\"}}");
        _server.Reply(WirePaths.Login,
            $"{{\"code\":0,\"data\":{{\"userId\":\"u-7\",\"isCloseGlobalDraw\":{Json(closeDraw)},\"inBlackList\":{Json(blackList)},\"hasFilledInviteCode\":{Json(invited)}}}}}");
        var kor = _game.AddKor(_server.BaseAddress);
        _game.Backend.RunToEnd(kor.StartRoutine(kor.WaitForLogin(KorSDK.Kor.StartLoginTimeout)));
        Assert.True(kor.isLogin);
    }

    /// <summary>
    /// Needed because C# writes a bool as "True" or "False", which is not valid JSON.
    /// </summary>
    private static string Json(bool value) => value ? "true" : "false";

    /// <summary>
    /// The first row is the one that allows the offer; each other row changes a single flag, so
    /// each flag is shown to block it alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void TheOfferIsMadeOnlyToAnInvitedPlayerOffTheListWhileTheDrawIsOpen(bool closeDraw, bool blackList, bool invited, bool offered)
    {
        LogIn(closeDraw, blackList, invited);
        var touch = _game.Model<TouchModel>();
        // Read before the tap, since the offer must carry the amount of the level being left.
        var cash = touch.GetTocuhUpAwardPapal();
        // Tagged with the money per tap of the level being left.
        Assert.Equal(0.2f, touch.GetTocuhMoney());
        // Exactly the price of the first level-up, so the counter ends at 0.
        _game.Model<MoneyModel>().Money = 21f;
        _game.Tap("LevelUpButton");
        _game.Seconds(0.1f);

        if (offered)
        {
            var (name, template) = Assert.Single(MainRig.Opened);
            Assert.Equal("AwardPanel", name);
            Assert.Equal(new object[] { "PaypalAd", cash, "touchMoney_0.2" }, Assert.IsType<object[]>(template));
            Assert.Equal(1, touch.TouchLevel);
            // Closing with false still grants the level, as the checks after the branch are the
            // same with and without an offer.
            _game.Close(false);
        }
        else Assert.Empty(MainRig.Opened);

        Assert.Equal(2, touch.TouchLevel);
        Assert.Equal("0", _game.Text("MoneyCounter/Value"));
    }

    [Fact]
    public void ASecondTapWhileTheOfferIsOpenBuysNoSecondLevel()
    {
        LogIn(closeDraw: false, blackList: false, invited: true);
        _game.Model<MoneyModel>().Money = 21f;
        _game.Tap("LevelUpButton");
        // Comes while the first level-up is waiting for its offer, so it must neither charge again
        // nor open a second panel.
        _game.Tap("LevelUpButton");
        _game.Seconds(0.1f);
        Assert.Single(MainRig.Opened);

        _game.Close(false);
        Assert.Equal(2, _game.Model<TouchModel>().TouchLevel);
        Assert.Equal(0f, _game.Model<MoneyModel>().Money);
        // No second offer may have been queued behind the one just closed.
        Assert.Null(Loom.PopupService.Instance!.GetPopup());
    }
}
