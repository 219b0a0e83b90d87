/*
 * Runs the built game as a headless child process and hands back its exit code, both output
 * streams and the time taken. Run builds the command line, clears the game's environment
 * variables, and kills the process if it outlasts a fixed limit. FreePort and WaitUntilAnswering
 * help a caller that starts a server of its own: pick a port, start the server on it, then wait
 * until it answers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TapTree.EndToEnd.Tests;

/// <summary>The built game run as its own process, headless, for a given time.</summary>
public static class GameProcess
{
    /// <summary>
    /// Took runs from just before the start until both streams are read to their end, so it
    /// includes the runtime's start-up.
    /// </summary>
    public sealed record Outcome(int ExitCode, string Output, string Errors, TimeSpan Took);

    /// <summary>Runs the game on <paramref name="dataDir"/>; with no <paramref name="apiHost"/> it starts its own back end.</summary>
    public static Outcome Run(string dataDir, double exitAfter, string? apiHost = null, string? appKey = null, string? appSecret = null,
        string? referrer = null)
    {
        // The dotnet command line sets this variable to its own path; without it, dotnet is looked
        // up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "TapTree.dll"), "--headless", "--exit-after", exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", dataDir,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        void Option(string name, string? value)
        {
            // Null leaves out the name as well as the value, so the game sees no such option at
            // all.
            if (value == null) return;
            start.ArgumentList.Add(name);
            start.ArgumentList.Add(value);
        }
        Option("--api-host", apiHost);
        Option("--app-key", appKey);
        Option("--app-secret", appSecret);
        Option("--referrer", referrer);
        // Nothing from the test's own environment may stand in for the command line.
        foreach (var name in new[] { "TAPTREE_API_HOST", "TAPTREE_APP_KEY", "TAPTREE_APP_SECRET", "TAPTREE_REFERRER" }) start.Environment.Remove(name);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both streams are drained while the game runs; a full pipe would block it and look like a
        // hang.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // The limit is fixed, so exitAfter has to stay well below 90: a value of 60 leaves 30
        // seconds for starting and ending.
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("The game did not exit");
        }
        return new Outcome(process.ExitCode, output.Result, errors.Result, clock.Elapsed);
    }

    /// <summary>A port that was free a moment ago.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 let the system choose, so the number is known only after Start. Nothing reserves
        // it after Stop.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Waits until something answers HTTP at <paramref name="url"/>, whatever the status.</summary>
    public static void WaitUntilAnswering(string url, Process server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // Checked on each round, so a server that died is reported at once instead of after
            // the full minute.
            if (server.HasExited) throw new Xunit.Sdk.XunitException($"The server ended with {server.ExitCode}");
            try
            {
                // GetAsync does not throw for an error status, so even a 404 counts as an answer;
                // a refused connection throws and is tried again after 200 ms.
                using var _ = http.GetAsync(url).GetAwaiter().GetResult();
                return;
            }
            catch (HttpRequestException)
            {
                Thread.Sleep(200);
            }
        }
        throw new Xunit.Sdk.XunitException($"Nothing answered at {url}");
    }
}
