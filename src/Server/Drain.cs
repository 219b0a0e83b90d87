using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace TapTree.Server;

/// <summary>
/// A stop that drops nothing (SIGTERM, Ctrl+C, a host's StopAsync): from its first moment /health
/// answers 503 and every reply closes its connection, so a proxy moves to the other instances; for
/// "Shutdown:DrainSeconds" (default 5) the instance still serves whatever reaches it, then it stops
/// listening and finishes what is in flight, the change batcher's writes included, within
/// "Shutdown:GraceSeconds" (default 30) of the signal in all.
/// </summary>
internal sealed class Drain(ShutdownTimes times, ServerServices services, ILogger<Drain> log) : IHostedLifecycleService
{
    public bool Draining { get; private set; }

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        Draining = true;
        log.LogInformation("Stopping: not ready for new work, serving for {Drain} s more, then finishing what is in flight (at most {Grace} s in all)",
            times.Drain.TotalSeconds, times.Grace.TotalSeconds);
        try
        {
            await Task.Delay(times.Drain, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The grace period is over before the drain: stop at once.
        }
    }

    // Every request is answered by now (or the grace period is over); a batch still writing is not left behind.
    public async Task StoppedAsync(CancellationToken cancellationToken)
    {
        if (!await services.Changes.WaitIdleAsync(cancellationToken))
            log.LogWarning("Stopped with data changes still being written: the grace period (Shutdown:GraceSeconds) ended first");
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>How long a stop keeps serving ("Shutdown:DrainSeconds") and how long it may take in all ("Shutdown:GraceSeconds").</summary>
internal sealed record ShutdownTimes(TimeSpan Drain, TimeSpan Grace)
{
    public const double DefaultDrainSeconds = 5;
    public const double DefaultGraceSeconds = 30;

    public static ShutdownTimes From(IConfiguration configuration)
    {
        var grace = Seconds(configuration, "Shutdown:GraceSeconds", DefaultGraceSeconds);
        var drain = Seconds(configuration, "Shutdown:DrainSeconds", DefaultDrainSeconds);
        if (drain >= grace)
            throw new InvalidOperationException($"Shutdown:DrainSeconds ({drain}) must be shorter than Shutdown:GraceSeconds ({grace}), which leaves time for the requests in flight.");
        return new ShutdownTimes(TimeSpan.FromSeconds(drain), TimeSpan.FromSeconds(grace));
    }

    private static double Seconds(IConfiguration configuration, string name, double fallback)
    {
        var text = configuration[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && seconds <= 3600
            ? seconds
            : throw new InvalidOperationException($"{name} must be a number of seconds from 0 to 3600, not \"{text}\".");
    }
}
