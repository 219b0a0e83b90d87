/*
 * Runs the client's account sequence (time, registration if no user id is stored, login) against a
 * local server with scripted replies. A test sets the reply for a path, drives the sequence with
 * RunSequence, and then checks the requests that arrived, the client's fields, the stored
 * preference and the log. Registration succeeds by default through InitializeAsync; a later Reply
 * for the same path takes its place. The server keeps all requests in order of arrival, so tests
 * find them by index, even across a restart.
 */
using KorSDK;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Backend;

/// <summary>The account sequence against a scripted loopback server.</summary>
public sealed class AccountTests : LoopbackKorTest
{
    /// <summary>
    /// The id given here is what later assertions expect, in the login body and in the preference.
    /// </summary>
    private const string Registered = "{\"code\":0,\"data\":{\"userId\":\"u-1001\"}}";


    public override async Task InitializeAsync()
    {
        // The base set-up has to finish first, since the script for the register path is added on
        // top of it.
        await base.InitializeAsync();
        _server.Reply(WirePaths.Register, Registered);
    }

    /// <summary>
    /// The flags text is pasted in right after updateUrl, so it must bring its own leading comma,
    /// as in ,"isBlock":true. Doubled braces stand for single ones in the JSON.
    /// </summary>
    private static string LoginReply(string userId = "u-1001", string forceVersion = "", string updateUrl = "", string flags = "") =>
        $"{{\"code\":0,\"data\":{{\"userId\":\"{userId}\",\"forceVersion\":\"{forceVersion}\",\"updateUrl\":\"{updateUrl}\"{flags}}}}}";

    /// <summary>
    /// Steps the rig until the login routine ends; the seconds limit how long that may take.
    /// </summary>
    private void RunSequence(double seconds = 10)
    {
        var routine = _kor.StartRoutine(_kor.WaitForLogin(Kor.StartLoginTimeout));
        _rig.RunToEnd(routine, seconds);
    }

    private List<string> Paths => _server.Requests.Select(r => r.Path).ToList();

    [Fact]
    public void AFreshInstallationRegistersOnceThenLogsInWithTheIdAndTheNextStartDoesNotRegister()
    {
        // Names three flags and leaves out isBlock and inBlackList, which must then read as false.
        _server.Reply(WirePaths.Login, LoginReply(flags: ",\"isWarn\":true,\"hasFilledInviteCode\":true,\"isCloseGlobalDraw\":true"));
        RunSequence();

        Assert.Equal([WirePaths.Time, WirePaths.Register, WirePaths.Login], Paths);
        // Request 1 is the registration, sent before any id exists; request 2 is the login, which
        // has to carry the new id just before its signature.
        Assert.DoesNotContain("userId", _server.Requests[1].Body);
        Assert.Contains(",\"userId\":\"u-1001\",\"sign\":", _server.Requests[2].Body);
        Assert.Equal("u-1001", Preferences.Shared.GetString(Kor.UserIdPreference));
        Assert.Equal("u-1001", _kor.UserId);
        Assert.True(_kor.isLogin);
        Assert.Equal((false, false, true, true, true),
            (_kor.inBlackList, _kor.isBlock, _kor.isWarn, _kor.hasFilledInviteCode, _kor.isCloseGlobalDraw));

        // Stands for the next start of the game: a new client on the same server, with the id kept
        // in the preferences.
        _rig = _rig.Restart();
        _kor = _rig.AddKor(_server.BaseAddress);
        RunSequence();
        // The list goes on from the first run, so entries 3 and 4 belong to the second start,
        // which goes straight from time to login.
        Assert.Equal([WirePaths.Time, WirePaths.Register, WirePaths.Login, WirePaths.Time, WirePaths.Login], Paths);
        Assert.Contains(",\"userId\":\"u-1001\",\"sign\":", _server.Requests[4].Body);
    }

    [Fact]
    public void ARefusedRegistrationToastsItsMessageAndTheLoginGoesOutWithoutUserId()
    {
        _server.Reply(WirePaths.Register, "{\"code\":10004,\"msg\":\"用户已存在\",\"msgEn\":\"User already exists\"}");
        _server.Reply(WirePaths.Login, "{\"code\":0,\"data\":{\"userId\":\"\"}}");
        RunSequence();

        // The reply holds two texts, and the toast takes msgEn.
        Assert.Contains("Toast: User already exists", _rig.Logged(LogLevel.Info));
        Assert.Equal(WirePaths.Login, _server.Requests[2].Path);
        Assert.DoesNotContain("userId", _server.Requests[2].Body);
        // No id came from either reply, so UserId stays null and the preference empty, yet code 0
        // still counts as a login.
        Assert.Null(_kor.UserId);
        Assert.True(_kor.isLogin);
        Assert.Equal("", Preferences.Shared.GetString(Kor.UserIdPreference));
    }

    [Fact]
    public void ARefusedLoginToastsAndChangesNothing()
    {
        _server.Reply(WirePaths.Login, "{\"code\":10024,\"msgEn\":\"Account locked\",\"data\":{\"isBlock\":true}}");
        RunSequence();
        Assert.Contains("Toast: Account locked", _rig.Logged(LogLevel.Info));
        Assert.False(_kor.isLogin);
        // The reply does say isBlock true, but with a code other than 0 its data must be ignored.
        Assert.False(_kor.isBlock);
        // This id comes from the registration before it, which a refused login does not undo.
        Assert.Equal("u-1001", _kor.UserId);
    }

    [Fact]
    public void ABlockedPlayerIsReportedThroughTheFlags()
    {
        _server.Reply(WirePaths.Login, LoginReply(flags: ",\"isBlock\":true,\"inBlackList\":true"));
        RunSequence();
        // Being blocked does not make the login fail; the flags are set beside it.
        Assert.True(_kor.isLogin);
        Assert.True(_kor.isBlock);
        Assert.True(_kor.inBlackList);
    }

    [Theory]
    [InlineData("1.0.2")]
    [InlineData("1.0.4")]
    public void AForcedUpdateToAnotherVersionToastsOpensTheAddressAndQuits(string forceVersion)
    {
        // One version lower and one higher than 1.0.3: any difference forces the update, not just
        // a newer version.
        _server.Reply(WirePaths.Login, LoginReply(forceVersion: forceVersion, updateUrl: "https://downloads.taptree.test/latest"));
        RunSequence();

        Assert.Contains("Toast: " + Kor.UpdateMessage, _rig.Logged(LogLevel.Info));
        Assert.Equal(Kor.UpdateMessage, SystemToast.Showing);
        Assert.Contains(_rig.Logged(LogLevel.Info), l => l.Contains("https://downloads.taptree.test/latest"));
        // The quit must wait until the toast has been seen, so the host is still running here and
        // stops only in the steps that follow.
        Assert.True(_rig.Host.IsRunning, "the message is on screen before the run ends");
        _rig.StepUntil(() => !_rig.Host.IsRunning, Toast.LongSeconds + 5, "the quit");
    }

    [Theory]
    [InlineData("1.0.3", "https://downloads.taptree.test/latest")]
    [InlineData("", "https://downloads.taptree.test/latest")]
    public void AForcedVersionEqualToOursOrEmptyStartsNothing(string forceVersion, string updateUrl)
    {
        _server.Reply(WirePaths.Login, LoginReply(forceVersion: forceVersion, updateUrl: updateUrl));
        RunSequence();
        // Six more seconds pass, so that a delayed quit would have a chance to show before the
        // host is checked.
        _rig.Step(1f, frames: 6);
        Assert.True(_rig.Host.IsRunning);
        Assert.DoesNotContain(_rig.Logged(), l => l.Contains(Kor.UpdateMessage) || l.Contains("downloads.taptree.test"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=org.taptree.game")]
    [InlineData("not an address")]
    public void AnUpdateAddressThatIsNotHttpOrHttpsIsNeverOpened(string updateUrl)
    {
        var opened = new List<string>();
        // Launch is static and shared by the whole process, so the finally block puts it back even
        // when an assertion fails.
        var launch = AddressOpener.Launch;
        AppInfo.Platform = RuntimePlatform.Linux;
        // Records the arguments and starts no program; returning true reports success to the
        // caller.
        AddressOpener.Launch = start => { opened.Add(string.Join(" ", start.ArgumentList)); return true; };
        try
        {
            _server.Reply(WirePaths.Login, LoginReply(forceVersion: "2.0.0", updateUrl: updateUrl));
            RunSequence();
            Assert.Empty(opened);
            Assert.Contains(_rig.Logged(LogLevel.Warning), l => l.Contains("not an http or https address"));
            // A refused address still does not cancel the update: the game quits just the same.
            _rig.StepUntil(() => !_rig.Host.IsRunning, Toast.LongSeconds + 5, "the quit");
        }
        finally
        {
            AddressOpener.Launch = launch;
        }
    }

    [Fact]
    public void AnHttpsUpdateAddressGoesToTheSystemOpener()
    {
        var opened = new List<string>();
        var launch = AddressOpener.Launch;
        AppInfo.Platform = RuntimePlatform.Linux;
        AddressOpener.Launch = start => { opened.Add(string.Join(" ", start.ArgumentList)); return true; };
        try
        {
            _server.Reply(WirePaths.Login, LoginReply(forceVersion: "2.0.0", updateUrl: "https://downloads.taptree.test/latest"));
            RunSequence();
            // The address must be the whole argument list, passed once and unchanged.
            Assert.Equal(["https://downloads.taptree.test/latest"], opened);
        }
        finally
        {
            AddressOpener.Launch = launch;
        }
    }

    [Fact]
    public void AFailedTimeRequestKeepsTheEarlierDifference()
    {
        var local = DateTimeOffset.FromUnixTimeSeconds(1700000000);
        // The clock stands still at 1700000000 and the server says 1699999970, so the difference
        // to remember is -30 seconds.
        _kor.Clock = new FixedClock(local);
        _server.Reply(WirePaths.Time, "{\"code\":0,\"data\":{\"timestamp\":\"1699999970\"}}");
        _rig.RunToEnd(_kor.SyncTime());
        // Four kinds of failure: an empty body with status 503, an error code, a time that is no
        // number, and no time at all.
        foreach (var failure in new[] { "", "{\"code\":10001}", "{\"code\":0,\"data\":{\"timestamp\":\"soon\"}}", "{\"code\":0,\"data\":{}}" })
        {
            _server.Reply(WirePaths.Time, failure, failure.Length == 0 ? 503 : 200);
            _rig.RunToEnd(_kor.SyncTime());
        }
        _rig.RunToEnd(_kor.QueryData("treePayPal", null));
        // Still 30 seconds behind the local clock. A difference reset to zero would send
        // 1700000000 instead.
        Assert.StartsWith("?timestamp=1699999970&", _server.Requests[^1].RawQuery);
    }

    /// <summary>A server that writes the time stamp and the user id as JSON numbers is understood all the same.</summary>
    [Fact]
    public void ATimeStampAndAUserIdWrittenAsNumbersAreTakenAsTheirText()
    {
        // A fixed clock makes the corrected time stamp exact, so it can be compared as text.
        _kor.Clock = new FixedClock(DateTimeOffset.FromUnixTimeSeconds(1700000000));
        _server.Reply(WirePaths.Time, "{\"code\":0,\"data\":{\"timestamp\":1699999970}}");
        _server.Reply(WirePaths.Register, "{\"code\":0,\"data\":{\"userId\":1001}}");
        _server.Reply(WirePaths.Login, "{\"code\":0,\"data\":{\"userId\":1001,\"isWarn\":true}}");
        RunSequence();

        Assert.StartsWith("{\"timestamp\":\"1699999970\",", _server.Requests[1].Body);
        Assert.Contains(",\"userId\":\"1001\",\"sign\":", _server.Requests[2].Body);
        Assert.Equal("1001", Preferences.Shared.GetString(Kor.UserIdPreference));
        Assert.True(_kor.isLogin && _kor.isWarn);
    }

    [Fact]
    public void ANewSequenceForgetsTheUserIdFirstAndFillsItAgain()
    {
        _server.Reply(WirePaths.Login, LoginReply());
        RunSequence();
        // Changes the stored id behind the client's back, so the next run shows where it takes its
        // id from.
        Preferences.Shared.SetString(Kor.UserIdPreference, "u-2002");
        // This login reply names no user, so u-2002 can come only from the preference.
        _server.Reply(WirePaths.Login, "{\"code\":0,\"data\":{}}");
        RunSequence();
        Assert.Equal("u-2002", _kor.UserId);
        Assert.Contains(",\"userId\":\"u-2002\",\"sign\":", _server.Requests[^1].Body);
        // One registration over both runs: a stored id is enough to skip it the second time.
        Assert.Single(_server.RequestsTo(WirePaths.Register));
    }

    [Fact]
    public void AServerThatNeverAnswersEndsTheSequenceWithinTheTimeLimitOfEachStep()
    {
        _kor.requestTimeout = 0.4f;
        // Replies come after 60 seconds, far beyond the 0.4 allowed, so each request ends by its
        // own time limit.
        var silent = (Func<CapturedRequest, ScriptedReply>)(_ => new ScriptedReply(200, "{}", TimeSpan.FromSeconds(60)));
        foreach (var path in new[] { WirePaths.Time, WirePaths.Register, WirePaths.Login }) _server.Reply(path, silent);
        var started = DateTime.UtcNow;
        RunSequence(seconds: 8);
        // Measured in real time: three limits of 0.4 seconds make about 1.2, which leaves ample
        // room below 6 on a slow machine.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(6));
        // A timed-out step does not stop the sequence; the next request still goes out.
        Assert.Equal([WirePaths.Time, WirePaths.Register, WirePaths.Login], Paths);
        Assert.False(_kor.isLogin);
        Assert.Null(_kor.UserId);
    }

    [Fact]
    public void WithAutoLoginTheClientRunsTheSequenceByItselfAndLogsTheOutcome()
    {
        _server.Reply(WirePaths.Login, LoginReply());
        // Set before the first step of the rig, so the client finds it when it starts. No
        // RunSequence here: the test just waits for the closing log line.
        _kor.autoLogin = true;
        _rig.StepUntil(() => _rig.Logged(LogLevel.Info).Any(l => l.StartsWith("Account sequence ended")), what: "the sequence");
        Assert.Equal([WirePaths.Time, WirePaths.Register, WirePaths.Login], Paths);
        Assert.Contains("Account sequence ended: userId=u-1001 isLogin=True", _rig.Logged(LogLevel.Info).Single(l => l.StartsWith("Account")));
    }

    [Fact]
    public void WithoutAutoLoginNothingIsSent()
    {
        // Three seconds pass with autoLogin untouched, and no request may reach the server.
        _rig.Step(1f, frames: 3);
        Assert.Empty(_server.Requests);
    }
}
