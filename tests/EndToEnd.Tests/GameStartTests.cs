/*
 * Checks that the game's start-up sequence logs the client in by itself, and that a wrong secret
 * ends it without a login. Three tests call KorBootstrap.Start on the rig's stage and then only
 * step the rig until a condition holds. The last one runs the built game twice as a separate
 * process over one data folder and reads the outcome from its output and log. The rig supplies the
 * data path and the captured log, and is disposed with the test class instance.
 */
using System.Diagnostics;
using KorSDK;
using TapTree.Game;
using TapTree.Game.Tests.Backend;

namespace TapTree.EndToEnd.Tests;

/// <summary>The game's start: a client in the first scene that logs in by itself, against a given or an embedded back end.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class GameStartTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>, IDisposable
{
    private readonly BackendRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Kor PlacedClient()
    {
        // The lookup on the stage and the static instance must give the same object, placed in the
        // persistent scene.
        var kor = _rig.Stage.FindFeature<Kor>();
        Assert.NotNull(kor);
        Assert.Same(kor, Kor.Instance);
        Assert.Same(_rig.Stage.PersistentScene, kor.Owner.Scene);
        return kor;
    }

    private void StepUntilLoggedIn(Kor kor) => _rig.StepUntil(() => kor.isLogin, 15, "the login");

    [Fact]
    public void WithServerSettingsTheClientLogsInToThatServerByItself()
    {
        var settings = new GameSettings
        {
            DataDir = _rig.DataPath, ApiHost = fixture.Server.BaseAddress + "/", AppKey = fixture.Server.AppKey, AppSecret = fixture.Server.AppSecret,
        };
        // Null means that no embedded back end was started, because the settings name a server.
        Assert.Null(KorBootstrap.Start(_rig.Stage, settings));
        var kor = PlacedClient();
        // The address went in with a trailing slash and must come back without it.
        Assert.Equal(fixture.Server.BaseAddress, kor.apiHost);
        StepUntilLoggedIn(kor);
        Assert.NotNull(kor.UserId);
    }

    [Fact]
    public void WithoutAServerAddressTheEmbeddedBackEndStartsInTheDataFolder()
    {
        var settings = new GameSettings { DataDir = _rig.DataPath };
        using (var backEnd = KorBootstrap.Start(_rig.Stage, settings))
        {
            Assert.NotNull(backEnd);
            Assert.True(File.Exists(Path.Combine(_rig.DataPath, KorBootstrap.EmbeddedFolder, "taptree.db")));
            var kor = PlacedClient();
            Assert.Equal(backEnd.Server.BaseAddress, kor.apiHost);
            StepUntilLoggedIn(kor);
        }
        // Leaving the using block has disposed the back end, so its stop line must be in the log
        // by now.
        Assert.Contains("Embedded back end stopped", _rig.Logged());
    }

    [Fact]
    public void WrongCredentialsEndTheSequenceWithoutALogin()
    {
        var settings = new GameSettings { DataDir = _rig.DataPath, ApiHost = fixture.Server.BaseAddress, AppKey = fixture.Server.AppKey, AppSecret = "wrong" };
        KorBootstrap.Start(_rig.Stage, settings);
        var kor = PlacedClient();
        // Waits for the closing log line, since isLogin is also false before the sequence has run
        // and would prove nothing that early.
        _rig.StepUntil(() => _rig.Logged().Any(l => l.StartsWith("Account sequence ended")), 15, "the sequence");
        Assert.False(kor.isLogin);
        Assert.Contains(_rig.Logged(), l => l.StartsWith("Toast: "));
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
            // Both pipes are drained while the game runs; a full one would block the game until
            // the wait below times out.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "the game did not exit");
            Assert.True(process.ExitCode == 0, errors.Result);
            return output.Result;
        }

        var first = Run();
        Assert.Matches(@"Account sequence ended: userId=\S+ isLogin=True", first);
        var second = Run();
        var id = System.Text.RegularExpressions.Regex.Match(first, @"userId=(\S+)").Groups[1].Value;
        // The second run must report the id of the first, which shows that the account was kept in
        // the data folder and not registered anew.
        Assert.Contains($"Account sequence ended: userId={id} isLogin=True", second);
        Assert.Contains("TapTree stopped", File.ReadAllText(Path.Combine(data, "TapTree.log")));
    }
}
