using System.Diagnostics;
using System.Text.RegularExpressions;
using static TapTree.EndToEnd.Tests.ReviewWireRules;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// What the built game sends while it starts, run as a player runs it (its own process, headless)
/// against a stand-in back end that checks each request: its fields, their order, their JSON form and
/// the signature, worked out from the wire rules alone.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ReviewStartupWireTests : IDisposable
{
    private const string TimePath = "/api/extApi/time";
    private const string RegisterPath = "/api/extApi/sign/register";
    private const string LoginPath = "/api/extApi/sign/user/login";
    private const string SourcePath = "/api/extApi/new/sourceChannelsCount";
    private const string AdsPath = "/api/extApi/new/switchAds";

    private const string Key = "rk-19.Ab";

    // Only ever mixed into the digest, so it may hold anything, non-ASCII included.
    private const string Secret = "S3c&r+t é/=";

    // A user id with a space, reserved characters and non-ASCII letters: sent unchanged in a JSON body, escaped when signed.
    private const string OddUserId = "u 7&x=é+ü/";

    // An install referrer as the store reports it: "=" and "&" go unchanged in the body and escaped into the signature.
    private const string Referrer = "utm_source=google-play&utm_medium=organic";

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(300);

    private readonly string _data = Path.Combine(Path.GetTempPath(), "taptree-review-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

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

    private static ReviewReply NotFound => new(404, "<html><body>not here</body></html>");

    /// <summary>The calls that follow a login: the referrer report and the ad configuration.</summary>
    private static ReviewReply AfterLogin(ReviewRequest request) => request.Path switch
    {
        SourcePath => new(200, Envelope("{}")),
        AdsPath => new(200, Envelope("{\"DefaultName\":\"\",\"AdsList\":[]}")),
        _ => NotFound,
    };

    private static string LoginData(string userId, string forceVersion = "", string updateUrl = "") =>
        $"{{\"userId\":\"{userId}\",\"inBlackList\":false,\"isBlock\":false,\"isWarn\":true,\"hasFilledInviteCode\":true," +
        $"\"isCloseGlobalDraw\":false,\"forceVersion\":\"{forceVersion}\",\"updateUrl\":\"{updateUrl}\"}}";

    private static long UnixSeconds(DateTimeOffset t) => t.ToUnixTimeSeconds();

    /// <summary>
    /// Checks one start-up request field by field and returns its fields. Every field of these
    /// requests is a text: a plain query for a GET, JSON strings in a POST body, "sign" last.
    /// </summary>
    private static Dictionary<string, string> CheckSigned(ReviewRequest request, string method, string path, params string[] keys)
    {
        Assert.Equal(method, request.Method);
        Assert.Equal(path, request.Path);
        List<(string Key, string Text)> fields;
        if (method == "GET")
        {
            Assert.Empty(request.Body);
            fields = QueryFields(request.RawQuery);
            // Plain tokens only, so the query needs no escaping at all.
            Assert.Equal(string.Join("&", fields.Select(f => f.Key + "=" + f.Text)), request.RawQuery);
        }
        else
        {
            Assert.Equal("application/json", request.ContentType);
            var body = BodyFields(request.BodyText);
            Assert.All(body, f => Assert.True(f.IsString, $"{f.Key} should be a JSON string"));
            Assert.Equal(ExpectedBody(body), request.BodyText);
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
    private static void AssertOneAfterTheOther(List<ReviewRequest> requests)
    {
        for (var i = 1; i < requests.Count; i++)
            Assert.True(requests[i].Arrived >= requests[i - 1].Arrived + Pause,
                $"{requests[i].Path} arrived before {requests[i - 1].Path} was answered");
    }

    private static void AssertStampNear(string stamp, DateTimeOffset arrived, long offset) =>
        Assert.InRange(long.Parse(stamp) - (UnixSeconds(arrived) + offset), -2, 2);

    private ReviewGameProcess.Outcome RunGame(ReviewFakeServer server, double exitAfter = 6, string? referrer = null)
    {
        var outcome = ReviewGameProcess.Run(_data, server.BaseAddress, Key, Secret, exitAfter, referrer);
        Assert.True(outcome.ExitCode == 0, outcome.Errors + outcome.Output);
        return outcome;
    }

    [Fact]
    public void AFreshInstallSyncsTheClockRegistersAndLogsInAndTheNextStartOnlyLogsIn()
    {
        const long offset = 5000;
        using var server = new ReviewFakeServer(r => r.Path switch
        {
            TimePath => new(200, Envelope($"{{\"timestamp\":\"{UnixSeconds(DateTimeOffset.UtcNow) + offset}\"}}"), Pause),
            RegisterPath => new(200, Envelope($"{{\"userId\":\"{OddUserId}\"}}"), Pause),
            LoginPath => new(200, Envelope(LoginData(OddUserId)), Pause),
            _ => AfterLogin(r),
        });

        var first = RunGame(server, referrer: Referrer);
        var sent = server.Requests;
        Assert.Equal([TimePath, RegisterPath, LoginPath], sent.Take(3).Select(r => r.Path).ToArray());
        // Both go through the request queue, one a frame, without waiting for each other's answer.
        Assert.Equal([SourcePath, AdsPath], sent.Skip(3).Select(r => r.Path).Order(StringComparer.Ordinal).ToArray());
        var time = CheckSigned(sent[0], "GET", TimePath, "timestamp", "appKey", "version");
        var register = CheckSigned(sent[1], "POST", RegisterPath, "timestamp", "appKey", "version");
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
        sent = server.Requests;
        Assert.Equal([TimePath, LoginPath, AdsPath], sent.Select(r => r.Path).ToArray());
        // The time request goes out before the stored id is read back, so without "userId".
        CheckSigned(sent[0], "GET", TimePath, "timestamp", "appKey", "version");
        Assert.Equal(OddUserId, CheckSigned(sent[1], "POST", LoginPath, "timestamp", "appKey", "version", "userId")["userId"]);
        CheckSigned(sent[2], "POST", AdsPath, "timestamp", "appKey", "version", "userId");
        AssertOneAfterTheOther(sent.Take(2).ToList());
    }

    [Fact]
    public void AFailedClockAndARefusedRegistrationLeaveTheLocalClockAndALoginWithoutUserId()
    {
        using var server = new ReviewFakeServer(r => r.Path switch
        {
            TimePath => new(503, "<html><body>busy</body></html>"),
            RegisterPath => new(200, Envelope("null", 10001, "Server busy, try later.")),
            LoginPath => new(200, Envelope(LoginData("u-2"))),
            _ => AfterLogin(r),
        });

        var outcome = RunGame(server);
        var sent = server.Requests;
        Assert.Equal([TimePath, RegisterPath, LoginPath, AdsPath], sent.Select(r => r.Path).ToArray());
        var stamps = new[]
        {
            CheckSigned(sent[0], "GET", TimePath, "timestamp", "appKey", "version")["timestamp"],
            CheckSigned(sent[1], "POST", RegisterPath, "timestamp", "appKey", "version")["timestamp"],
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
    public void ALoginThatNamesAnotherVersionToastsAndEndsTheRun(string forceVersion, bool quits)
    {
        const string updateUrl = "https://example.org/taptree/update";
        using var server = new ReviewFakeServer(r => r.Path switch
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
        var port = ReviewGameProcess.FreePort();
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
            ReviewGameProcess.WaitUntilAnswering(apiHost + TimePath, server);
            var first = ReviewGameProcess.Run(Path.Combine(_data, "game"), apiHost, Key, Secret, 6);
            var id = Regex.Match(first.Output, @"Account sequence ended: userId=(\S+) isLogin=True").Groups[1].Value;
            Assert.False(string.IsNullOrEmpty(id), first.Output + first.Errors);
            var second = ReviewGameProcess.Run(Path.Combine(_data, "game"), apiHost, Key, Secret, 6);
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
