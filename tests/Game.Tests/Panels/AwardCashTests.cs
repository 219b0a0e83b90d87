/*
 * Follows a cash prize from the button press to the server's data change and on to the local
 * balance. The panel is opened with a template of type, amount and optional source, and its result
 * task completes once the change has succeeded. Scripted replies from CaptureServer cover failure
 * and delay, while EmbeddedServer proves the full booking. The server is started before the rig
 * and outlives it, so the client does not lose its back end while still running.
 */
using KorSDK;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Server;
using TapTree.Sdks.Presentation;
using TapTree.Wire;
using AwardPanel = TapTree.Game.Panels.AwardPanel;

namespace TapTree.Game.Tests.Panels;

/// <summary>
/// The award panel's cash offer against servers on loopback. Each run starts after its server, on the
/// thread it then keeps, since the run's main loop belongs to the thread that made it.
/// </summary>
public sealed class AwardCashTests
{
    [Theory]
    [InlineData("refused", "Not enough balance")]
    [InlineData("unanswered", "NetWork Error!")]
    public async Task AFailedCashChangeKeepsCashAndPanelAndTheRetryNeedsNoVideo(string failure, string toast)
    {
        await using var server = await CaptureServer.StartAsync();
        using var rig = new PanelRig();
        // The refused case is a well-formed reply with a non-zero code, whose msgEn becomes the
        // toast; the other is a bare status 500, which gives the network text.
        server.Reply(WirePaths.DataChange, _ => failure == "refused"
            ? ScriptedReply.Json("""{"code":1003,"msg":"余额不足","msgEn":"Not enough balance","data":{}}""")
            : new ScriptedReply(500, ""));
        rig.AddKor(server.BaseAddress);
        rig.ServeVideos();
        var result = rig.Open<AwardPanel>("AwardPanel", new object[] { "PaypalAd", 0.5f, "touchMoney_5" }, out var panel);

        rig.Click(panel.AdButton!);
        rig.WatchVideo(16f);
        rig.Ads.StepUntil(() => rig.ToastText != null);
        Assert.Equal(toast, rig.ToastText);
        // The watched video stays credited after the failure, which is what lets the second press
        // go straight to the server.
        Assert.True(panel.AdStatus);
        Assert.Equal(0f, rig.Paypal.Paypal);
        Assert.Same(panel, rig.Popups.GetPopup());
        Assert.False(result.IsCompleted);
        var sent = Assert.Single(server.RequestsTo(WirePaths.DataChange));
        Assert.Contains("\"treePayPal\"", sent.Body);
        Assert.Contains("\"touchMoney_5\"", sent.Body);

        // Replaces the scripted failure for the same path, so only the retry succeeds.
        server.Reply(WirePaths.DataChange, CaptureServer.EmptySuccess);
        rig.Click(panel.AdButton!);
        // No overlay is open after the second press, so no new video was started.
        Assert.Null(SdkOverlay.Top);
        Assert.Equal(true, rig.Answer(result));
        Assert.Equal(2, server.RequestsTo(WirePaths.DataChange).Count);
        Assert.Equal(0.5f, rig.Paypal.Paypal);
        // One event across both presses confirms that the video counted once.
        Assert.Equal(["video_complete"], rig.Events());
    }

    [Fact]
    public async Task PressesWhileTheCashChangeIsOnItsWaySendNoSecondChange()
    {
        await using var server = await CaptureServer.StartAsync();
        // The 400 ms delay keeps the first change pending while the further presses arrive.
        server.Reply(WirePaths.DataChange, _ => new ScriptedReply(200, CaptureServer.EmptySuccess, TimeSpan.FromMilliseconds(400)));
        using var rig = new PanelRig();
        rig.AddKor(server.BaseAddress);
        var result = rig.Open<AwardPanel>("AwardPanel", new object[] { "PaypalNoAd", 0.5f }, out var panel);

        rig.Click(panel.GetButton!);
        rig.Click(panel.GetButton!);
        rig.Click(panel.GetButton!);
        Assert.Equal(true, rig.Answer(result));
        Assert.Single(server.RequestsTo(WirePaths.DataChange));
        Assert.Equal(0.5f, rig.Paypal.Paypal);
    }

    [Fact]
    public async Task AWatchedCashOfferIsBookedOnTheRealServerAndAddedLocally()
    {
        var folder = Path.Combine(Path.GetTempPath(), "award-" + Guid.NewGuid().ToString("N"));
        var server = await EmbeddedServer.StartAsync(folder);
        try
        {
            using var rig = new PanelRig();
            var kor = rig.AddKor(server.BaseAddress, server.AppKey, server.AppSecret);
            // The booking needs a logged-in player, so the login routine is stepped to its end
            // before the panel opens.
            var login = kor.StartRoutine(kor.WaitForLogin(Kor.StartLoginTimeout))!;
            rig.Ads.StepUntil(() => login.IsDone, 10);
            Assert.True(kor.isLogin);
            rig.ServeVideos();
            var result = rig.Open<AwardPanel>("AwardPanel", new object[] { "PaypalAd", 0.3f, "touchMoney_5" }, out var panel);

            rig.Click(panel.AdButton!);
            rig.WatchVideo(16f);
            Assert.Equal(true, rig.Answer(result));
            Assert.Equal(0.3f, rig.Paypal.Paypal);
            float? booked = null;
            // Reads the balance back from the server, independently of the local one; a null reply
            // leaves booked null and the wait goes on.
            kor.QueryData(AwardPanel.CashKey, reply => booked = reply?.data.value);
            rig.Ads.StepUntil(() => booked != null, 10);
            Assert.Equal(0.3f, booked);
        }
        finally
        {
            // The rig is already disposed when the try block ends; the server stops before its
            // folder is deleted, and a file still held must not fail the test.
            await server.StopAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
