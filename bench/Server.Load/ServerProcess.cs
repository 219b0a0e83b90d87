using System.Diagnostics;
using System.Globalization;

namespace TapTree.Server.Load;

/// <summary>The server's process as the load tool sees it: its address and credentials, and the CPU time it has used.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private static readonly Lazy<double> TicksPerSecond = new(ClockTicks);
    private readonly Process _process;
    private readonly Task _drain;

    private ServerProcess(Process process, string address, string key, string secret)
    {
        _process = process;
        (BaseAddress, Key, Secret) = (address, key, secret);
        // What the server logs after it is ready (warnings only) goes to the tool's error stream.
        _drain = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line) Console.Error.WriteLine("server: " + line);
        });
    }

    public string BaseAddress { get; }
    public string Key { get; }
    public string Secret { get; }

    /// <summary>Starts the server; settings that hold secrets go by environment, never on a command line others can read.</summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("No path of this program.");
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet TapTree.Server.Load.dll": the child needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        start.ArgumentList.Add(ServerChild.Flag);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith(ServerChild.ReadyPrefix, StringComparison.Ordinal))
            {
                Console.Error.WriteLine("server: " + line);
                continue;
            }
            var parts = line[ServerChild.ReadyPrefix.Length..].Split(' ');
            return new ServerProcess(process, parts[0], parts[1], parts[2]);
        }
        await process.WaitForExitAsync();
        throw new InvalidOperationException($"The server process ended ({process.ExitCode}) before it was ready.");
    }

    /// <summary>User and system CPU time of the server process so far, from /proc/PID/stat (utime + stime).</summary>
    public TimeSpan CpuTime()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // The command name, in parentheses, may hold spaces: the fields are counted after it.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / TicksPerSecond.Value);
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) _process.Kill(entireProcessTree: true);
        await _drain;
        _process.Dispose();
    }

    private static double ClockTicks()
    {
        try
        {
            using var getconf = Process.Start(new ProcessStartInfo("getconf", "CLK_TCK") { RedirectStandardOutput = true, UseShellExecute = false })!;
            var text = getconf.StandardOutput.ReadToEnd().Trim();
            getconf.WaitForExit();
            return double.Parse(text, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FormatException)
        {
            return 100; // Linux's USER_HZ nearly everywhere
        }
    }
}
