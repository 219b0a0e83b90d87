/*
 * Runs the server as a child process against PostgreSQL, so a test can watch it start, stop and
 * exit. StartAsync launches it on a loopback port with a data folder path of its own and returns
 * once /health answers with success. A test can then call Terminate and WaitForExitAsync to see a
 * stop by signal. DisposeAsync kills whatever still runs and deletes the folder, but leaves the
 * database to the caller.
 */
using System.Diagnostics;
using System.Text;

namespace TapTree.Server.Tests.Support;

/// <summary>
/// One server instance as systemd runs it: "dotnet TapTree.Server.dll" with settings on its command
/// line and its connection string in the environment, stopped by a signal.
/// </summary>
public sealed class InstanceProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Guarded by a lock on itself, because the output and error handlers append from other threads
    /// while a test reads.
    /// </summary>
    private readonly StringBuilder _output = new();

    private InstanceProcess(Process process, string baseAddress, string dataDir)
    {
        _process = process;
        BaseAddress = baseAddress;
        DataDir = dataDir;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string BaseAddress { get; }
    public string DataDir { get; }
    public bool HasExited => _process.HasExited;
    /// <summary>
    /// Throws InvalidOperationException while the process still runs, so wait for the exit first.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    public static async Task<InstanceProcess> StartAsync(string connectionString, params string[] args)
    {
        var baseAddress = $"http://127.0.0.1:{ServerProcess.FreePort()}";
        var dataDir = Path.Combine(Path.GetTempPath(), "taptree-instance-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Caller arguments come last and win: passing "--SignUp:PerAddressPerMinute", "5" replaces
        // the 0 set here.
        foreach (var arg in (string[])[ServerProcess.ServerAssembly(), "--urls", baseAddress, "--DataDir", dataDir, "--Storage:Provider", "postgres",
                     "--SignUp:PerAddressPerMinute", "0", .. args])
            start.ArgumentList.Add(arg);
        // .NET configuration reads the double underscore as a colon, giving
        // Storage:ConnectionString.
        start.Environment["Storage__ConnectionString"] = connectionString;
        var instance = new InstanceProcess(Process.Start(start) ?? throw new InvalidOperationException("The server did not start."), baseAddress, dataDir);
        using var http = new HttpClient { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(5) };
        // Only a return or a throw ends this loop; a refused connection or a non-success status
        // leads to another try after 100 ms.
        for (var deadline = DateTime.UtcNow.AddSeconds(60); ; await Task.Delay(100))
        {
            if (instance.HasExited) throw new InvalidOperationException("The server exited at start:\n" + instance.Output);
            try
            {
                if ((await http.GetAsync("/health")).IsSuccessStatusCode) return instance;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The server did not answer within 60 s:\n" + instance.Output);
        }
    }

    /// <summary>Sends SIGTERM, as systemd's stop and a container runtime do.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException("kill -TERM failed");
    }

    /// <summary>
    /// Passing the limit cancels only the wait, with an OperationCanceledException; the process
    /// keeps running.
    /// </summary>
    public Task WaitForExitAsync(TimeSpan limit) => _process.WaitForExitAsync(new CancellationTokenSource(limit).Token);

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill does not wait for the end, and the folder below should be deleted only after
            // the process has gone.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }

    private void Append(string? line)
    {
        // A null line marks the end of the redirected stream.
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }
}
