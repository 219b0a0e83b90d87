/*
 * Checks how the invitation panel loads, counts invitations, fills its task rows, opens the redeem
 * form and sends an entered code. Each test starts its own InviteRig, scripts the server's replies
 * and then acts through the panel's controls. A reply has to be scripted before the action that
 * requests it, so the profile, value and catalogue are mostly set before the panel opens. Tests
 * step the run to let replies land, and advance game time where a retry should come due. Request
 * counts taken before an action are the baseline for showing that the server was asked again, or
 * was not.
 */
using KorSDK;
using Loom;
using TapTree.Engine.Platform;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;
using InvitePanel = TapTree.Game.Panels.InvitePanel;

namespace TapTree.Game.Tests.Panels;

/// <summary>The invitation panel played through its controls against a scripted server on loopback.</summary>
public sealed class InvitePanelTests
{
    /// <summary>
    /// 2500 over 500 gives 5 invitations, and 5 of the first target's 500 fills 0.01 of the bar.
    /// 1250 over 500 is 2.5 and is cut to 2, and 499 stays at 0. A reward of zero or below yields 0
    /// instead of a division.
    /// </summary>
    [Theory]
    [InlineData(2500f, 500f, "5", "5/500", 0.01f)]
    [InlineData(1250f, 500f, "2", "2/500", 0.004f)]
    [InlineData(499f, 500f, "0", "0/500", 0f)]
    [InlineData(2500f, 0f, "0", "0/500", 0f)]
    [InlineData(2500f, -5f, "0", "0/500", 0f)]
    public async Task TheInvitationCountIsTheValueOverTheRewardCutTowardsZero(float inviteCash, float perInvite, string count, string first, float fill)
    {
        await using var rig = await InviteRig.StartAsync();
        rig.Profile(perInvite: perInvite);
        rig.Value(inviteCash);
        var panel = rig.Open(out _);

        Assert.Equal(count, panel.count!.Text);
        var rows = rig.Rows(panel);
        Assert.Equal(Configs.Data.Invite.Count, rows.Count);
        Assert.Equal(("$5", "Invite 500 Friends", first), (rows[0].Money!.Text, rows[0].TargetText!.Text, rows[0].ProgressText!.Text));
        Assert.Equal(fill, rows[0].Progress!.FillAmount, 5);
        // The lowest target is 500 invitations, so no case here completes a task and no row may
        // offer its button.
        Assert.All(rows, row => Assert.False(row.button!.Interactable));
    }

    /// <summary>
    /// With a reward of 1 per invitation the value is itself the count, so 1600 completes the
    /// targets 500, 1000 and 1500 and leaves the fourth at 1600/2000. A completed row shows its
    /// progress capped at the target.
    /// </summary>
    [Fact]
    public async Task ADoneTaskWithAProductOpensTheRedeemFormAndItsCloseReloadsThePanel()
    {
        await using var rig = await InviteRig.StartAsync();
        rig.Profile(perInvite: 1f);
        rig.Value(1600f);
        rig.Catalogue(2);
        // Single below must see this test's form alone, so the list starts empty.
        InviteRig.StandInRedeem.Opened.Clear();
        var panel = rig.Open(out _);

        var rows = rig.Rows(panel);
        Assert.Equal(["500/500", "1000/1000", "1500/1500", "1600/2000"], rows.Take(4).Select(r => r.ProgressText!.Text));
        // The catalogue holds two products: the third task is done but has nothing to redeem.
        Assert.Equal([true, true, false, false], rows.Take(4).Select(r => r.button!.Interactable));
        Assert.Null(rows[2].Product);

        // Taken before the clicks, so that the reload after closing shows up as a higher count.
        var products = rig.Server.RequestsTo(WirePaths.Products).Count;
        // The row is clicked twice in succession, yet one form may open. Assert.Single fails if
        // the second click opens another.
        rig.Panels.Click(rows[1].button!.Owner);
        rig.Panels.Click(rows[1].button!.Owner);
        rig.Panels.Ads.StepUntil(() => rig.Panels.Popups.GetPopup() is InviteRig.StandInRedeem, 10);
        // Rows take products by position: the catalogue's ids start at 101, so the second row
        // carries 102.
        Assert.Equal(102, Assert.Single(InviteRig.StandInRedeem.Opened)!.id);

        // The lower value must be in place before Close, because closing starts the reload that
        // asks for it. At 600 the first target alone is still met, which tells new rows from stale
        // ones.
        rig.Value(600f);
        ((InviteRig.StandInRedeem)rig.Panels.Popups.GetPopup()!).Close();
        // The product request marks the start of the reload and the count text shows that the new
        // value was applied. Reading rows earlier could catch the old set.
        rig.Panels.Ads.StepUntil(() => rig.Server.RequestsTo(WirePaths.Products).Count > products, 10);
        rig.Panels.Ads.StepUntil(() => panel.count!.Text == "600", 10);
        rows = rig.Rows(panel);
        // The row and queue counts equal the configured tasks again, so a reload replaces the
        // earlier rows and does not add to them.
        Assert.Equal(Configs.Data.Invite.Count, rows.Count);
        Assert.Equal(Configs.Data.Invite.Count, panel.queue.Count);
        Assert.Equal([true, false], rows.Take(2).Select(r => r.button!.Interactable));
        Assert.Same(panel, rig.Panels.Popups.GetPopup());
        Assert.True(rig.Panels.ButtonSounds() >= 1);
    }

    [Fact]
    public async Task TwoReloadsUnderWayAtOnceLeaveOneSetOfRows()
    {
        await using var rig = await InviteRig.StartAsync();
        var panel = rig.Open(out _);

        // Both loads start before the run is stepped, so they overlap. If each added its rows on
        // its own, the panel would end with two sets.
        var first = panel.ApplyTemplate(null);
        var second = panel.ApplyTemplate(null);
        rig.Panels.Ads.StepUntil(() => first.IsCompleted && second.IsCompleted, 10);
        Assert.Equal(Configs.Data.Invite.Count, rig.Rows(panel).Count);
        Assert.Equal(Configs.Data.Invite.Count, panel.queue.Count);
    }

    [Fact]
    public async Task AnAnsweredButRefusedCatalogueLeavesRowsShowingProgressWithoutRedeem()
    {
        await using var rig = await InviteRig.StartAsync();
        rig.Profile(perInvite: 1f);
        rig.Value(5000f);
        // A non-zero code inside a normal reply counts as an answer, so loading goes on and the
        // panel still opens. A status 500, as used in the retry tests, holds it back.
        rig.Server.Reply(WirePaths.Products, InviteRig.Envelope("{}", 1001, "Not now"));
        var panel = rig.Open(out _);

        var rows = rig.Rows(panel);
        // Without a catalogue the list stays null and no row has a product. The fifth task is
        // complete at 5000, yet its button stays off.
        Assert.Null(panel.list);
        Assert.Equal("5000/5000", rows[4].ProgressText!.Text);
        Assert.All(rows, row => Assert.False(row.button!.Interactable));
    }

    [Fact]
    public async Task ThePanelShowsOnlyAfterEveryLoadingStepAndRetriesUnansweredOnesAfterASecond()
    {
        await using var rig = await InviteRig.StartAsync();
        // The reply function reads this flag on each request, so clearing it later changes the
        // answers without scripting the route again.
        var unanswered = true;
        rig.Server.Reply(WirePaths.DataQuery, _ => unanswered ? new ScriptedReply(500, "") : ScriptedReply.Json(InviteRig.Envelope("""{"value":1000}""")));
        // Popped directly, because the rig's Open waits for the card to show, which cannot happen
        // while the value goes unanswered.
        var result = rig.Panels.Popups.Pop("InvitePanel");
        rig.Panels.Ads.StepUntil(() => rig.Server.RequestsTo(WirePaths.Products).Count == 1, 10);
        rig.Panels.Ads.StepUntil(() => rig.Server.RequestsTo(WirePaths.DataQuery).Count >= 2, 10);
        // Lets replies in flight land without a retry coming due, so the checks below see a
        // settled state.
        rig.Drain();
        var panel = (InvitePanel)rig.Panels.Popups.GetPopup()!;
        Assert.False(panel._Panel!.ActiveSelf);
        // Only the code block's profile went out: the rows' profile waits for the value.
        Assert.Single(rig.Server.RequestsTo(WirePaths.UserInfo));
        var queries = rig.Server.RequestsTo(WirePaths.DataQuery).Count;

        unanswered = false;
        // Two steps of half a second make up the second after which an unanswered request is sent
        // again. The value 1000 over the default reward of 500 then gives the count 2.
        rig.Panels.Loom.Step(0.5f, 2);
        rig.Panels.Ads.StepUntil(() => panel._Panel.ActiveSelf, 10);
        Assert.True(rig.Server.RequestsTo(WirePaths.DataQuery).Count > queries);
        Assert.Equal("2", panel.count!.Text);
        rig.Panels.Loom.Step(0.1f, 6);
        rig.Panels.Click(panel, "CloseButton");
        // The close button answers the popup's task with null.
        Assert.Null(rig.Panels.Answer(result));
    }

    [Fact]
    public async Task APanelThatCannotLoadCanBeClosedFromItsLoadingMark()
    {
        await using var rig = await InviteRig.StartAsync();
        rig.Server.Reply(WirePaths.Products, _ => new ScriptedReply(500, ""));
        var result = rig.Panels.Popups.Pop("InvitePanel");
        // A second product request shows that the panel has entered its retry loop, so the close
        // below interrupts a load that is really repeating.
        rig.Panels.Ads.StepUntil(() => rig.Server.RequestsTo(WirePaths.Products).Count >= 2, 10);
        var panel = (InvitePanel)rig.Panels.Popups.GetPopup()!;
        Assert.False(panel._Panel!.ActiveSelf);

        rig.Panels.Click(panel, "WaitingClose");
        Assert.Null(rig.Panels.Answer(result));
        rig.Panels.Ads.StepUntil(() => panel.IsDestroyed && rig.Panels.Popups.GetPopup() == null, 10);
        // The baseline is taken once the panel is destroyed. Five seconds of game time would bring
        // several retries due, so an unchanged count means that the loop ended with the panel.
        var asked = rig.Server.RequestsTo(WirePaths.Products).Count;
        rig.Panels.Loom.Step(1f, 5);
        rig.Panels.Ads.Settle(200);
        Assert.Equal(asked, rig.Server.RequestsTo(WirePaths.Products).Count);
        Assert.DoesNotContain(rig.Panels.Loom.Logged(LogLevel.Error), line => line.Contains("Exception"));
        Assert.Equal(1, rig.Panels.ButtonSounds());
    }

    [Fact]
    public async Task ClosingWhileARequestWaitsForItsRetryStopsAskingAndTouchesNothing()
    {
        await using var rig = await InviteRig.StartAsync();
        var panel = rig.Open(out var result);
        // Scripted after opening, so the panel loads normally and the extra Initialize alone meets
        // the failing profile.
        rig.Server.Reply(WirePaths.UserInfo, _ => new ScriptedReply(500, ""));
        rig.InviteOf(panel).Initialize();
        // Gives the failed reply time to land, so that the panel is closed while the retry is
        // still pending.
        rig.Panels.Ads.Settle(300);
        rig.Panels.Click(panel, "CloseButton");
        rig.Panels.Answer(result);
        rig.Panels.Ads.StepUntil(() => panel.IsDestroyed, 10);
        var asked = rig.Server.RequestsTo(WirePaths.UserInfo).Count;

        // Eight seconds is well past the retry delay. A loop that outlived the panel would ask
        // again or log an exception on destroyed objects.
        rig.Panels.Loom.Step(1f, 8);
        rig.Panels.Ads.Settle(300);
        Assert.Equal(asked, rig.Server.RequestsTo(WirePaths.UserInfo).Count);
        Assert.DoesNotContain(rig.Panels.Loom.Logged(LogLevel.Error), line => line.Contains("Exception"));
    }

    [Fact]
    public async Task TheProfileFillsTheTextsAndAnEnteredCodeHidesTheEntry()
    {
        await using var rig = await InviteRig.StartAsync();
        rig.Profile(perInvite: 500f, fill: 200f, joined: 3, reward: 1500);
        var panel = rig.Open(out _);
        var invite = rig.InviteOf(panel);

        Assert.Equal((InviteRig.OwnCode, "http://taptree.test/invite/OWN123", "3", "1500"),
            (invite.inviteCode!.Text, invite.inviteUrl!.Text, invite.count!.Text, invite.reward!.Text));
        Assert.Equal("Get <size=45>500</size> Gem for each successful invitaion", invite.invitePs!.Text);
        Assert.Equal("Input rerral code to get 200 Gem", invite.fillPs!.Text);
        Assert.Equal(200f, invite.fillInviteRewardAmount);
        Assert.True(invite.Receive!.ActiveSelf);

        // A profile with a non-empty fromInviteCode means a code was already entered, so the entry
        // must disappear on the next Initialize.
        rig.Profile(fromCode: "FRIEND");
        // Opening has already asked for the profile, so the wait is for one request more than
        // that.
        var asked = rig.Server.RequestsTo(WirePaths.UserInfo).Count;
        invite.Initialize();
        rig.UntilProfiles(asked + 1);
        Assert.False(invite.Receive.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData(InviteRig.OwnCode)]
    public async Task AnEmptyOrOwnCodeIsRefusedWithoutAskingTheServer(string typed)
    {
        await using var rig = await InviteRig.StartAsync();
        var panel = rig.Open(out _);
        var invite = rig.InviteOf(panel);
        if (typed != "") rig.Type(invite.inputField!, typed);

        rig.Panels.Click(panel, "ReceiveButton");
        rig.Panels.Ads.Settle(300);
        Assert.Equal(InviteTexts.WrongCode, rig.Panels.ToastText);
        Assert.Empty(rig.Server.RequestsTo(WirePaths.Invite));
        // A locally refused code stays in the field, whereas a code that is sent is cleared
        // whatever the answer.
        Assert.Equal(typed, invite.inputField!.Text);
        Assert.Equal(1, rig.Panels.ButtonSounds());
    }

    /// <summary>
    /// An acceptance shows the success text, a refusal shows the server's English message, and a
    /// status 500 shows no toast. In all three the field is emptied.
    /// </summary>
    [Theory]
    [InlineData("accepted", "Successful invitation.")]
    [InlineData("refused", "The invitation code is invalid.")]
    [InlineData("unanswered", null)]
    public async Task AnEnteredCodeIsSentAndTheFieldClearedWhateverTheAnswer(string answer, string? toast)
    {
        await using var rig = await InviteRig.StartAsync();
        rig.Server.Reply(WirePaths.Invite, _ => answer switch
        {
            "accepted" => ScriptedReply.Json(CaptureServer.EmptySuccess),
            "refused" => ScriptedReply.Json(InviteRig.Envelope("{}", 1007, "The invitation code is invalid.")),
            _ => new ScriptedReply(500, ""),
        });
        var panel = rig.Open(out _);
        var invite = rig.InviteOf(panel);
        var filled = 0;
        Kor.Instance.OnFilledInviteCode += () => filled++;
        rig.Type(invite.inputField!, "friend7");
        // The accepted profile must be scripted before the click, since acceptance makes the panel
        // ask for the profile again and that reply has to carry the entered code.
        if (answer == "accepted") rig.Profile(fromCode: "FRIEND7");
        var asked = rig.Server.RequestsTo(WirePaths.UserInfo).Count;

        rig.Panels.Click(panel, "ReceiveButton");
        rig.Panels.Ads.StepUntil(() => invite.inputField!.Text == "", 10);
        var sent = Assert.Single(rig.Server.RequestsTo(WirePaths.Invite));
        Assert.Contains("\"fromInviteCode\":\"friend7\"", sent.Body);
        Assert.Equal(toast, rig.Panels.ToastText);
        // The other answers have no further profile request to wait for, so time passes instead,
        // in which a wrongly hidden entry or a stray event would appear.
        if (answer == "accepted") rig.UntilProfiles(asked + 1);
        else rig.Panels.Ads.Settle(300);
        Assert.Equal(answer == "accepted", !invite.Receive!.ActiveSelf);
        Assert.Equal(answer == "accepted" ? 1 : 0, filled);
    }
}
