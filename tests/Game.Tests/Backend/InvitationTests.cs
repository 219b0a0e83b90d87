/*
 * Follows an invitation code from the call to the server's answer, the flag on the client, the
 * filled-code event and the KorHide pieces that react to it. Invite scripts the answer, sends a
 * fixed code and adds "callback" to _order when the reply arrives; event handlers write to the
 * same list, so its content shows both who ran and in which order. Hidden builds the pieces whose
 * ActiveSelf the visibility tests read.
 */
using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Backend;

/// <summary>Entering an inviter's code, the filled-code event and the objects that <see cref="KorHide"/> shows or hides.</summary>
public sealed class InvitationTests : LoopbackKorTest
{
    private const string Refused = "{\"code\":10017,\"msgEn\":\"Invitation code is not valid\"}";

    private readonly List<string> _order = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Hidden hands its pieces no client, so these tests count on the shared instance being the
        // client that talks to this test's server.
        Assert.Same(_kor, Kor.Instance);
    }

    private ReqContainer<ReqInvite>? Invite(string reply)
    {
        _server.Reply(WirePaths.Invite, reply);
        ReqContainer<ReqInvite>? received = null;
        _rig.RunToEnd(_kor.Invite("K7Q2", r =>
        {
            _order.Add("callback");
            received = r;
        }));
        return received;
    }

    /// <summary>
    /// The flags are set while the object is inactive, so they are in place when it is activated.
    /// ActiveSelf afterwards shows whether KorHide let the object stay on.
    /// </summary>
    private SceneObject Hidden(Action<KorHide> configure)
    {
        var o = new SceneObject("Panel", _rig.Stage);
        o.SetActive(false);
        configure(o.AddFeature<KorHide>());
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void AnAcceptedCodeSetsTheFlagAndRunsEveryHandlerBeforeTheCallback()
    {
        _kor.OnFilledInviteCode += () => _order.Add("first");
        // The throwing handler sits between two others: "third" in the list proves that the
        // exception stopped neither the later handlers nor the callback, and the log check that it
        // was still reported.
        _kor.OnFilledInviteCode += () => throw new InvalidOperationException("broken handler");
        _kor.OnFilledInviteCode += () => _order.Add("third");
        var reply = Invite(CaptureServer.EmptySuccess);

        Assert.Equal(ReqCode.Success, reply!.code);
        Assert.True(_kor.hasFilledInviteCode);
        Assert.Equal(["first", "third", "callback"], _order);
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains("broken handler"));
        Assert.Contains("\"fromInviteCode\":\"K7Q2\",\"sign\":", _server.Requests[^1].Body);
    }

    /// <summary>
    /// One case is a proper envelope with a refusal code, the other a body that is no JSON. In both
    /// the callback still runs, but no handler does.
    /// </summary>
    [Theory]
    [InlineData(Refused)]
    [InlineData("<html>gateway</html>")]
    public void ARefusedOrUnansweredCodeRaisesNothingAndLeavesTheFlag(string reply)
    {
        _kor.OnFilledInviteCode += () => _order.Add("handler");
        Invite(reply);
        Assert.False(_kor.hasFilledInviteCode);
        Assert.Equal(["callback"], _order);
    }

    [Fact]
    public void AnInvitationPieceIsHiddenUntilACodeIsAcceptedThenShownAtOnce()
    {
        var invite = Hidden(h => h.IsInvite = true);
        var plain = Hidden(_ => { });
        Assert.False(invite.ActiveSelf);
        Assert.True(plain.ActiveSelf);

        Invite(Refused);
        Assert.False(invite.ActiveSelf);
        Invite(CaptureServer.EmptySuccess);
        Assert.True(invite.ActiveSelf);
    }

    [Fact]
    public void BlackListAndClosedDrawFlagsFromTheLoginHidePiecesThatAskForIt()
    {
        _server.Reply(WirePaths.Login, "{\"code\":0,\"data\":{\"userId\":\"u-1\",\"inBlackList\":true,\"isCloseGlobalDraw\":true}}");
        // The login has to end before the pieces are built, since they are judged by its flags as
        // they are activated.
        _rig.RunToEnd(_kor.Login());
        var blackList = Hidden(h => h.IsBlackList = true);
        var draw = Hidden(h => h.IsCloseGlobalDraw = true);
        // This piece asks for both conditions. The accepted code below meets the invitation one,
        // yet the black list keeps it hidden.
        var both = Hidden(h => { h.IsInvite = true; h.IsBlackList = true; });
        Assert.False(blackList.ActiveSelf);
        Assert.False(draw.ActiveSelf);

        Invite(CaptureServer.EmptySuccess);
        Assert.False(blackList.ActiveSelf);
        Assert.False(both.ActiveSelf);
        Assert.False(draw.ActiveSelf);
    }

    [Fact]
    public void ADestroyedPieceNoLongerListens()
    {
        var invite = Hidden(h => h.IsInvite = true);
        invite.Destroy();
        _rig.Step();
        Invite(CaptureServer.EmptySuccess);
        Assert.Equal(["callback"], _order);
    }

    [Fact]
    public void ProductsWithoutANetworkGiveNullNotAnEmptyList()
    {
        _kor.apiHost = "http://127.0.0.1:1";
        var called = false;
        // Starts as a real container, so the null checked below must have been handed over by the
        // callback.
        ReqContainer<ReqProducts>? reply = new();
        _rig.RunToEnd(_kor.GetProducts("treePayPal", r => { called = true; reply = r; }));
        Assert.True(called);
        Assert.Null(reply);
    }
}
