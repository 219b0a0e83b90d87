using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace TapTree.Server;

/// <summary>
/// The back end inside another process (the game with no server configured): Kestrel on 127.0.0.1
/// with a free port, SQLite in the given folder. The key and secret are made on first start and kept
/// in that folder, so the same folder keeps the same players and credentials.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, string baseAddress, string key, string secret)
    {
        _app = app;
        BaseAddress = baseAddress;
        AppKey = key;
        AppSecret = secret;
    }

    /// <summary>Scheme, host and port, without a trailing slash (the client's base address).</summary>
    public string BaseAddress { get; }

    public string AppKey { get; }

    public string AppSecret { get; }

    /// <summary>The server's services, for a host process or test that acts on the domain directly.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>
    /// Starts a server on SQLite in <paramref name="dataDir"/>; <paramref name="logLevel"/> filters its log,
    /// which goes to <paramref name="logTo"/> alone when given (the host process's own log).
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(string dataDir, LogLevel logLevel = LogLevel.Warning,
        ILoggerProvider? logTo = null, CancellationToken cancellationToken = default)
    {
        var app = await ServerHost.CreateAsync(
            ["--urls", "http://127.0.0.1:0", "--DataDir", dataDir, "--Storage:Provider", "sqlite", "--Storage:ConnectionString", "",
                // No proxy sends to it: a stop need not wait for one to notice.
                "--Shutdown:DrainSeconds", "0"],
            builder =>
            {
                // The generic host's console lifetime would take Ctrl+C and SIGTERM and stop only the server.
                builder.Services.AddSingleton<IHostLifetime, HostProcessLifetime>();
                builder.Logging.SetMinimumLevel(logLevel);
                if (logTo == null) return;
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(logTo);
            });
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var (key, secret) = ServerHost.DefaultCredentials(app);
        return new EmbeddedServer(app, address.TrimEnd('/'), key, secret);
    }

    public async Task StopAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
