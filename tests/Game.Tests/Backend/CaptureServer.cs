using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TapTree.Game.Tests.Backend;

/// <summary>What a request carried on the wire, as the listener received it.</summary>
public sealed record CapturedRequest(string Method, string Path, string RawQuery, string Body, string ContentType)
{
    /// <summary>The body exactly as sent, for checks that its bytes are valid UTF-8.</summary>
    public byte[] BodyBytes { get; init; } = [];

    /// <summary>When the request had been read in full.</summary>
    public DateTimeOffset Arrived { get; init; }

    /// <summary>The Range header; "" when none.</summary>
    public string Range { get; init; } = "";

    /// <summary>The query as a server decodes it (percent escapes and "+"), in order.</summary>
    public List<KeyValuePair<string, string>> QueryFields =>
        RawQuery.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(kv => new KeyValuePair<string, string>(WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : "")))
            .ToList();
}

/// <summary>A scripted reply: a status, a body and an optional wait before answering.</summary>
public sealed record ScriptedReply(int Status, string Body, TimeSpan Delay = default, byte[]? Bytes = null, string? ContentType = null)
{
    public static ScriptedReply Json(string body, int status = 200) => new(status, body);
}

/// <summary>
/// The tests' loopback server: a Kestrel listener on 127.0.0.1 that records every request and answers
/// each path as scripted (else by <see cref="Fallback"/>, an empty success envelope unless set), or
/// hands every request to a handler of the test's own.
/// </summary>
public sealed class CaptureServer : IAsyncDisposable
{
    public const string EmptySuccess = "{\"code\":0,\"msg\":\"\",\"msgEn\":\"\",\"data\":{}}";

    private readonly ConcurrentQueue<CapturedRequest> _requests = new();
    private readonly ConcurrentDictionary<string, Func<CapturedRequest, ScriptedReply>> _replies = new();
    private readonly WebApplication _app;

    private readonly Func<HttpContext, Task>? _handler;
    private int _stopped;

    private CaptureServer(WebApplication app, Func<HttpContext, Task>? handler)
    {
        _app = app;
        _handler = handler;
    }

    public string BaseAddress { get; private set; } = "";

    public int Port => new Uri(BaseAddress).Port;

    public string Url(string path) => BaseAddress + "/" + path.TrimStart('/');

    public IReadOnlyList<CapturedRequest> Requests => _requests.ToList();

    /// <summary>The answer to paths that are not scripted one by one; an empty success unless set.</summary>
    public Func<CapturedRequest, ScriptedReply> Fallback { get; set; } = _ => ScriptedReply.Json(EmptySuccess);

    public void Clear() => _requests.Clear();

    /// <summary>
    /// Starts the listener; with <paramref name="handler"/> every request is still recorded, then
    /// answered by the handler instead of the scripts (status codes, ranges, cut connections).
    /// </summary>
    public static async Task<CaptureServer> StartAsync(Func<HttpContext, Task>? handler = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var server = new CaptureServer(builder.Build(), handler);
        server._app.Run(server.Handle);
        await server._app.StartAsync();
        server.BaseAddress = server._app.Urls.First().TrimEnd('/');
        return server;
    }

    public void Reply(string path, Func<CapturedRequest, ScriptedReply> reply) => _replies[path] = reply;

    public void Reply(string path, string json, int status = 200) => Reply(path, _ => ScriptedReply.Json(json, status));

    public void ReplyBytes(string path, byte[] bytes, string contentType) => Reply(path, _ => new ScriptedReply(200, "", default, bytes, contentType));

    public List<CapturedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToList();

    private async Task Handle(HttpContext http)
    {
        using var body = new MemoryStream();
        await http.Request.Body.CopyToAsync(body);
        var bytes = body.ToArray();
        var captured = new CapturedRequest(http.Request.Method, http.Request.Path.Value ?? "", http.Request.QueryString.Value ?? "",
            Encoding.UTF8.GetString(bytes), http.Request.ContentType ?? "")
        {
            BodyBytes = bytes, Arrived = DateTimeOffset.UtcNow, Range = http.Request.Headers.Range.ToString(),
        };
        _requests.Enqueue(captured);
        if (_handler != null)
        {
            await _handler(http);
            return;
        }
        var reply = _replies.TryGetValue(captured.Path, out var script) ? script(captured) : Fallback(captured);
        if (reply.Delay > TimeSpan.Zero)
            await Task.Delay(reply.Delay, http.RequestAborted).ContinueWith(_ => { });
        if (http.RequestAborted.IsCancellationRequested) return;
        http.Response.StatusCode = reply.Status;
        http.Response.ContentType = reply.ContentType ?? (reply.Body.TrimStart().StartsWith('<') ? "text/html" : "application/json");
        if (reply.Bytes != null) await http.Response.Body.WriteAsync(reply.Bytes);
        else await http.Response.WriteAsync(reply.Body);
    }

    /// <summary>Stops listening now, so that a test can meet a refused connection on its port.</summary>
    public void Stop() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.DisposeAsync();
    }
}
