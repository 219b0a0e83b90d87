using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TapTree.Server.Domain;

namespace TapTree.Server.Tests.Support;

/// <summary>A real server on a loopback port, started the way the command line starts it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningServer(WebApplication app, string baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
        (Key, Secret) = ServerHost.DefaultCredentials(app);
        Services = app.Services.GetRequiredService<ServerServices>();
        Http = new HttpClient { BaseAddress = new Uri(baseAddress) };
        Client = new WireClient(Http, Key, Secret);
    }

    public string BaseAddress { get; }
    public string Key { get; }
    public string Secret { get; }
    public ServerServices Services { get; }
    public HttpClient Http { get; }
    public WireClient Client { get; }

    /// <summary>
    /// Starts a server. Every test client registers from loopback, so sign-ups are not limited per
    /// address unless the arguments set that limit (later arguments win).
    /// </summary>
    public static async Task<RunningServer> StartAsync(IEnumerable<string> args, ILoggerProvider? logs = null)
    {
        var app = await ServerHost.CreateAsync(["--urls", "http://127.0.0.1:0", "--SignUp:PerAddressPerMinute", "0", "--Shutdown:DrainSeconds", "0", .. args], builder =>
        {
            builder.Logging.ClearProviders();
            if (logs is not null) builder.Logging.AddProvider(logs);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, address);
    }

    /// <summary>Every address the server listens at, with its real port.</summary>
    public IReadOnlyList<string> Addresses => [.. _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses];

    /// <summary>Every endpoint the server maps, as its routing knows them.</summary>
    public IReadOnlyList<Microsoft.AspNetCore.Http.Endpoint> Endpoints =>
        [.. ((Microsoft.AspNetCore.Routing.IEndpointRouteBuilder)_app).DataSources.SelectMany(d => d.Endpoints)];

    public Task<AppInfo> AppAsync() => Services.Apps.GetDefaultAsync();

    public async Task<PlayerInfo> PlayerAsync(string userId) =>
        await Services.Accounts.FindAsync((await AppAsync()).Id, userId) ?? throw new InvalidOperationException("No such player.");

    /// <summary>Gives a player a balance without the client rules.</summary>
    public async Task<PlayerInfo> FundAsync(string userId, string dataKey, decimal amount)
    {
        var player = await PlayerAsync(userId);
        await Services.Ledger.AdjustAsync(player.Id, dataKey, Amounts.ToMicros(amount), "test", Services.Now());
        return player;
    }

    /// <summary>Changes the app's settings for the duration of a test; dispose to restore them.</summary>
    public async Task<IAsyncDisposable> WithSettingsAsync(AppSettingsUpdate update)
    {
        var before = await AppAsync();
        await Services.Apps.UpdateAsync(before.Id, update);
        return new Restore(() => Services.Apps.UpdateAsync(before.Id, new AppSettingsUpdate
        {
            ForceVersion = before.ForceVersion, UpdateUrl = before.UpdateUrl, InviteReward = Amounts.FromMicros(before.InviteReward),
            FillInviteReward = Amounts.FromMicros(before.FillInviteReward), RequestsPerSecond = before.Limits.RequestsPerSecond,
            MaxChange = Amounts.FromMicros(before.Limits.MaxChange), DailyKeyCap = Amounts.FromMicros(before.Limits.DailyKeyCap),
            DailySourceCap = Amounts.FromMicros(before.Limits.DailySourceCap), DailyWithdraws = before.Limits.DailyWithdraws,
            AdsConfig = before.AdsConfig,
        }));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed class Restore(Func<Task> restore) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await restore();
    }
}
