using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using TapTree.Game;
using TapTree.Game.Screens;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Startup;
using TapTree.Server;
using TapTree.Server.Domain;
using TapTree.Wire;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The game's start through its first scene against the real back end on loopback: the client the
/// scene places, the account sequence, and how the start-up screen answers the flags an operator
/// sets on a player.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class StartupScreenTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>, IDisposable
{
    private BackendRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        StartupState.Reset();
    }

    private EmbeddedServer Server => fixture.Server;

    private GameSettings Settings(string? secret = null, string? referrer = null) =>
        new() { DataDir = _rig.DataPath, ApiHost = Server.BaseAddress + "/", AppKey = Server.AppKey, AppSecret = secret ?? Server.AppSecret, Referrer = referrer };

    /// <summary>Starts the game; with <paramref name="debug"/> the client logs every request it sends.</summary>
    private StartupRun Start(GameSettings? settings = null, bool debug = false)
    {
        StartupState.Reset();
        StartupState.QuickServices();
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
        var game = Path.Combine(AppContext.BaseDirectory, "TapTree.dll");
        var data = Path.Combine(_rig.DataPath, "player");
        string Run()
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                ArgumentList = { game, "--headless", "--exit-after", "3", "--data-dir", data },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "the game did not exit");
            Assert.True(process.ExitCode == 0, errors.Result);
            return output.Result;
        }

        var first = Run();
        Assert.Matches(@"Account sequence ended: userId=\S+ isLogin=True", first);
        Assert.True(File.Exists(Path.Combine(data, KorSDK.EmbeddedBackEnd.Folder, "taptree.db")));
        // Only the server's warnings reach the terminal unless asked; each is marked as the server's.
        Assert.DoesNotContain("Now listening on", first);
        Assert.All(first.Split('\n').Where(l => l.Contains("[INFO] Server ")), l => Assert.Fail("a server information line: " + l));
        var second = Run();
        var id = Regex.Match(first, @"userId=(\S+)").Groups[1].Value;
        Assert.Contains($"Account sequence ended: userId={id} isLogin=True", second);
        Assert.Contains("TapTree stopped", File.ReadAllText(Path.Combine(data, "TapTree.log")));
    }
}
