using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// A private X server (Xvfb) with the built game in a window on it, started as a player starts it:
/// no options but the data folder, so the embedded back end runs. Driven through the X server with xdotool.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly Process _xvfb;
    private readonly StringBuilder _output = new();

    public DesktopSession()
    {
        DataDir = Directory.CreateTempSubdirectory("taptree-desktop-").FullName;
        (_xvfb, Display) = StartXServer();
        Game = StartGame();
    }

    /// <summary>Xvfb on a free display of its own choosing (it writes the number): no race with other X servers starting.</summary>
    private (Process, string) StartXServer()
    {
        var displayFile = Path.Combine(DataDir, ".display");
        var xvfb = new ProcessStartInfo("bash") { UseShellExecute = false };
        xvfb.ArgumentList.Add("-c");
        xvfb.ArgumentList.Add($"exec Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>'{displayFile}' >/dev/null 2>&1");
        var process = Process.Start(xvfb)!;
        Wait(() => File.Exists(displayFile) && File.ReadAllText(displayFile).Trim().Length > 0, 10, "the X server");
        var display = ":" + File.ReadAllText(displayFile).Trim();
        File.Delete(displayFile);
        return (process, display);
    }

    /// <summary>Where the game writes its last frame when it ends.</summary>
    public string Screenshot => Path.Combine(DataDir, "last-frame.png");

    /// <summary>Starts the game again on the same folder and display once the last one has ended.</summary>
    public void Restart()
    {
        if (!Game.WaitForExit(20_000)) throw new Xunit.Sdk.XunitException("The game is still running");
        Game.Dispose();
        lock (_output) _output.Clear();
        Game = StartGame();
    }

    private Process StartGame()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "TapTree.dll"), "--data-dir", DataDir, "--screenshot", Screenshot },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = Display;
        foreach (var name in new[] { "TAPTREE_API_HOST", "TAPTREE_APP_KEY", "TAPTREE_APP_SECRET", "TAPTREE_REFERRER" }) start.Environment.Remove(name);
        var game = Process.Start(start)!;
        game.OutputDataReceived += (_, e) => Keep(e.Data);
        game.ErrorDataReceived += (_, e) => Keep(e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>Whether Xvfb and xdotool are here; the reason to skip when they are not.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "a desktop session here needs Linux";
        foreach (var tool in new[] { "Xvfb", "xdotool" })
            if (!Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool))))
                return $"{tool} is not installed";
        return null;
    }

    /// <summary>SIGINT is ignored here, as for anything a non-interactive shell starts with "&amp;"; children inherit it.</summary>
    public static bool IgnoresInterrupts()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
    }

    public string DataDir { get; }

    public string Display { get; }

    public Process Game { get; private set; }

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>Waits for the window and the first frame of the main screen.</summary>
    public void WaitForMain()
    {
        Wait(() => Output.Contains("First frame of Main") || Game.HasExited, 60, "the main screen");
        if (!Output.Contains("First frame of Main"))
            throw new Xunit.Sdk.XunitException($"The game ended with {Game.ExitCode} before its main screen:\n{Output}\n{XServerState()}");
    }

    /// <summary>Clicks <paramref name="count"/> times at a point of the 540 x 960 window, as quick clicks.</summary>
    public void Click(int x, int y, int count)
    {
        var geometry = Xdotool("search --sync --onlyvisible --name TapTree getwindowgeometry --shell")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        Xdotool($"mousemove {geometry["X"] + x} {geometry["Y"] + y}");
        Thread.Sleep(100);
        Xdotool($"click --repeat {count} --delay 60 1");
    }

    /// <summary>Sends <paramref name="signal"/> and waits for the game to end; how long it took.</summary>
    public TimeSpan Signal(string signal)
    {
        var clock = Stopwatch.StartNew();
        using (var kill = Process.Start(new ProcessStartInfo("kill", $"-{signal} {Game.Id}") { UseShellExecute = false })!) kill.WaitForExit();
        if (!Game.WaitForExit(20_000)) throw new Xunit.Sdk.XunitException($"The game did not end after SIG{signal}:\n{Output}");
        Game.WaitForExit();
        return clock.Elapsed;
    }

    /// <summary>Stops the X server under the running game.</summary>
    public TimeSpan StopDisplay()
    {
        var clock = Stopwatch.StartNew();
        _xvfb.Kill();
        if (!Game.WaitForExit(20_000)) throw new Xunit.Sdk.XunitException($"The game did not end without its display:\n{Output}");
        Game.WaitForExit();
        return clock.Elapsed;
    }

    /// <summary>An integer the preference store holds under <paramref name="key"/> itself; null when absent.</summary>
    public int? Preference(string key)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "preferences.json")));
        return file.RootElement.TryGetProperty(key, out var entry) && entry.TryGetProperty("i", out var value) ? value.GetInt32() : null;
    }

    /// <summary>An integer the game's archive holds in the saved preferences; null when absent.</summary>
    public int? Archived(string key)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "preferences.json")));
        if (!file.RootElement.TryGetProperty("PlayerPrefsDataSource", out var source)) return null;
        using var archive = JsonDocument.Parse(source.GetProperty("s").GetString()!);
        return archive.RootElement.TryGetProperty(key, out var value) ? value.GetInt32() : null;
    }

    public string Xdotool(string arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new Xunit.Sdk.XunitException($"xdotool {arguments} failed with {p.ExitCode}");
        return output;
    }

    public void Dispose()
    {
        if (!Game.HasExited) Game.Kill(entireProcessTree: true);
        Game.Dispose();
        if (!_xvfb.HasExited) _xvfb.Kill();
        _xvfb.WaitForExit();
        _xvfb.Dispose();
        Directory.Delete(DataDir, recursive: true);
    }

    private string XServerState() =>
        _xvfb.HasExited ? $"Xvfb on {Display} ended with {_xvfb.ExitCode}" : $"Xvfb on {Display} is running";

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    private void Wait(Func<bool> condition, int seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"No {what} after {seconds} s:\n{Output}\n{XServerState()}");
            Thread.Sleep(100);
        }
    }
}
