using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TapTree.Server.Domain;

namespace TapTree.Server;

/// <summary>
/// Drops bookkeeping that no rule needs any more: replay records past the time window (a signature
/// older than the window is refused by its time stamp anyway), finished rate windows, old daily totals,
/// and client addresses past the app's retention.
/// Any instance may run it; the deletes are idempotent.
/// </summary>
internal sealed class Housekeeping(ServerServices services, ILogger<Housekeeping> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) await SweepOnceAsync();
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // A host that failed to start is disposed without being stopped: that ends the wait this way.
        }
    }

    private async Task SweepOnceAsync()
    {
        try
        {
            await SweepAsync(services);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Housekeeping failed; it will run again in a minute");
        }
    }

    internal static async Task SweepAsync(ServerServices services)
    {
        var now = services.Now();
        await services.Database.WriteAsync(async s =>
        {
            // A claim's request is refused by its time stamp from one window after that stamp on;
            // its claim is kept two windows longer, for clocks of other instances that run behind.
            await Storage.ReplayClaims.SweepAsync(s, now - 3 * Protocol.ApiPipeline.WindowSeconds);
            await Storage.Counters.SweepAsync(s, now - 2 * Protocol.SignUpLimiter.WindowSeconds);
            await DailyLimits.SweepAsync(s, ServerTime.Day(now) - 7);
        });
        await services.Replays.ForgetLegacyIfGoneAsync();
        await services.Review.SweepAsync(now);
    }
}
