/*
 * Sets out what an endpoint's callback receives for each kind of reply or failure, with Query
 * standing for the GET calls and Change for the POST calls. Both step the rig until the routine
 * has ended and return whether the callback ran along with what it got, so (true, null) means a
 * failure that was reported. The two kinds differ on HTTP errors: a GET gives null whatever the
 * body holds, while a POST still hands over an envelope found in it.
 */
using System.Net;
using System.Net.Sockets;
using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Backend;

/// <summary>What reaches an endpoint's callback for each kind of reply or failure.</summary>
public sealed class TransportTests : LoopbackKorTest
{
    private const string Html = "<!doctype html><html><body>Bad gateway</body></html>";


    /// <summary>An address on which nothing listens: connections are refused.</summary>
    private static string ClosedAddress()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, that port
        // refuses connections.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private (bool Called, ReqContainer<ReqQuery>? Reply) Query()
    {
        (bool, ReqContainer<ReqQuery>?) outcome = (false, null);
        _rig.RunToEnd(_kor.QueryData("treePayPal", reply => outcome = (true, reply)));
        return outcome;
    }

    private (bool Called, ReqContainer<ReqSync>? Reply) Change()
    {
        (bool, ReqContainer<ReqSync>?) outcome = (false, null);
        _rig.RunToEnd(_kor.SyncData("treePayPal", 1, "tree", reply => outcome = (true, reply)));
        return outcome;
    }

    /// <summary>
    /// The first two cases carry valid envelopes and fail by status alone. The other four have
    /// status 200 and fail by their body: a page, nothing, an array and JSON that is cut off.
    /// </summary>
    [Theory]
    [InlineData(404, CaptureServer.EmptySuccess)]
    [InlineData(500, "{\"code\":10001,\"msgEn\":\"Server error\"}")]
    [InlineData(200, Html)]
    [InlineData(200, "")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, "{\"code\":")]
    public void AGetThatFailsOrIsNoEnvelopeGivesNull(int status, string body)
    {
        _server.Reply(WirePaths.DataQuery, body, status);
        var (called, reply) = Query();
        Assert.True(called);
        Assert.Null(reply);
    }

    [Fact]
    public void AGetWithHttpErrorLogsTheEngineErrorText()
    {
        _server.Reply(WirePaths.DataQuery, "", 404);
        Query();
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains("404"));
    }

    [Fact]
    public void ARefusedConnectionGivesNullForGetAndPost()
    {
        _kor.apiHost = ClosedAddress();
        Assert.Equal((true, null), Query());
        Assert.Equal((true, null), Change());
        // Each refused call logs one error, so a failure is neither silent nor reported twice.
        Assert.Equal(2, _rig.Logged(LogLevel.Error).Count);
    }

    [Fact]
    public void APostAnsweredWithHttp500AndAnEnvelopeGivesThatEnvelope()
    {
        // The status is 500, yet the code and message of the body get through. Its data is null,
        // and the callback still finds a payload object there.
        _server.Reply(WirePaths.DataChange, "{\"code\":10016,\"msg\":\"余额不足\",\"msgEn\":\"Insufficient balance\",\"data\":null}", 500);
        var (_, reply) = Change();
        Assert.NotNull(reply);
        Assert.Equal(ReqCode.InsufficientBalance, reply.code);
        Assert.Equal("Insufficient balance", reply.msgEn);
        Assert.NotNull(reply.data);
    }

    /// <summary>
    /// Without an envelope in the body a POST gives null too, even under status 200.
    /// </summary>
    [Theory]
    [InlineData(500, "")]
    [InlineData(200, "")]
    [InlineData(502, Html)]
    public void APostWithAnEmptyOrNonJsonReplyGivesNull(int status, string body)
    {
        _server.Reply(WirePaths.DataChange, body, status);
        Assert.Equal((true, null), Change());
    }

    [Fact]
    public void AnEmptyJsonObjectGivesCodeZeroAndTheDefaultPayload()
    {
        // A missing code reads as 0, which is Success, so an empty object counts as an accepted
        // reply. The message stays null, while the payload is created with its defaults.
        _server.Reply(WirePaths.DataQuery, "{}");
        var (_, reply) = Query();
        Assert.NotNull(reply);
        Assert.Equal(ReqCode.Success, reply.code);
        Assert.Null(reply.msgEn);
        Assert.Equal(0f, reply.data.value);
    }

    [Fact]
    public void RepliesAreReadLenientlyUnknownFieldsIgnoredMissingOnesDefaultNumbersMayBeQuoted()
    {
        // The quoted "17" becomes the number 17, and the fields extra and novel are skipped. The
        // absent inviteUrl stays null and inviteAmount stays 0.
        _server.Reply(WirePaths.UserInfo,
            "{\"code\":0,\"extra\":[1,{\"x\":2}],\"data\":{\"id\":\"17\",\"inviteCode\":\"K7Q\",\"novel\":true,\"inviteRewardAmount\":0.5}}");
        ReqContainer<ReqUserInfo>? reply = null;
        _rig.RunToEnd(_kor.GetUserInfo(r => reply = r));
        Assert.NotNull(reply);
        Assert.Equal(17, reply.data.id);
        Assert.Equal("K7Q", reply.data.inviteCode);
        Assert.Equal(0.5f, reply.data.inviteRewardAmount);
        Assert.Null(reply.data.inviteUrl);
        Assert.Equal(0, reply.data.inviteAmount);
    }

    [Fact]
    public void AServerThatNeverAnswersCountsAsATransportFailureAfterTheTimeLimit()
    {
        _kor.requestTimeout = 0.3f;
        // The replies take 30 s while RunToEnd gives up after 10 s, so both calls can end in time
        // only through the client's own 0.3 s limit.
        _server.Reply(WirePaths.DataQuery, _ => new ScriptedReply(200, CaptureServer.EmptySuccess, TimeSpan.FromSeconds(30)));
        _server.Reply(WirePaths.DataChange, _ => new ScriptedReply(200, CaptureServer.EmptySuccess, TimeSpan.FromSeconds(30)));
        var started = DateTime.UtcNow;
        Assert.Equal((true, null), Query());
        Assert.Equal((true, null), Change());
        // Well short of the 30 s the replies take; loose enough for a machine busy with other suites.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(15));
        Assert.Equal(2, _rig.Logged(LogLevel.Error).Count(l => l.Contains("timed out")));
    }

    [Fact]
    public void ADestroyedClientNeverCallsBack()
    {
        _server.Reply(WirePaths.DataQuery, _ => new ScriptedReply(200, CaptureServer.EmptySuccess, TimeSpan.FromMilliseconds(300)));
        var called = false;
        var request = _kor.QueryData("treePayPal", _ => called = true);
        // The client is destroyed while the reply is still 300 ms away. Stepping for 800 ms gives
        // that reply time to arrive, so a late callback would be caught; the routine must count as
        // done all the same, or code waiting on it would hang.
        _kor.Owner.Destroy();
        var until = DateTime.UtcNow.AddMilliseconds(800);
        while (DateTime.UtcNow < until)
        {
            _rig.Step();
            Thread.Sleep(10);
        }
        Assert.False(called);
        Assert.True(request!.IsDone);
    }

    [Fact]
    public void TheReplyComesBackOnTheClientsOwnLoopWhenAnotherStageIsCurrent()
    {
        // Creating a second host makes its stage the current one, which the next line confirms.
        // Query steps only the first rig, so the reply can arrive only if the request is tied to
        // its client's stage and not to Stage.Current.
        using var other = new Host(new HeadlessBackend(), new Stage());
        Assert.NotSame(_rig.Stage, Stage.Current);
        var (called, reply) = Query();
        Assert.True(called);
        Assert.NotNull(reply);
    }
}
