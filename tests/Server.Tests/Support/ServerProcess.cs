using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.Data.Sqlite;

namespace TapTree.Server.Tests.Support;

/// <summary>
/// The server as an operator runs it: its own process, started with the documented command line
/// (--urls, --DataDir, --App:Key, --App:Secret) from the build this test run already made, on a free
/// loopback port and a fresh data folder.
/// </summary>
public sealed class ServerProcess : IAsyncLifetime
{
    private readonly StringBuilder _output = new();
    private readonly X509Certificate2? _certificate;
    private readonly string? _workingDirectory;
    private readonly string[] _extraArgs = [];
    private Process? _process;

    public ServerProcess()
    {
    }

    /// <summary>Not a fixture (a fixture has one public constructor): over HTTPS, trusting only the given certificate, started in a working directory with further settings.</summary>
    internal ServerProcess(X509Certificate2 certificate, string workingDirectory, params string[] extraArgs)
    {
        _certificate = certificate;
        _workingDirectory = workingDirectory;
        _extraArgs = extraArgs;
    }

    /// <summary>Not a fixture: over HTTP with further settings (later ones win).</summary>
    internal ServerProcess(string[] extraArgs)
    {
        _extraArgs = extraArgs;
    }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "taptree-process-" + Guid.NewGuid().ToString("N"));
    public string Key { get; } = "ck-" + Guid.NewGuid().ToString("N")[..12];
    public string Secret { get; } = "cs-" + Guid.NewGuid().ToString("N");
    public string BaseAddress { get; private set; } = "";
    public HttpClient Http { get; private set; } = null!;
    public HandClient Client { get; private set; } = null!;

    /// <summary>Everything the process wrote to its standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    public async Task InitializeAsync()
    {
        var port = FreePort();
        BaseAddress = $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{port}";
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _workingDirectory ?? RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Every client here registers from loopback: sign-ups are not limited per address unless the extra arguments say so.
        foreach (var arg in (string[])[ServerAssembly(), "--urls", BaseAddress, "--DataDir", DataDir, "--App:Key", Key, "--App:Secret", Secret,
                     "--SignUp:PerAddressPerMinute", "0", .. _extraArgs])
            start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        Http = _certificate is null ? new HttpClient { BaseAddress = new Uri(BaseAddress) } : TestCertificate.ClientTrusting(_certificate, BaseAddress);
        Http.Timeout = TimeSpan.FromSeconds(20);
        Client = new HandClient(Http, Key, Secret);
        await WaitUntilAnsweringAsync();
    }

    public async Task DisposeAsync()
    {
        await StopAsync();
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }

    /// <summary>Stops the process and keeps its data folder: <see cref="InitializeAsync"/> starts it again on it.</summary>
    public async Task StopAsync()
    {
        Http?.Dispose();
        if (_process is { HasExited: false })
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process?.Dispose();
        _process = null;
    }

    /// <summary>The server's own program, run with these arguments beside it to its end: its exit code and what it wrote.</summary>
    public async Task<(int ExitCode, string Output)> RunCommandAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = RepositoryRoot(), RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])[ServerAssembly(), .. args]) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The command did not start.");
        var (output, error) = (process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await error);
    }

    /// <summary>
    /// Runs an operator's change on the server's database file, the way the console would make it
    /// (flags, forced update). The server re-reads app settings within a second.
    /// </summary>
    public async Task OperatorAsync(string sql, params (string Name, object Value)[] args)
    {
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(DataDir, "taptree.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout = 5000;";
        await command.ExecuteNonQueryAsync();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue("@" + name, value);
        await command.ExecuteNonQueryAsync();
    }

    private async Task WaitUntilAnsweringAsync()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            if (_process!.HasExited) throw new InvalidOperationException("The server exited at start:\n" + Output);
            try
            {
                if ((await Client.GetAsync("/api/extApi/time", null)).Code == 0) return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            if (DateTime.UtcNow >= deadline) throw new TimeoutException("The server did not answer within 30 s:\n" + Output);
            await Task.Delay(100);
        }
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TapTree.sln"))) return dir.FullName;
        throw new InvalidOperationException("TapTree.sln not found above " + AppContext.BaseDirectory);
    }

    // The server project's own output of this build (the test project references it, so it is built
    // with the same configuration): running it is what "dotnet run --project src/Server" does after building.
    internal static string ServerAssembly()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!.Name;
        var path = Path.Combine(RepositoryRoot(), "src", "Server", "bin", configuration, framework.Name, "TapTree.Server.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The server is not built: " + path);
    }
}
