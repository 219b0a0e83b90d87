using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;

namespace TapTree.Server.Observability;

/// <summary>
/// Metrics through OpenTelemetry (ASP.NET Core's and the runtime's instruments beside the server's
/// own, served in the Prometheus text format), the console's JSON lines, and the request log.
/// </summary>
internal static class ServerObservability
{
    public const string RequestLogCategory = "TapTree.Server.Requests";
    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    public static ObservabilitySettings Configure(WebApplicationBuilder builder)
    {
        var settings = ObservabilitySettings.From(builder.Configuration);
        // The host logs a failed start with its whole trace; the start-up failure line says it in one.
        if (!StartupFailure.WantsTrace(builder.Configuration))
            builder.Logging.AddFilter((category, level) => category != HostCategory || level >= LogLevel.Critical);
        if (settings.JsonLogs)
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Logging:Console:FormatterName"] = "json",
                ["Logging:Console:FormatterOptions:UseUtcTimestamp"] = "true",
                ["Logging:Console:FormatterOptions:TimestampFormat"] = "yyyy-MM-ddTHH:mm:ss.fffZ",
            });
        if (!settings.MetricsEnabled) return settings;

        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServerMetrics.MeterName)
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddPrometheusExporter());
        if (settings.MetricsUrls.Count > 0) AddMetricsListeners(builder.Configuration, settings.MetricsUrls);
        return settings;
    }

    /// <summary>Before everything else: the request id and log line cover every request, the scrape never reaches the API.</summary>
    public static void Use(WebApplication app, ObservabilitySettings settings, IReadOnlyList<string> trustedProxies)
    {
        var log = new RequestLog(trustedProxies, settings.LogRequests, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogCategory));
        app.Use(log.InvokeAsync);
        if (!settings.MetricsEnabled) return;
        if (settings.MetricsUrls.Count == 0)
        {
            app.UseOpenTelemetryPrometheusScrapingEndpoint(settings.MetricsPath);
            return;
        }
        var ports = settings.MetricsUrls.Select(url => url.Port).ToHashSet();
        app.MapWhen(http => ports.Contains(http.Connection.LocalPort), metrics =>
        {
            metrics.UseOpenTelemetryPrometheusScrapingEndpoint(settings.MetricsPath);
            metrics.Run(http =>
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });
    }

    // Kestrel listens either where "urls" says or where its own endpoints say, never both: the
    // metrics listener joins whichever the operator used.
    private static void AddMetricsListeners(ConfigurationManager configuration, IReadOnlyList<Uri> urls)
    {
        var added = new Dictionary<string, string?>();
        if (configuration.GetSection("Kestrel:Endpoints").GetChildren().Any())
            for (var i = 0; i < urls.Count; i++) added[$"Kestrel:Endpoints:Metrics{i}:Url"] = urls[i].GetLeftPart(UriPartial.Authority);
        else
        {
            var existing = configuration["urls"] is { Length: > 0 } given ? given : "http://localhost:5000";
            var publicPorts = existing.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(u => Uri.TryCreate(u.Replace("*", "localhost").Replace("+", "localhost"), UriKind.Absolute, out var p) ? p.Port : -1);
            if (publicPorts.Intersect(urls.Select(u => u.Port)).Any())
                throw new InvalidOperationException("Metrics:Urls must use a port of its own, not one of urls.");
            added["urls"] = string.Join(';', [existing, .. urls.Select(u => u.GetLeftPart(UriPartial.Authority))]);
        }
        configuration.AddInMemoryCollection(added);
    }
}
