/*
 * Hosts a small web server on a port chosen by the system, for tests that need real HTTP traffic.
 * InitializeAsync must finish before Url gives a usable address, because the port is known only
 * once the server has started. Requests go to Handle, which records the Range header and then
 * picks a reply by path: text, echo, fixed status, stored bytes, a stall, a broken transfer or the
 * patterned file. ServeFile sends that file whole or from an offset.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TapTree.Engine.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 with the few routes the web tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// Being a compile-time constant, it is set before the static FileBytes initialiser uses it.
    /// </summary>
    public const int FileLength = 100_000;

    private WebApplication? _app;

    /// <summary>The file served by "/file": a repeating, position-dependent pattern.</summary>
    public static readonly byte[] FileBytes = Enumerable.Range(0, FileLength).Select(i => (byte)(i * 7 % 251)).ToArray();

    public string BaseUrl { get; private set; } = "";

    /// <summary>The Range header of the most recent request ("" when none).</summary>
    public string LastRange { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        // This overload only registers Handle as the end of the pipeline and returns; StartAsync
        // does the starting.
        _app.Run(Handle);
        await _app.StartAsync();
        // Read after the start, when the address holds the real port instead of 0.
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // The field is still null if setup failed before the app was built.
        if (_app != null) await _app.DisposeAsync();
    }

    public string Url(string path) => BaseUrl + path;

    private async Task Handle(HttpContext http)
    {
        var request = http.Request;
        var response = http.Response;
        // Recorded before the switch, so each route updates it; a missing header turns into "".
        LastRange = request.Headers.Range.ToString();
        var path = request.Path.Value ?? "";
        switch (path)
        {
            case "/text":
                response.ContentType = "text/plain; charset=utf-8";
                await response.WriteAsync("hello 世界");
                break;
            case "/latin1":
                response.ContentType = "text/plain; charset=iso-8859-1";
                // In Latin-1 the "é" is one byte, 0xE9, which is not valid UTF-8 here, so a client
                // that ignores the charset gets the wrong text.
                await response.Body.WriteAsync(Encoding.Latin1.GetBytes("café"));
                break;
            case "/echo":
                using (var reader = new StreamReader(request.Body, Encoding.UTF8))
                {
                    var body = await reader.ReadToEndAsync();
                    // Headers have to be set before the body is written, since the first write
                    // starts the response and locks them.
                    response.Headers["X-Method"] = request.Method;
                    response.Headers["X-Content-Type"] = request.ContentType ?? "";
                    response.Headers["X-Token"] = request.Headers["X-Token"].ToString();
                    response.ContentType = "application/json";
                    await response.WriteAsync(body);
                }
                break;
            case "/empty":
                response.StatusCode = 204;
                break;
            case "/slow":
                // The wait ends early when the client disconnects. The empty continuation absorbs
                // the cancellation, so the handler finishes normally.
                await Task.Delay(TimeSpan.FromSeconds(20), http.RequestAborted).ContinueWith(_ => { });
                break;
            case "/file":
                await ServeFile(http, honourRange: true);
                break;
            case "/file-whole":
                await ServeFile(http, honourRange: false);
                break;
            case "/drop":
                // Promises 100,000 bytes but sends 40,000; the flush pushes them out before the
                // connection is cut, so the client sees a body that ends short.
                response.ContentLength = FileLength;
                await response.Body.WriteAsync(FileBytes.AsMemory(0, 40_000));
                await response.Body.FlushAsync();
                await Task.Delay(500); // let the client take in the headers and what was sent
                http.Abort();
                break;
            default:
                // "/status/404" gives status 404 with the body "status body 404". A suffix that is
                // not a number falls through to the bare 404 at the end.
                if (path.StartsWith("/status/", StringComparison.Ordinal) && int.TryParse(path["/status/".Length..], out var code))
                {
                    response.StatusCode = code;
                    await response.WriteAsync($"status body {code}");
                    break;
                }
                if (path.StartsWith("/bytes/", StringComparison.Ordinal))
                {
                    response.ContentType = path.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "application/octet-stream";
                    // The key is the full path, such as "/bytes/pic.png". An unknown name gives
                    // status 200 with an empty body.
                    await response.Body.WriteAsync(Served.GetValueOrDefault(path, []));
                    break;
                }
                response.StatusCode = 404;
                break;
        }
    }

    /// <summary>Bodies served under "/bytes/NAME", set by tests.</summary>
    public Dictionary<string, byte[]> Served { get; } = new();

    private static async Task ServeFile(HttpContext http, bool honourRange)
    {
        var response = http.Response;
        response.ContentType = "application/octet-stream";
        long from = 0;
        var range = http.Request.Headers.Range.ToString();
        // Only the open-ended form "bytes=40000-" is honoured; the slice cuts off the prefix and
        // the final dash. Other forms get the whole file with status 200.
        if (honourRange && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range["bytes=".Length..^1], out var start))
        {
            if (start >= FileLength)
            {
                response.StatusCode = 416;
                response.Headers.ContentRange = $"bytes */{FileLength}";
                return;
            }
            from = start;
            response.StatusCode = 206;
            response.Headers.ContentRange = $"bytes {from}-{FileLength - 1}/{FileLength}";
        }
        // From offset 40,000 this is 60,000 bytes. The pattern repeats every 251 bytes, so the
        // slice starts with 135 rather than 0 and a wrong offset shows up.
        response.ContentLength = FileLength - from;
        await response.Body.WriteAsync(FileBytes.AsMemory((int)from));
    }
}
