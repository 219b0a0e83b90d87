/*
 * Sends scripted key presses to open panels and checks that they act as the matching buttons do.
 * The Escape tests use PanelRig and look at the popup's result and the head of the stack. The
 * Enter tests run the invite and cash-out rigs against a local capture server and inspect the
 * request bodies it received. Every test builds its own rig and disposes it through a using
 * declaration.
 */
using KorSDK;
using Loom;
using TapTree.Engine.Hosting;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Game.Tests.Panels;
using TapTree.Wire;

namespace TapTree.Game.Tests.Screens;

/// <summary>The desktop's keys on the panels: Escape as a phone's back key, Enter to send the field it is in.</summary>
public sealed class PanelKeysTests
{
    /// <summary>
    /// One frame delivers the key, then 0.6 seconds pass so that a closing panel can finish before
    /// the caller looks at it.
    /// </summary>
    private static void Press(TapTree.Game.Tests.Framework.LoomRig loom, Key key)
    {
        loom.Backend.Script.PressKey(key);
        loom.Step();
        loom.Step(0.1f, 6);
    }

    [Theory]
    [InlineData("MaterialPanel", "Rain", true)]
    [InlineData("MaterialPanel", "Manure", true)]
    [InlineData("RateMePanel", null, false)]
    public void EscapeClosesTheTopPanelAsItsCloseButtonDoesAndLeavesOneWithoutAlone(string name, string? template, bool closes)
    {
        using var rig = new PanelRig();
        var result = rig.Open<IPopup>(name, template, out var panel);
        Press(rig.Loom, Key.Escape);
        Assert.Equal(closes, result.IsCompleted);
        // A close by key plays the button sound once, and an ignored key plays none.
        Assert.Equal(closes ? 1 : 0, rig.ButtonSounds());
        Assert.Equal(closes ? null : panel, rig.Popups.GetPopup());
    }

    [Fact]
    public void EscapeDuringTheOffersEntryGuardDoesNothing()
    {
        using var rig = new PanelRig();
        var result = rig.Popups.Pop("MaterialPanel", "Rain");
        rig.Ads.StepUntil(() => rig.Popups.GetPopup() != null);
        // About 0.3 seconds after the panel appears, Escape must still be ignored. Press itself
        // takes 0.6 seconds and the wait below adds 0.5, so the second Escape comes at about 1.4
        // seconds and closes the offer.
        rig.Loom.Step(0.1f, 3);
        Press(rig.Loom, Key.Escape);
        Assert.False(result.IsCompleted);
        rig.Loom.Step(0.1f, 5);
        Press(rig.Loom, Key.Escape);
        Assert.True(result.IsCompleted);
    }

    [Fact]
    public async Task EnterInTheFriendsCodeSendsItAsTheButtonDoes()
    {
        await using var rig = await InviteRig.StartAsync();
        rig.Server.Reply(WirePaths.Invite, _ => ScriptedReply.Json(CaptureServer.EmptySuccess));
        var panel = rig.Open(out _);
        var invite = rig.InviteOf(panel);
        rig.Type(invite.inputField!, "friend7");
        Press(rig.Panels.Loom, Key.Enter);
        rig.Panels.Ads.StepUntil(() => rig.Server.RequestsTo(WirePaths.Invite).Count == 1, 10);
        Assert.Contains("\"fromInviteCode\":\"friend7\"", rig.Server.RequestsTo(WirePaths.Invite)[0].Body);
    }

    [Fact]
    public async Task EnterInTheEmailGoesOnToAnEmptyPhoneAndEnterThereSendsTheForm()
    {
        await using var server = await CaptureServer.StartAsync();
        // The country list is answered with an error, so the wait below must also end when
        // Countrie is null, not just when the options are ready.
        server.Reply(WirePaths.Countries, """{"code":1001,"msg":"","msgEn":"Sign error","data":{}}""");
        await using var rig = CashOutRig.Against(server.BaseAddress);
        // The task is discarded because the panel stays open throughout, and awaiting its result
        // would block the test.
        _ = rig.Panels.Popups.Pop("RedeemPanel", new Product { id = 7, name = "$1 Test", cost = 1 });
        var form = rig.Head<RedeemPanel>();
        rig.Panels.Ads.StepUntil(() => form.OptionsReady || form.Countrie == null, 10);

        rig.Panels.Click(form.email!.Owner);
        rig.Panels.Loom.Backend.Script.Type("me@example.com");
        rig.Panels.Loom.Step();
        Press(rig.Panels.Loom, Key.Enter);
        Assert.True(form.phone!.IsFocused);
        rig.Panels.Loom.Backend.Script.Type("5550100");
        rig.Panels.Loom.Step();
        // The first Enter may move the focus but must send nothing while the phone is empty.
        Assert.Empty(server.RequestsTo(WirePaths.Withdraw));
        Press(rig.Panels.Loom, Key.Enter);
        rig.Panels.Ads.StepUntil(() => server.RequestsTo(WirePaths.Withdraw).Count == 1, 10);
        Assert.Contains("\"phone\":\"5550100\",\"email\":\"me@example.com\"", server.RequestsTo(WirePaths.Withdraw)[0].Body);
    }
}
