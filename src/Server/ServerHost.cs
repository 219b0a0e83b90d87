using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TapTree.Server.Api;
using TapTree.Server.Domain.Seeding;
using TapTree.Server.Protocol;
using TapTree.Server.Storage;

namespace TapTree.Server;

/// <summary>
/// Builds the server: configuration by .NET conventions (command line, environment, appsettings.json),
/// Kestrel (its standard settings give HTTPS), the database with migrations applied and defaults
/// seeded, and the wire paths.
/// </summary>
public static class ServerHost
{
    public const string CredentialsFile = "app-credentials.json";

    /// <summary>Builds a ready server: the database is migrated and seeded; start it with RunAsync or StartAsync.</summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);
        ResolveCertificatePaths(builder.Configuration);
        var settings = ServerSettings.From(builder.Configuration);
        // Checked before the database is opened: a bad value must not leave it migrated and open.
        var shutdown = ShutdownTimes.From(builder.Configuration);
        var observability = Observability.ServerObservability.Configure(builder);
        PrivateFolder.Create(settings.DataDir);
        var narrowed = PrivateFolder.Narrow(settings.DataDir);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Room for an over-long query, so that it gets a ParameterError envelope rather than a bare 414.
            kestrel.Limits.MaxRequestLineSize = 2 * IncomingRequest.MaxSize;
            kestrel.Limits.MaxRequestHeadersTotalSize = 3 * IncomingRequest.MaxSize;
        });
        var database = Database.Open(settings.Provider, settings.ConnectionString);
        var services = new ServerServices(database, TimeProvider.System);
        Observability.ServerMetrics.Watch(services.Apps);
        var credentials = await PrepareDatabaseAsync(settings, services);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(services);
        builder.Services.AddSingleton(credentials);
        builder.Services.AddSingleton<RateLimiter>();
        builder.Services.AddSingleton<SignUpLimiter>();
        builder.Services.AddSingleton<ApiPipeline>();
        builder.Services.AddHostedService<Housekeeping>();
        builder.Services.AddSingleton(shutdown);
        builder.Services.AddSingleton<Drain>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<Drain>());
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = shutdown.Grace);

        var app = builder.Build();
        app.Logger.LogInformation("TapTree server: {Provider} storage, data folder {DataDir}", settings.Provider, settings.DataDir);
        foreach (var path in narrowed)
            app.Logger.LogWarning("{Path} could be read by others than its owner; it is now the owner's alone", path);
        app.Lifetime.ApplicationStopped.Register(() => database.DisposeAsync().AsTask().GetAwaiter().GetResult());
        Observability.ServerObservability.Use(app, observability, settings.TrustedProxies ?? []);
        UseDrain(app);
        ClientAddresses.UseTrustedProxies(app, settings.TrustedProxies ?? []);
        ApiEndpoints.Map(app);
        await OperatorConsole.ConsoleEndpoints.MapAsync(app);
        return app;
    }

    // While draining, each reply closes its connection, so that a proxy's next request opens one to another instance.
    private static void UseDrain(WebApplication app)
    {
        var drain = app.Services.GetRequiredService<Drain>();
        app.Use((http, next) =>
        {
            if (drain.Draining) http.Response.Headers.Connection = "close";
            return next(http);
        });
    }

    /// <summary>
    /// Kestrel reads certificate files relative to the content root, which is the build folder; an
    /// operator means the working directory, as for DataDir, so relative ones are made absolute here.
    /// </summary>
    private static void ResolveCertificatePaths(ConfigurationManager configuration)
    {
        var resolved = configuration.GetSection("Kestrel").AsEnumerable()
            .Where(setting => setting.Value is { Length: > 0 } path && !Path.IsPathRooted(path)
                && setting.Key.Contains(":Certificate", StringComparison.OrdinalIgnoreCase)
                && (setting.Key.EndsWith(":Path", StringComparison.OrdinalIgnoreCase) || setting.Key.EndsWith(":KeyPath", StringComparison.OrdinalIgnoreCase)))
            .ToDictionary(setting => setting.Key, setting => (string?)Path.GetFullPath(setting.Value!));
        if (resolved.Count > 0) configuration.AddInMemoryCollection(resolved);
    }

    /// <summary>The default app's key and secret of a built server.</summary>
    public static (string Key, string Secret) DefaultCredentials(WebApplication app)
    {
        var credentials = app.Services.GetRequiredService<Credentials>();
        return (credentials.Key, credentials.Secret);
    }

    /// <summary>
    /// Migrates, seeds and settles the default app's credentials: configured values win, then those
    /// already in the database, then those remembered in the data folder, else new ones. Unless they
    /// were configured they are written to the data folder (readable by the owner only).
    /// </summary>
    private static async Task<Credentials> PrepareDatabaseAsync(ServerSettings settings, ServerServices services)
    {
        var file = Path.Combine(settings.DataDir, CredentialsFile);
        var remembered = ReadCredentials(file);
        var result = (Key: "", Secret: "");
        await Migrator.MigrateAsync(services.Database, async session =>
        {
            var hasDefault = await Seeder.HasDefaultAppAsync(session);
            result = await Seeder.SeedAsync(session,
                settings.AppKey ?? (hasDefault ? null : remembered?.Key),
                settings.AppSecret ?? (hasDefault ? null : remembered?.Secret),
                services.Now());
        });
        if (settings.AppKey is null || settings.AppSecret is null) WriteCredentials(file, result.Key, result.Secret);
        return new Credentials(result.Key, result.Secret);
    }

    private static (string Key, string Secret)? ReadCredentials(string file)
    {
        if (!File.Exists(file)) return null;
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
        return stored is not null && stored.TryGetValue("App:Key", out var key) && stored.TryGetValue("App:Secret", out var secret) ? (key, secret) : null;
    }

    private static void WriteCredentials(string file, string key, string secret)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["App:Key"] = key, ["App:Secret"] = secret });
        var temporary = file + ".tmp";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFolder.FileMode;
        using (var writer = new StreamWriter(temporary, new System.Text.UTF8Encoding(false), options)) writer.Write(json);
        File.Move(temporary, file, overwrite: true);
    }
}

/// <summary>The default app's credentials, for the embedded entry point; never logged.</summary>
internal sealed record Credentials(string Key, string Secret)
{
    public override string ToString() => "Credentials { … }";
}
