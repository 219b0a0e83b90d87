/*
 * Builds the Linux package with the real publish script, unpacks it and tests the result as a
 * player would receive it. The PublishedBuild fixture does the slow part once, before the first
 * test, and owns a temporary folder that holds the archive, the unpacked game and the game's data.
 * One test compares the package's contents with an exact list; the other runs the game with the
 * installed .NET hidden as far as the current user's rights allow. RunAsync serves the script, the
 * probe and the game alike.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using TapTree.Engine.Rendering;
using TapTree.Game.Scenes;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The download a player gets: build/publish-game.sh packs the Linux build (about a minute, once for
/// this class), and the unpacked game reaches its main screen where no .NET is installed.
/// </summary>
public sealed class PublishedBuildTests(PublishedBuild build) : IClassFixture<PublishedBuild>
{
    private string Unpacked => build.Unpacked;
    private string Dir => build.Dir;

    [Fact]
    public void ThePackageHoldsOneExecutableItsNativeLibrariesADesktopEntryAndTheIcon()
    {
        // Ordinal order puts capitals before small letters, so "TapTree" comes ahead of
        // "appsettings.json", as in the expected list.
        var files = Directory.GetFiles(Unpacked).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["TapTree", "appsettings.json", "install-desktop-entry.sh", "libSkiaSharp.so", "libe_sqlite3.so", "libraylib.so", "taptree.desktop", "taptree.png"], files);
        Assert.Empty(Directory.GetDirectories(Unpacked));
        // Unix file modes cannot be read on Windows, hence the guard.
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(Unpacked, "TapTree")).HasFlag(UnixFileMode.UserExecute));
        var entry = File.ReadAllLines(Path.Combine(Unpacked, "taptree.desktop"));
        Assert.Contains("Exec=TapTree", entry);
        Assert.Contains("Icon=taptree", entry);
        var icon = ImageCodec.Load(Path.Combine(Unpacked, "taptree.png"));
        Assert.NotNull(icon);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
    }

    [Fact]
    public async Task TheUnpackedGameReachesItsMainScreenWithoutDotnet()
    {
        var data = Path.Combine(Dir, "data");
        string[] run = [Path.Combine(Unpacked, "TapTree"), "--headless", "--exit-at-main", "--data-dir", data];
        // As root, the installed .NET is hidden altogether (an empty file system over it, in a mount
        // namespace of the game's own); otherwise only PATH and the DOTNET_ variables say where it is.
        var hidden = await CanHideDotnetAsync();
        // After the -c script, sh takes the first item of run as $0 and the rest as $@, so the
        // game gets its arguments unchanged. With exec it replaces the shell, and the exit code is
        // the game's own.
        var game = hidden
            ? new ProcessStartInfo("unshare", ["-m", "sh", "-c", $"mount -t tmpfs none {InstalledDotnet} && exec \"$0\" \"$@\"", .. run])
            : new ProcessStartInfo(run[0], run[1..]);
        game.WorkingDirectory = Dir;
        game.RedirectStandardOutput = true;
        game.RedirectStandardError = true;
        var bin = Directory.CreateDirectory(Path.Combine(Dir, "bin")).FullName;
        // The shell needs the system folders to find mount. Without hiding, PATH is just a newly
        // made empty folder, so no dotnet can be found through it.
        game.Environment["PATH"] = hidden ? "/usr/sbin:/usr/bin:/sbin:/bin" : bin;
        // The matching names are copied to a list first, so the removal does not change the
        // collection being walked.
        foreach (var name in game.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList()) game.Environment.Remove(name);
        var (code, output) = await RunAsync(game, TimeSpan.FromMinutes(2));
        // A game that fails early may leave no log; an empty text then lets the assertion below
        // report the exit code and output.
        var log = File.Exists(Path.Combine(data, "TapTree.log")) ? await File.ReadAllTextAsync(Path.Combine(data, "TapTree.log")) : "";
        Assert.True(code == 0, $"exit {code} (installed .NET hidden: {hidden})\n{output}\n{log}");
        Assert.Contains(StartupStopwatch.LogPrefix, log);
    }

    // The .NET this test runs on: DOTNET_ROOT/shared/Microsoft.NETCore.App/VERSION/.
    private static readonly string InstalledDotnet = Path.GetFullPath(Path.Combine(
        System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..")).TrimEnd('/');

    /// <summary>
    /// Tries the same mount that the test would use and answers true only when it worked and the
    /// dotnet file is gone from view. A user other than root, a missing folder, a failing command
    /// or an unshare that cannot be started gives false.
    /// </summary>
    private static async Task<bool> CanHideDotnetAsync()
    {
        if (Environment.UserName != "root" || !Directory.Exists(InstalledDotnet)) return false;
        var probe = new ProcessStartInfo("unshare", ["-m", "sh", "-c", $"mount -t tmpfs none {InstalledDotnet} && ! test -e {InstalledDotnet}/dotnet"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        try
        {
            return (await RunAsync(probe, TimeSpan.FromSeconds(20))).Code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs a process to its end and returns its exit code with standard output first and standard
    /// error after it. Past the limit the whole process tree is killed and a TimeoutException is
    /// thrown.
    /// </summary>
    internal static async Task<(int Code, string Output)> RunAsync(ProcessStartInfo start, TimeSpan limit)
    {
        using var process = Process.Start(start)!;
        // Reading starts before the wait, because a process blocked on a full pipe would never
        // exit.
        var output = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The token only cancels the waiting; the process itself is still running and has to
            // be killed.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} did not finish within {limit}");
        }
        return (process.ExitCode, string.Join("\n", await output));
    }

    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding TapTree.sln, and throws when the
    /// file system's root is passed without finding it.
    /// </summary>
    internal static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TapTree.sln"))) return dir.FullName;
        throw new InvalidOperationException("TapTree.sln not found");
    }
}

/// <summary>The Linux package, built and unpacked into a temporary folder once for the tests that use it.</summary>
public sealed class PublishedBuild : IAsyncLifetime
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("taptree-published-").FullName;
    /// <summary>
    /// The archive has a TapTree folder at its top, hence the extra level below the extraction
    /// folder.
    /// </summary>
    public string Unpacked => Path.Combine(Dir, "unpacked", "TapTree");

    public async Task InitializeAsync()
    {
        var script = new ProcessStartInfo(Path.Combine(PublishedBuildTests.Root(), "build", "publish-game.sh"), [Path.Combine(Dir, "dist")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Must agree with the "linux-x64" in the archive name opened below.
        script.Environment["RIDS"] = "linux-x64";
        var (code, output) = await PublishedBuildTests.RunAsync(script, TimeSpan.FromMinutes(8));
        Assert.True(code == 0, "publish-game.sh failed:\n" + output);
        await using var gzip = new GZipStream(File.OpenRead(Path.Combine(Dir, "dist", "TapTree-linux-x64.tar.gz")), CompressionMode.Decompress);
        // Extraction requires an existing target folder.
        Directory.CreateDirectory(Path.Combine(Dir, "unpacked"));
        await TarFile.ExtractToDirectoryAsync(gzip, Path.Combine(Dir, "unpacked"), overwriteFiles: false);
    }

    public Task DisposeAsync()
    {
        // Takes the archive, the unpacked game and the data its run wrote, since they are all
        // below this folder.
        Directory.Delete(Dir, recursive: true);
        return Task.CompletedTask;
    }
}
