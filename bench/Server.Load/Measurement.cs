using System.Diagnostics;

namespace TapTree.Server.Load;

/// <summary>Requests and latencies of one phase, gathered by every client without sharing a lock.</summary>
internal sealed class Measurement(int clients)
{
    private readonly List<long>[] _latencies = Enumerable.Range(0, clients).Select(_ => new List<long>(4096)).ToArray();
    private readonly long[] _failures = new long[clients];

    public void Record(int client, long startTimestamp, bool ok)
    {
        _latencies[client].Add(Stopwatch.GetTimestamp() - startTimestamp);
        if (!ok) _failures[client]++;
    }

    /// <param name="serverCpu">The server process's CPU time over the measured part of the phase.</param>
    public PhaseResult Result(string name, double seconds, TimeSpan serverCpu)
    {
        var all = _latencies.SelectMany(l => l).Order().ToArray();
        double Millis(double quantile) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(quantile * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new PhaseResult(name, all.Length, all.Length / seconds, Millis(0.50), Millis(0.99), _failures.Sum(),
            all.Length == 0 ? 0 : serverCpu.TotalMicroseconds / all.Length);
    }
}

/// <param name="CpuMicros">Microseconds of the server process's CPU time (user and system) per measured request.</param>
internal sealed record PhaseResult(string Name, long Requests, double PerSecond, double P50, double P99, long Failures, double CpuMicros);
