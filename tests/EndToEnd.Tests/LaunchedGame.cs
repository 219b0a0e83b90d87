/*
 * Runs the built game as a child process that a test can watch and end while it is still running.
 * Start builds the command line and environment, and the constructor begins collecting both output
 * streams into one buffer. WaitFor polls that buffer for a text; afterwards a test lets the game
 * finish with WaitForExit, ends it abruptly with KillHard, or leaves that to Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TapTree.EndToEnd.Tests;

/// <summary>The built game started as its own process and left running: its output as it comes, and ways to end it.</summary>
public sealed class LaunchedGame : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Written by the output handlers on background threads and read by the test, so access goes
    /// through a lock on the builder itself.
    /// </summary>
    private readonly StringBuilder _output = new();

    private LaunchedGame(Process process)
    {
        _process = process;
        // Null data marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the game on <paramref name="dataDir"/>; in a window unless <paramref name="headless"/>.</summary>
    public static LaunchedGame Start(string dataDir, bool headless, double? exitAfter = null, string? apiHost = null, string? appKey = null,
        string? appSecret = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "TapTree.dll"), "--data-dir", dataDir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (headless) start.ArgumentList.Add("--headless");
        if (exitAfter is { } seconds)
        {
            start.ArgumentList.Add("--exit-after");
            // The invariant culture keeps the decimal point: 2.5 is passed as "2.5" even where the
            // system writes "2,5".
            start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var (name, value) in new[] { ("--api-host", apiHost), ("--app-key", appKey), ("--app-secret", appSecret) })
        {
            if (value == null) continue;
            start.ArgumentList.Add(name);
            start.ArgumentList.Add(value);
        }
        // The child inherits the test's environment, so these are removed to keep an argument that
        // was left out from being supplied by a variable.
        foreach (var name in new[] { "TAPTREE_API_HOST", "TAPTREE_APP_KEY", "TAPTREE_APP_SECRET", "TAPTREE_REFERRER" }) start.Environment.Remove(name);
        return new LaunchedGame(Process.Start(start)!);
    }

    public int Id => _process.Id;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; fails when the game ends first or the time is up.</summary>
    public void WaitFor(string text, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            // The overload without a time limit also waits for the last redirected lines, so a
            // text printed just before the end is found by the check that follows.
            if (_process.HasExited) _process.WaitForExit();
            if (_process.HasExited && !Output.Contains(text, StringComparison.Ordinal))
                throw new Xunit.Sdk.XunitException($"The game ended ({_process.ExitCode}) before \"{text}\":\n{Output}");
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"No \"{text}\" within {seconds} s:\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The exit code once the game has ended by itself.</summary>
    public int WaitForExit(double seconds = 90)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"The game did not end within {seconds} s:\n{Output}");
        }
        // The timed wait can return before the output handlers are done; this one lets Output be
        // complete when the caller reads it.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>SIGKILL: no quitting hooks, no final save.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        // A game that has already ended is not killed again; only its handle is released.
        if (!_process.HasExited) KillHard();
        _process.Dispose();
    }
}
