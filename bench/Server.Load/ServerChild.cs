using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using TapTree.Server.Domain;

namespace TapTree.Server.Load;

/// <summary>
/// The server under load, in a process of its own so that its CPU time is its own: this tool run
/// again with --serve. It prints one line, "READY address key secret", and stops when its standard
/// input closes.
/// </summary>
internal static class ServerChild
{
    public const string Flag = "--serve";
    public const string ReadyPrefix = "READY ";

    public static async Task RunAsync(string[] args)
    {
        var app = await ServerHost.CreateAsync(["--Logging:LogLevel:Default", "Warning", "--Shutdown:DrainSeconds", "0", .. args]);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var services = app.Services.GetRequiredService<ServerServices>();
        // Every client is one player sending as fast as it can, far above any game's rate: lift the per-player limits.
        await services.Apps.UpdateAsync((await services.Apps.GetDefaultAsync()).Id,
            new AppSettingsUpdate { RequestsPerSecond = 1_000_000_000, MaxChange = 1_000, DailyKeyCap = 1_000_000_000, DailySourceCap = 1_000_000_000 });
        var (key, secret) = ServerHost.DefaultCredentials(app);
        Console.Out.WriteLine($"{ReadyPrefix}{address} {key} {secret}");
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
