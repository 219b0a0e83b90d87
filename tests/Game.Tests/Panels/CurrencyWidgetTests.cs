/*
 * Tests the pair of features that show a server-held value: GemUI writes a count and its dollar
 * worth to two labels, and DataUI reads or changes the value under a key and passes it on. The
 * nested Widget wires both together on a rig's stage. Conversion is checked without a server,
 * empty keys and retries against scripted replies, and the balance rules against the embedded
 * server. Network answers arrive only while the rig is stepped, so these tests wait through
 * StepUntil and Settle.
 */
using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;
using TapTree.Game.Screens;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Server;
using TapTree.Wire;

namespace TapTree.Game.Tests.Panels;

/// <summary>The widgets of server-held values: the dollar conversion, and reads and changes against servers on loopback.</summary>
public sealed class CurrencyWidgetTests
{
    private sealed class Widget
    {
        public Widget(PanelRig rig, string key, float delay = 3f)
        {
            var obj = new SceneObject("InviteCash", rig.Stage);
            obj.AddFeature<UiRect>();
            // The dash marks a label that has not been written, which a shown 0 could not do.
            Count = Widgets.Label(obj, "Count", "-");
            Dollars = Widgets.Label(obj, "Dollars", "-");
            Ui = obj.AddFeature<GemUI>();
            (Ui.GemLabel, Ui.MoneyLabel, Ui.Gem, Ui.Money, Ui.Decimal) = (Count, Dollars, 10000f, 1f, 3f);
            // The key and delay are set right after the feature is added, before the rig takes a
            // step, so the first read already uses them.
            Data = obj.AddFeature<DataUI>();
            (Data.UI, Data.GemName, Data.Delay) = (Ui, key, delay);
        }

        public Label Count { get; }
        public Label Dollars { get; }
        public GemUI Ui { get; }
        public DataUI Data { get; }
    }

    /// <summary>
    /// Waits for the next second: the server answers a repeat of the very same signed request (a read of
    /// the same key within one second signs the same) with its first reply.
    /// </summary>
    private static void NextSecond()
    {
        // Polls every 20 ms until the clock's value changes. This blocks the thread, so the rig
        // does not advance meanwhile.
        var now = WireClock.GetTimestamp();
        while (WireClock.GetTimestamp() == now) Thread.Sleep(20);
    }

    /// <summary>
    /// With money at 1, the dollars are the count divided by the rate: 12345 / 10000 = 1.2345, cut
    /// to 1.234, and 999 gives 0.0999, cut to 0.099. Zero is shown without decimals, and 290 must
    /// stay 0.029 and not slip to 0.028.
    /// </summary>
    [Theory]
    [InlineData(12345, 10000f, 1f, 3f, "12345", "$ 1.234")]
    [InlineData(12345, 100f, 1f, 2f, "12345", "$ 123.45")]
    [InlineData(999, 10000f, 1f, 3f, "999", "$ 0.099")]
    [InlineData(0, 10000f, 1f, 3f, "0", "$ 0")]
    [InlineData(290, 10000f, 1f, 3f, "290", "$ 0.029")]
    public void AValueShowsAsACountAndAsDollarsCutNotRounded(int gem, float rate, float money, float decimals, string count, string dollars)
    {
        using var rig = new PanelRig();
        var widget = new Widget(rig, "");
        (widget.Ui.Gem, widget.Ui.Money, widget.Ui.Decimal) = (rate, money, decimals);
        widget.Ui.SetGem(gem);
        Assert.Equal((count, dollars), (widget.Count.Text, widget.Dollars.Text));
    }

    [Fact]
    public async Task AnEmptyKeySendsNothingAndReadsAsMinusOneAtOnce()
    {
        await using var server = await CaptureServer.StartAsync();
        using var rig = new PanelRig();
        rig.AddKor(server.BaseAddress);
        var widget = new Widget(rig, "");
        var read = 0;
        widget.Data.GetGem(value => read = value);
        // The callback has run before GetGem returns, since the rig has not been stepped.
        Assert.Equal(-1, read);
        widget.Data.UpdateUI();
        // Gives a request sent by mistake time to reach the server before the list is checked for
        // emptiness.
        rig.Ads.Settle(200);
        Assert.Empty(server.Requests);
        Assert.Equal("-", widget.Count.Text);
    }

    [Fact]
    public async Task AChangeWithoutReplyIsSentAgainAfterTheDelayUntilOneComes()
    {
        await using var server = await CaptureServer.StartAsync();
        server.Reply(WirePaths.DataQuery, """{"code":0,"msg":"","msgEn":"","data":{"value":7}}""");
        var changes = 0;
        // Counts the attempts, so the first change gets a 500 with no body and later ones succeed.
        server.Reply(WirePaths.DataChange, _ => ++changes == 1 ? new ScriptedReply(500, "") : ScriptedReply.Json(CaptureServer.EmptySuccess));
        using var rig = new PanelRig();
        rig.AddKor(server.BaseAddress);
        var widget = new Widget(rig, "inviteCash", delay: 3f);
        var answers = new List<bool>();

        widget.Data.ChangGem(2, "invite", true, answers.Add);
        rig.Ads.StepUntil(() => server.RequestsTo(WirePaths.DataChange).Count == 1);
        rig.Ads.Settle(200);
        // Five half-second steps make 2.5 seconds, short of the 3-second delay, so there is still
        // one request and the caller has heard nothing of the failure.
        rig.Loom.Step(0.5f, 5);
        Assert.Single(server.RequestsTo(WirePaths.DataChange));
        Assert.Empty(answers);
        // Another second brings the total to 3.5, past the delay, and the change goes out again.
        rig.Loom.Step(0.5f, 2);
        rig.Ads.StepUntil(() => answers.Count > 0);
        Assert.Equal(2, server.RequestsTo(WirePaths.DataChange).Count);
        Assert.Equal([true], answers);
        // The 7 is the scripted query reply, so the label shows the server's value and not the
        // change of 2.
        rig.Ads.StepUntil(() => widget.Count.Text == "7");
    }

    [Fact]
    public async Task ReadsAndChangesGoToTheRealServer()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gems-" + Guid.NewGuid().ToString("N"));
        var server = await EmbeddedServer.StartAsync(folder);
        try
        {
            using var rig = new PanelRig();
            var kor = rig.AddKor(server.BaseAddress, server.AppKey, server.AppSecret);
            var login = kor.StartRoutine(kor.WaitForLogin(Kor.StartLoginTimeout))!;
            rig.Ads.StepUntil(() => login.IsDone, 10);
            var widget = new Widget(rig, "inviteCash");
            widget.Ui.Gem = 100f;
            // No read is requested here; the widget fetches its value by itself once the rig runs.
            rig.Ads.StepUntil(() => widget.Count.Text == "0", 10);
            Assert.Equal("$ 0", widget.Dollars.Text);

            var answers = new List<bool>();
            // Moves past the second of the first read, so the read after the change is not
            // answered with the old 0.
            NextSecond();
            widget.Data.ChangGem(3, "test", true, answers.Add);
            rig.Ads.StepUntil(() => answers.Count == 1, 10);
            Assert.Equal([true], answers);
            rig.Ads.StepUntil(() => widget.Count.Text == "3", 10);
            Assert.Equal("$ 0.03", widget.Dollars.Text);

            // The balance is 3, so taking 100 is refused and answered false without a retry. The
            // next change, with false as its third argument, is applied but adds no answer.
            widget.Data.ChangGem(-100, "spend", true, answers.Add);
            widget.Data.ChangGem(2, "quiet", false, answers.Add);
            var read = 0;
            rig.Ads.StepUntil(() => answers.Count == 2, 10);
            // The quiet change reports nothing to wait for, so this leaves it time to arrive and
            // would also expose an unexpected third answer.
            rig.Ads.Settle(300);
            NextSecond();
            widget.Data.GetGem(value => read = value);
            rig.Ads.StepUntil(() => read != 0, 10);
            Assert.Equal([true, false], answers);
            // 3 + 2 = 5: the refused spend left the balance untouched.
            Assert.Equal(5, read);
        }
        finally
        {
            // Runs even when an assertion fails, so no server or folder is left behind by a broken
            // test unless a file is still in use.
            await server.StopAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
