using System.Diagnostics;
using System.Text.Json.Nodes;
using TapTree.Engine.Platform;
using TapTree.Server;
using static TapTree.Engine.Tests.Window.DesktopTool;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The game as its own process, broken as the world breaks it: killed after playing, started twice on
/// one folder, given a read-only or full disk, a damaged preference file, or none at all.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class SaveDurabilityTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("taptree-saves-").FullName;
    private readonly List<string> _mounts = new();

    private EmbeddedServer Server => fixture.Server;

    public void Dispose()
    {
        foreach (var mount in _mounts) Run("umount", mount);
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string Folder(string name) => Path.Combine(_root, name);

    private LaunchedGame Headless(string dataDir, double? exitAfter = null) =>
        LaunchedGame.Start(dataDir, headless: true, exitAfter, Server.BaseAddress, Server.AppKey, Server.AppSecret);

    /// <summary>
    /// Plays a short headless run to its clean end, so the folder holds an account and a save; against the
    /// test's server, or with <paramref name="ownBackEnd"/> the game's own, kept in the folder.
    /// </summary>
    private void PlayOnce(string dataDir, bool ownBackEnd = false)
    {
        using var game = ownBackEnd ? LaunchedGame.Start(dataDir, headless: true, exitAfter: 5) : Headless(dataDir, 4);
        Assert.True(game.WaitForExit() == 0, game.Output);
        Assert.Contains("isLogin=True", game.Output);
    }

    private static Preferences Stored(string dataDir) => new(Path.Combine(dataDir, "preferences.json"));

    private static JsonObject Archive(string dataDir) =>
        JsonNode.Parse(Stored(dataDir).GetString("PlayerPrefsDataSource", "{}"))!.AsObject();

    private static string UserId(string dataDir) => Stored(dataDir).GetString("zq_userid");

    [SkippableFact]
    public void EveryTapBeforeTheAutosaveIsOnDiskWhenTheWindowedGameIsKilled()
    {
        RequireWindow();
        // On the display the other suites' windows use: their turn waits, so nothing covers the pointer.
        using var display = new TapTree.Engine.Tests.Window.DisplayLock();
        var dir = Folder("killed");
        using var game = LaunchedGame.Start(dir, headless: false, apiHost: Server.BaseAddress, appKey: Server.AppKey, appSecret: Server.AppSecret);
        game.WaitFor("First frame of Main");
        var (x, y, width, height) = WindowOf(game);
        Thread.Sleep(1500);
        const int taps = 21;
        // The pot of the young tree, a little below the middle of the window.
        Assert.NotNull(Run("xdotool", $"mousemove {x + width / 2} {y + height * 64 / 100}"));
        Assert.NotNull(Run("xdotool", $"click --repeat {taps} --delay 60 1"));
        Thread.Sleep(4000);
        game.KillHard();

        Assert.Equal(taps, (int)Archive(dir)["TouchCount"]!);
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderIsRefusedAndTheLockOfAKilledCopyDoesNotBlock()
    {
        var dir = Folder("twice");
        using var first = Headless(dir);
        first.WaitFor("First frame of Main");

        using var second = Headless(dir, 10);
        Assert.Equal(3, second.WaitForExit());
        Assert.Contains("TapTree is already running on the data folder " + dir, second.Output);
        Assert.DoesNotContain("First frame of Main", second.Output);

        first.KillHard();
        using var third = Headless(dir, 3);
        Assert.True(third.WaitForExit() == 0, third.Output);
        Assert.Contains("First frame of Main", third.Output);
    }

    [SkippableFact]
    public void OnAReadOnlyFolderTheGameStartsAndPlaysAndSaysNothingWillBeKept()
    {
        var dir = Folder("readonly");
        PlayOnce(dir, ownBackEnd: true);
        var userId = UserId(dir);
        var before = File.ReadAllText(Path.Combine(dir, "preferences.json"));
        MountCopy(dir, "8m");
        Assert.NotNull(Run("mount", $"-o remount,ro {dir}"));

        // The game's own back end too: it must run although its database cannot be written where it lies.
        using var game = LaunchedGame.Start(dir, headless: true, exitAfter: 6);
        Assert.True(game.WaitForExit() == 0, game.Output);
        Assert.Contains("nothing will be kept", game.Output);
        Assert.Contains("First frame of Main", game.Output);
        Assert.DoesNotContain("Unhandled", game.Output);
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir, "preferences.json")));
        Assert.Equal(userId, UserId(dir));
    }

    [SkippableFact]
    public void OnAFullDiskTheGameStartsAndPlaysKeepsTheLastSaveAndLeavesNoPartialDownload()
    {
        var dir = Folder("full");
        MountCopy(dir, "256k");
        PlayOnce(dir);
        var userId = UserId(dir);
        Assert.NotEmpty(userId);
        var before = File.ReadAllText(Path.Combine(dir, "preferences.json"));
        Fill(dir);

        using (var game = Headless(dir, 8))
        {
            Assert.True(game.WaitForExit() == 0, game.Output);
            Assert.Contains("nothing will be kept", game.Output);
            Assert.Contains("First frame of Main", game.Output);
            Assert.DoesNotContain("Unhandled", game.Output);
        }
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir, "preferences.json")));
        Assert.Empty(Directory.GetFiles(dir, "*.temp", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));

        // Space again: the next run plays and saves as before.
        File.Delete(Path.Combine(dir, "filler"));
        using var again = Headless(dir, 4);
        Assert.True(again.WaitForExit() == 0, again.Output);
        Assert.DoesNotContain("could not be saved", again.Output);
        Assert.DoesNotContain("nothing will be kept", again.Output);
        Assert.Equal(userId, UserId(dir));
    }

    public static TheoryData<string, string, int, int, float> Damages => new()
    {
        // What is done to the file, then the tree level, tap level and money the next start has.
        { "cut", "", 1, 1, 0f },
        { "noise", "", 1, 1, 0f },
        { "array", "", 1, 1, 0f },
        { "entry", "5", 1, 1, 0f },
        { "archive", "{\"TreeLevel\":0,\"TouchLevel\":-5,\"Money\":\"NaN\"}", 1, 1, 0f },
        { "archive", "{\"TreeLevel\":-3,\"TouchLevel\":3,\"Money\":1e300,\"RainCount\":2147483647,\"TouchCount\":2147483640}", 1, 3, 1e12f },
    };

    /// <summary>
    /// Whatever the damage, the game starts, plays, writes a file every later start can read, and
    /// keeps the account: from the backup, or by the device id the server knows it by.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSaveNeverStopsTheGameAndTheAccountIsKept(string damage, string text, int treeLevel, int touchLevel, float money)
    {
        var dir = Folder("damaged-" + damage + "-" + Math.Abs(text.GetHashCode()));
        PlayOnce(dir);
        var userId = UserId(dir);
        var file = Path.Combine(dir, "preferences.json");
        var bytes = File.ReadAllBytes(file);
        File.Delete(file + ".bak");
        switch (damage)
        {
            case "cut": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case "noise": File.WriteAllBytes(file, new Random(11).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 2000)); break;
            case "array": File.WriteAllText(file, "[1,2,3]"); break;
            default:
                var entries = JsonNode.Parse(bytes)!.AsObject();
                entries["PlayerPrefsDataSource"] = damage == "entry" ? JsonNode.Parse(text) : new JsonObject { ["s"] = text };
                File.WriteAllText(file, entries.ToJsonString());
                break;
        }

        PlayOnce(dir);
        Assert.Equal(userId, UserId(dir));
        var stored = Archive(dir);
        // A value the game never changed from its default is not written.
        Assert.Equal(treeLevel, (int?)stored["TreeLevel"] ?? 1);
        Assert.Equal(touchLevel, (int?)stored["TouchLevel"] ?? 1);
        Assert.Equal(money, (float?)stored["Money"] ?? 0f);
        Assert.InRange((long?)stored["TouchCount"] ?? 0, 0, int.MaxValue);
    }

    [Fact]
    public void TheAccountSurvivesALostSaveWithTheGamesOwnBackEnd()
    {
        var dir = Folder("lost");
        using (var game = LaunchedGame.Start(dir, headless: true, exitAfter: 5))
            Assert.True(game.WaitForExit() == 0, game.Output);
        var userId = UserId(dir);
        Assert.NotEmpty(userId);
        foreach (var file in Directory.GetFiles(dir, "preferences.json*")) File.Delete(file);

        using (var game = LaunchedGame.Start(dir, headless: true, exitAfter: 5))
        {
            Assert.True(game.WaitForExit() == 0, game.Output);
            Assert.Contains("isLogin=True", game.Output);
        }
        Assert.Equal(userId, UserId(dir));
    }

    /// <summary>A small tmpfs at <paramref name="dir"/>, holding what the folder held; skipped where mounting is not allowed.</summary>
    private void MountCopy(string dir, string size)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "mounting a small file system needs root on Linux");
        var keep = dir + ".before";
        if (Directory.Exists(dir)) Directory.Move(dir, keep);
        Directory.CreateDirectory(dir);
        Skip.If(Run("mount", $"-t tmpfs -o size={size} tmpfs {dir}") == null, "tmpfs cannot be mounted here");
        _mounts.Add(dir);
        if (Directory.Exists(keep)) Assert.NotNull(Run("cp", $"-a {keep}/. {dir}/"));
    }

    /// <summary>Fills the file system with one file until it refuses another byte.</summary>
    private static void Fill(string dir)
    {
        using var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
    }

    private static void RequireWindow()
    {
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !onCi,
            "No display to open a window on (DISPLAY is not set); run the tests under xvfb-run to include this one");
        Skip.If(Run("xdotool", "version") == null && !onCi, "xdotool is not installed");
    }

    /// <summary>The game's own window (others may be open on the display): found by name, told apart by its process id.</summary>
    private static (int X, int Y, int Width, int Height) WindowOf(LaunchedGame game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            foreach (var window in (Run("xdotool", "search --onlyvisible --name TapTree") ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Run("xdotool", $"getwindowpid {window}")?.Trim() != game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)) continue;
                var values = Run("xdotool", $"getwindowgeometry --shell {window}")!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
                return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
            }
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException("No window of the game:\n" + game.Output);
    }
}
