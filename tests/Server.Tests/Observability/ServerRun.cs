/*
 * Runs the server as a child process for tests that expect it to end by itself, and returns its
 * exit code with the non-empty lines it printed. Standard output and standard error are collected
 * in one buffer as they arrive.
 */
using System.Diagnostics;
using System.Text;
using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests.Observability;

/// <summary>The server's own process, run with the given command line until it exits by itself.</summary>
internal static class ServerRun
{
    public static async Task<(int ExitCode, string[] Lines)> UntilExitAsync(IEnumerable<string> args, TimeSpan limit)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = ServerProcess.RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[ServerProcess.ServerAssembly(), .. args]) start.ArgumentList.Add(arg);
        var output = new StringBuilder();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        // Both handlers can run at the same time on different threads, so Append locks the shared
        // buffer.
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole process tree is killed, so no child outlives the failed test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The server was still running after {limit.TotalSeconds} s:\n{output}");
        }
        // The last lines may still be on their way from the pipes.
        process.WaitForExit();
        lock (output) return (process.ExitCode, [.. output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0)]);
    }

    private static void Append(StringBuilder output, string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }
}
