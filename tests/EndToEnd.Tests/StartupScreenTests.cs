using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using TapTree.Game;
using TapTree.Game.Screens;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Startup;
using TapTree.Server;
using TapTree.Server.Domain;
using TapTree.Wire;
using static TapTree.EndToEnd.Tests.SigningRules;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The game's start: through its first scene against the real back end on loopback (the client the
/// scene places, the account sequence, how the start-up screen answers the flags an operator sets on
/// a player), and as its own process, whose start-up requests a scripted back end checks field by
/// field: their order, their JSON form and the signature, worked out from the wire rules alone.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class StartupScreenTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>, IDisposable
{
    private BackendRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
    }

    private EmbeddedServer Server => fixture.Server;

    private GameSettings Settings(string? secret = null, string? referrer = null) =>
        new() { DataDir = _rig.DataPath, ApiHost = Server.BaseAddress + "/", AppKey = Server.AppKey, AppSecret = secret ?? Server.AppSecret, Referrer = referrer };

    /// <summary>Starts the game; with <paramref name="debug"/> the client logs every request it sends.</summary>
    private StartupRun Start(GameSettings? settings = null, bool debug = false)
    {
        QuickServices.Use();
        var run = new StartupRun(_rig, settings ?? Settings());
        run.Kor.debug = debug;
        return run.StepToEnd();
    }

    /// <summary>The device's next start, as a player starts the game again.</summary>
    private StartupRun Restart(GameSettings? settings = null, bool debug = false)
    {
        _rig = _rig.Restart();
        return Start(settings, debug);
    }

    private async Task Flag(string userId, PlayerFlags flags)
    {
        var services = Server.Services.GetRequiredService<ServerServices>();
        var app = await services.Apps.GetDefaultAsync();
        var player = await services.Accounts.FindAsync(app.Id, userId) ?? throw new InvalidOperationException("No such player");
        Assert.True(await services.Accounts.SetFlagsAsync(player.Id, flags, services.Now()));
    }

    [Fact]
    public void AFreshDeviceLogsInThroughTheFirstSceneAndOpensTheMainScene()
    {
        var run = Start();
        Assert.True(run.InMain);
        Assert.Empty(run.Toasts());
        Assert.Equal(Server.BaseAddress, run.Kor.apiHost);
        Assert.True(run.Kor.isLogin);
        Assert.NotNull(run.Kor.UserId);
    }

    public static TheoryData<bool, bool, string[], bool> Flags => new()
    {
        { false, true, [LoadingView.WarnedText], true },
        { true, false, [LoadingView.BannedText], false },
        { true, true, [LoadingView.BannedText], false },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public async Task APlayerTheOperatorFlaggedIsWarnedOrTurnedAwayAtTheNextStart(bool block, bool warn, string[] toasts, bool plays)
    {
        var userId = Start().Kor.UserId!;
        await Flag(userId, PlayerFlags.None with { IsBlock = block, IsWarn = warn });
        var run = Restart();
        Assert.Equal(userId, run.Kor.UserId);
        Assert.Equal(toasts, run.Toasts());
        Assert.Equal(plays, run.InMain);
        Assert.Equal(!plays, run.QuitRequested);
    }

    [Fact]
    public void ALoginTheBackEndRefusesSaysLoginFailedAndQuits()
    {
        var run = Start(Settings(secret: "wrong"));
        Assert.True(run.QuitRequested);
        Assert.False(run.InMain);
        Assert.False(run.Kor.isLogin);
        Assert.Equal(LoadingView.LoginFailedText, run.Toasts()[^1]);
    }

    [Fact]
    public void TheReferrerReachesTheBackEndOnceAcrossTwoStarts()
    {
        var referrer = "utm_source=e2e-" + Guid.NewGuid().ToString("N")[..8];
        var run = Start(Settings(referrer: referrer));
        _rig.StepUntil(() => Loom.ArchiveService.Instance!.GetInt(LoadingView.SourceChannelKey) == 1, 10, "the report");
        Assert.Equal(1, SourcePlayers(referrer));
        Assert.True(run.InMain);

        // The server counts an installation once anyway, so the second start is watched on the client.
        Restart(Settings(referrer: referrer), debug: true);
        _rig.StepUntil(() => _rig.Logged().Any(l => l.Contains(WirePaths.SwitchAds)), 10, "the requests after the login");
        _rig.Step(0.5f, 10);
        Assert.DoesNotContain(_rig.Logged(), l => l.Contains(WirePaths.SourceChannelsCount));
        Assert.Equal(1, SourcePlayers(referrer));
    }

    private long SourcePlayers(string channel)
    {
        var services = Server.Services.GetRequiredService<ServerServices>();
        var app = services.Apps.GetDefaultAsync().GetAwaiter().GetResult();
        return services.Accounts.SourceChannelsAsync(app.Id).GetAwaiter().GetResult().SingleOrDefault(c => c.Channel == channel).Players;
    }

    /// <summary>The executable as a player starts it on a fresh machine: no server given, the embedded one is used.</summary>
    [Fact]
    public void TheGameProcessStartsItsBackEndAndLogsIn()
    {
        var data = Path.Combine(_rig.DataPath, "player");
        string Run()
        {
            var outcome = GameProcess.Run(data, 3);
            Assert.True(outcome.ExitCode == 0, outcome.Errors);
            return outcome.Output;
        }

        var first = Run();
        Assert.Matches(@"Account sequence ended: userId=\S+ isLogin=True", first);
        Assert.True(File.Exists(Path.Combine(data, KorSDK.EmbeddedBackEnd.Folder, "taptree.db")));
        // Only the server's warnings reach the terminal unless asked; each is marked as the server's.
        Assert.DoesNotContain("Now listening on", first);
        Assert.Contains("[WARN] Server Console: ", first);
        Assert.All(first.Split('\n').Where(l => l.Contains("[INFO] Server ")), l => Assert.Fail("a server information line: " + l));
        var second = Run();
        var id = Regex.Match(first, @"userId=(\S+)").Groups[1].Value;
        Assert.Contains($"Account sequence ended: userId={id} isLogin=True", second);
        Assert.Contains("TapTree stopped", File.ReadAllText(Path.Combine(data, "TapTree.log")));
    }

    private const string TimePath = "/api/extApi/time";
    private const string RegisterPath = "/api/extApi/sign/register";
    private const string LoginPath = "/api/extApi/sign/user/login";
    private const string SourcePath = "/api/extApi/new/sourceChannelsCount";
    private const string AdsPath = "/api/extApi/new/switchAds";
    private const string PromotionPath = "/api/extApi/new/mutualPush";

    /// <summary>What the start-up sent: the main screen's banner asks for its placement once the main scene is up.</summary>
    private static List<CapturedRequest> StartupRequests(CaptureServer server) => server.Requests.Where(r => r.Path != PromotionPath).ToList();

    private const string Key = "rk-19.Ab";

    // Only ever mixed into the digest, so it may hold anything, non-ASCII included.
    private const string Secret = "S3c&r+t é/=";

    // A user id with a space, reserved characters and non-ASCII letters: sent unchanged in a JSON body, escaped when signed.
    private const string OddUserId = "u 7&x=é+ü/";

    // An install referrer as the store reports it: "=" and "&" go unchanged in the body and escaped into the signature.
    private const string Referrer = "utm_source=google-play&utm_medium=organic";

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(300);

    // The game's own data folder for the process runs, inside the rig's.
    private string _data => Path.Combine(_rig.DataPath, "process");

    /// <summary>The version text of the built game, as the store would know it.</summary>
    private static string GameVersion
    {
        get
        {
            var product = FileVersionInfo.GetVersionInfo(Path.Combine(AppContext.BaseDirectory, "TapTree.dll")).ProductVersion!;
            var plus = product.IndexOf('+');
            return plus > 0 ? product[..plus] : product;
        }
    }

    private static string Envelope(string data, int code = 0, string msgEn = "success") =>
        $"{{\"code\":{code},\"msg\":\"\",\"msgEn\":\"{msgEn}\",\"data\":{data}}}";

    private static ScriptedReply NotFound => new(404, "<html><body>not here</body></html>");

    private static string BodyText(CapturedRequest request) => new UTF8Encoding(false, true).GetString(request.BodyBytes);

    /// <summary>The calls that follow a login: the referrer report and the ad configuration.</summary>
    private static ScriptedReply AfterLogin(CapturedRequest request) => request.Path switch
    {
        SourcePath => new(200, Envelope("{}")),
        AdsPath => new(200, Envelope("{\"DefaultName\":\"\",\"AdsList\":[]}")),
        _ => NotFound,
    };

    private static string LoginData(string userId, string forceVersion = "", string updateUrl = "") =>
        $"{{\"userId\":\"{userId}\",\"inBlackList\":false,\"isBlock\":false,\"isWarn\":true,\"hasFilledInviteCode\":true," +
        $"\"isCloseGlobalDraw\":false,\"forceVersion\":\"{forceVersion}\",\"updateUrl\":\"{updateUrl}\"}}";

    /// <summary>A loopback back end whose every answer comes from <paramref name="answer"/>.</summary>
    private static async Task<CaptureServer> Scripted(Func<CapturedRequest, ScriptedReply> answer)
    {
        var server = await CaptureServer.StartAsync();
        server.Fallback = answer;
        return server;
    }

    private static long UnixSeconds(DateTimeOffset t) => t.ToUnixTimeSeconds();

    /// <summary>
    /// Checks one start-up request field by field and returns its fields. Every field of these
    /// requests is a text: a plain query for a GET, JSON strings in a POST body, "sign" last.
    /// </summary>
    private static Dictionary<string, string> CheckSigned(CapturedRequest request, string method, string path, params string[] keys)
    {
        Assert.Equal(method, request.Method);
        Assert.Equal(path, request.Path);
        List<(string Key, string Text)> fields;
        if (method == "GET")
        {
            Assert.Empty(request.BodyBytes);
            fields = QueryFields(request.RawQuery.TrimStart('?'));
            // Plain tokens only, so the query needs no escaping at all.
            Assert.Equal(string.Join("&", fields.Select(f => f.Key + "=" + f.Text)), request.RawQuery.TrimStart('?'));
        }
        else
        {
            Assert.Equal("application/json", request.ContentType);
            var body = BodyFields(BodyText(request));
            Assert.All(body, f => Assert.True(f.IsString, $"{f.Key} should be a JSON string"));
            Assert.Equal(ExpectedBody(body), BodyText(request));
            fields = body.Select(f => (f.Key, f.Text)).ToList();
        }
        Assert.Equal([.. keys, "sign"], fields.Select(f => f.Key).ToArray());
        var map = fields.ToDictionary(f => f.Key, f => f.Text);
        Assert.Matches("^[0-9]{10}$", map["timestamp"]);
        Assert.Equal(Key, map["appKey"]);
        Assert.Equal(GameVersion, map["version"]);
        Assert.Matches("^[0-9a-f]{40}$", map["sign"]);
        Assert.Equal(Sign(fields.Take(fields.Count - 1), Secret), map["sign"]);
        return map;
    }

    /// <summary>Each step went out only once the answer of the one before had been sent.</summary>
    private static void AssertOneAfterTheOther(List<CapturedRequest> requests)
    {
        for (var i = 1; i < requests.Count; i++)
            Assert.True(requests[i].Arrived >= requests[i - 1].Arrived + Pause,
                $"{requests[i].Path} arrived before {requests[i - 1].Path} was answered");
    }

    private static void AssertStampNear(string stamp, DateTimeOffset arrived, long offset) =>
        Assert.InRange(long.Parse(stamp) - (UnixSeconds(arrived) + offset), -2, 2);

    private GameProcess.Outcome RunGame(CaptureServer server, double exitAfter = 6, string? referrer = null)
    {
        var outcome = GameProcess.Run(_data, exitAfter, server.BaseAddress, Key, Secret, referrer);
        Assert.True(outcome.ExitCode == 0, outcome.Errors + outcome.Output);
        return outcome;
    }

    [Fact]
    public async Task AFreshInstallSyncsTheClockRegistersAndLogsInAndTheNextStartOnlyLogsIn()
    {
        const long offset = 5000;
        await using var server = await Scripted(r => r.Path switch
        {
            TimePath => new(200, Envelope($"{{\"timestamp\":\"{UnixSeconds(DateTimeOffset.UtcNow) + offset}\"}}"), Pause),
            RegisterPath => new(200, Envelope($"{{\"userId\":\"{OddUserId}\"}}"), Pause),
            LoginPath => new(200, Envelope(LoginData(OddUserId)), Pause),
            _ => AfterLogin(r),
        });

        var first = RunGame(server, referrer: Referrer);
        var sent = StartupRequests(server);
        Assert.Equal([TimePath, RegisterPath, LoginPath], sent.Take(3).Select(r => r.Path).ToArray());
        // Both go through the request queue, one a frame, without waiting for each other's answer.
        Assert.Equal([SourcePath, AdsPath], sent.Skip(3).Select(r => r.Path).Order(StringComparer.Ordinal).ToArray());
        var time = CheckSigned(sent[0], "GET", TimePath, "timestamp", "appKey", "version");
        var register = CheckSigned(sent[1], "POST", RegisterPath, "timestamp", "appKey", "version", "uniqueId");
        // The installation's id: a hash, never the machine's own id.
        Assert.Matches("^[0-9a-f]{32}$", register["uniqueId"]);
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), register["uniqueId"]);
        var login = CheckSigned(sent[2], "POST", LoginPath, "timestamp", "appKey", "version", "userId");
        Assert.Equal(OddUserId, login["userId"]);
        var source = CheckSigned(sent.Single(r => r.Path == SourcePath), "POST", SourcePath, "timestamp", "appKey", "version", "userId", "uniqueKey");
        Assert.Equal(Referrer, source["uniqueKey"]);
        var ads = CheckSigned(sent.Single(r => r.Path == AdsPath), "POST", AdsPath, "timestamp", "appKey", "version", "userId");
        Assert.All([source, ads], fields => Assert.Equal(OddUserId, fields["userId"]));
        AssertOneAfterTheOther(sent.Take(3).ToList());
        // The first stamp is the local clock; once the server's time is known, stamps follow it.
        AssertStampNear(time["timestamp"], sent[0].Arrived, 0);
        AssertStampNear(register["timestamp"], sent[1].Arrived, offset);
        AssertStampNear(login["timestamp"], sent[2].Arrived, offset);
        Assert.Contains($"Account sequence ended: userId={OddUserId} isLogin=True isBlock=False isWarn=True inBlackList=False " +
                        "hasFilledInviteCode=True isCloseGlobalDraw=False", first.Output);

        // The next start: no registration, and the referrer was already reported.
        server.Clear();
        RunGame(server, referrer: Referrer);
        sent = StartupRequests(server);
        Assert.Equal([TimePath, LoginPath, AdsPath], sent.Select(r => r.Path).ToArray());
        // The time request goes out before the stored id is read back, so without "userId".
        CheckSigned(sent[0], "GET", TimePath, "timestamp", "appKey", "version");
        Assert.Equal(OddUserId, CheckSigned(sent[1], "POST", LoginPath, "timestamp", "appKey", "version", "userId")["userId"]);
        CheckSigned(sent[2], "POST", AdsPath, "timestamp", "appKey", "version", "userId");
        AssertOneAfterTheOther(sent.Take(2).ToList());
    }

    [Fact]
    public async Task AFailedClockAndARefusedRegistrationLeaveTheLocalClockAndALoginWithoutUserId()
    {
        await using var server = await Scripted(r => r.Path switch
        {
            TimePath => new(503, "<html><body>busy</body></html>"),
            RegisterPath => new(200, Envelope("null", 10001, "Server busy, try later.")),
            LoginPath => new(200, Envelope(LoginData("u-2"))),
            _ => AfterLogin(r),
        });

        var outcome = RunGame(server);
        var sent = StartupRequests(server);
        Assert.Equal([TimePath, RegisterPath, LoginPath, AdsPath], sent.Select(r => r.Path).ToArray());
        var stamps = new[]
        {
            CheckSigned(sent[0], "GET", TimePath, "timestamp", "appKey", "version")["timestamp"],
            CheckSigned(sent[1], "POST", RegisterPath, "timestamp", "appKey", "version", "uniqueId")["timestamp"],
            CheckSigned(sent[2], "POST", LoginPath, "timestamp", "appKey", "version")["timestamp"],
        };
        for (var i = 0; i < stamps.Length; i++) AssertStampNear(stamps[i], sent[i].Arrived, 0);
        Assert.Equal("u-2", CheckSigned(sent[3], "POST", AdsPath, "timestamp", "appKey", "version", "userId")["userId"]);
        Assert.Contains("Toast: Server busy, try later.", outcome.Output);
        Assert.Contains("Account sequence ended: userId=u-2 isLogin=True", outcome.Output);
    }

    public static TheoryData<string, bool> ForcedVersions => new()
    {
        { "", false },
        { GameVersion, false },
        { "0.0.1", true }, // an older one counts too
        { GameVersion + ".1", true },
    };

    [Theory]
    [MemberData(nameof(ForcedVersions))]
    public async Task ALoginThatNamesAnotherVersionToastsAndEndsTheRun(string forceVersion, bool quits)
    {
        const string updateUrl = "https://example.org/taptree/update";
        await using var server = await Scripted(r => r.Path switch
        {
            TimePath => new(200, Envelope($"{{\"timestamp\":\"{UnixSeconds(DateTimeOffset.UtcNow)}\"}}")),
            RegisterPath => new(200, Envelope("{\"userId\":\"u-3\"}")),
            LoginPath => new(200, Envelope(LoginData("u-3", forceVersion, updateUrl))),
            _ => AfterLogin(r),
        });

        const double exitAfter = 40;
        var outcome = quits ? RunGame(server, exitAfter) : RunGame(server, 6);
        Assert.Equal([TimePath, RegisterPath, LoginPath], server.Requests.Take(3).Select(r => r.Path).ToArray());
        Assert.Equal(quits, outcome.Output.Contains("Toast: There is a new update now, please update!"));
        Assert.Equal(quits, Regex.IsMatch(outcome.Output, "Address not opened on a headless run: " + Regex.Escape(updateUrl)));
        Assert.Equal(quits, outcome.Output.Contains("Quit requested"));
        if (quits) Assert.True(outcome.Took < TimeSpan.FromSeconds(exitAfter - 10), $"the run went on for {outcome.Took}");
    }

    /// <summary>The real back end as its own process on loopback (SQLite in the test's folder), the game pointed at it.</summary>
    [Fact]
    public async Task TheGameRegistersOnceAndLogsInAgainstTheRealServerProcess()
    {
        var port = GameProcess.FreePort();
        var serverStart = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "TapTree.Server.dll"), "--urls", $"http://127.0.0.1:{port}",
                "--DataDir", Path.Combine(_data, "server"), "--App:Key", Key, "--App:Secret", Secret, "--Console:Enabled", "false",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var server = Process.Start(serverStart)!;
        var serverOutput = server.StandardOutput.ReadToEndAsync();
        var serverErrors = server.StandardError.ReadToEndAsync();
        try
        {
            var apiHost = $"http://127.0.0.1:{port}";
            GameProcess.WaitUntilAnswering(apiHost + TimePath, server);
            var first = GameProcess.Run(Path.Combine(_data, "game"), 6, apiHost, Key, Secret);
            var id = Regex.Match(first.Output, @"Account sequence ended: userId=(\S+) isLogin=True").Groups[1].Value;
            Assert.False(string.IsNullOrEmpty(id), first.Output + first.Errors);
            var second = GameProcess.Run(Path.Combine(_data, "game"), 6, apiHost, Key, Secret);
            Assert.Contains($"Account sequence ended: userId={id} isLogin=True", second.Output);
            Assert.DoesNotContain("Toast: ", first.Output + second.Output);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
        }
        Assert.DoesNotContain("fail:", await serverOutput + await serverErrors);
    }

}
