/*
 * Serves HTTP on a free loopback port so tests can exercise real network calls. The constructor
 * starts listening before it launches the accept loop, so the server can be reached as soon as it
 * is constructed. The loop hands each request to a task of its own, which records it, runs the
 * test's handler and closes the response. Disposing stops the listener, which also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace TapTree.Game.Tests.Framework;

/// <summary>A real HTTP server on 127.0.0.1 answering each request with a handler; remembers what it was asked.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handle;
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handle)
    {
        _handle = handle;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Each request as method, path and Range header ("" when none).</summary>
    public ConcurrentQueue<(string Method, string Path, string Range, string ContentType, string Body)> Requests { get; } = new();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw, so this is the normal way
                // out of the loop.
                return;
            }
            // Not awaited, so a slow handler doesn't hold up the next request. Handlers may
            // therefore run at the same time.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        // Reads the request stream to its end, so a handler that needs the body finds it in
        // Requests, not in the stream.
        var body = await new StreamReader(request.InputStream).ReadToEndAsync();
        // Recorded before the handler runs, so a request is remembered even if its handler cuts
        // the connection.
        Requests.Enqueue((request.HttpMethod, request.Url!.AbsolutePath, request.Headers["Range"] ?? "", request.ContentType ?? "", body));
        try
        {
            await _handle(context);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The handler cut the connection on purpose, or the client went away.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is read back once the probe has
        // started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Makes a second call do nothing.
        if (!_listener.IsListening) return;
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
