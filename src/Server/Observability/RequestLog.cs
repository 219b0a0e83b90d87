using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TapTree.Server.Observability;

/// <summary>
/// Gives each request an id, which its reply carries as X-Request-Id, and logs one line per request
/// with its method, path, status and duration. Nothing personal goes into the line: no address, no
/// query (it holds user ids and signatures), no header, no body. A trusted proxy's own id (a short
/// plain text) is kept, so one request can be followed through the proxy's log and this one.
/// </summary>
internal sealed class RequestLog(IReadOnlyList<string> trustedProxies, bool logEachRequest, ILogger logger)
{
    public const string Header = "X-Request-Id";
    private const int MaxLength = 64;
    private const int MaxLoggedPath = 256;
    private readonly IPNetwork[] _proxies = ClientAddresses.Networks(trustedProxies);

    public async Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        var id = TrustedId(http) ?? http.TraceIdentifier;
        http.TraceIdentifier = id;
        http.Response.Headers[Header] = id;
        try
        {
            await next(http);
        }
        finally
        {
            if (logEachRequest && logger.IsEnabled(LogLevel.Information))
            {
                var path = http.Request.Path.Value ?? "";
                logger.LogInformation("{Method} {Path} answered {StatusCode} in {DurationMs} ms, request {RequestId}",
                    http.Request.Method, path.Length > MaxLoggedPath ? path[..MaxLoggedPath] : path, http.Response.StatusCode,
                    Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 3), id);
            }
        }
    }

    private string? TrustedId(HttpContext http)
    {
        if (_proxies.Length == 0 || http.Connection.RemoteIpAddress is not { } peer) return null;
        if (peer.IsIPv4MappedToIPv6) peer = peer.MapToIPv4();
        if (!FromProxy(peer)) return null;
        var given = http.Request.Headers[Header].ToString();
        return given.Length is > 0 and <= MaxLength && given.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':') ? given : null;
    }

    private bool FromProxy(IPAddress peer)
    {
        foreach (var proxy in _proxies)
            if (proxy.Contains(peer)) return true;
        return false;
    }
}
