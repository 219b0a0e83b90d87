using Microsoft.Extensions.Configuration;

namespace TapTree.Server.Observability;

/// <summary>
/// "Metrics:Urls" (a listener of its own for the Prometheus scrape, such as http://127.0.0.1:9464,
/// that serves nothing else), "Metrics:Path" (default /metrics), "Metrics:OnPublicListener" (true
/// serves the path on every listener, for a proxy that guards it; default false), "Logging:Json"
/// (JSON lines on the console) and "Logging:Requests" (one line per request; default on with JSON).
/// Without Metrics:Urls or Metrics:OnPublicListener no metrics are collected or served.
/// </summary>
internal sealed record ObservabilitySettings(IReadOnlyList<Uri> MetricsUrls, string MetricsPath, bool MetricsOnPublicListener, bool JsonLogs, bool LogRequests)
{
    public bool MetricsEnabled => MetricsUrls.Count > 0 || MetricsOnPublicListener;

    public static ObservabilitySettings From(IConfiguration configuration)
    {
        var urls = (configuration["Metrics:Urls"] ?? "").Split([';', ',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(ParseUrl).ToList();
        var path = configuration["Metrics:Path"] is { Length: > 0 } configured ? configured.Trim() : "/metrics";
        if (!path.StartsWith('/') || path.Length == 1 || path.Any(c => char.IsWhiteSpace(c) || c is '?' or '#'))
            throw new InvalidOperationException($"Metrics:Path \"{path}\" must be a path such as /metrics.");
        var json = configuration.GetValue("Logging:Json", false);
        return new ObservabilitySettings(urls, path, configuration.GetValue("Metrics:OnPublicListener", false), json,
            configuration.GetValue("Logging:Requests", json));
    }

    // The scrape is told apart by the port it arrives on, so the port must be given.
    private static Uri ParseUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.AbsolutePath != "/")
            throw new InvalidOperationException($"Metrics:Urls \"{text}\" is not an address such as http://127.0.0.1:9464.");
        if (url.IsDefaultPort && !text.Contains(":" + url.Port, StringComparison.Ordinal) || url.Port == 0)
            throw new InvalidOperationException($"Metrics:Urls \"{text}\" needs a port of its own, such as http://127.0.0.1:9464.");
        return url;
    }
}
