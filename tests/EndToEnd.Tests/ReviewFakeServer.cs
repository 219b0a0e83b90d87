/*
 * Gives the wire tests a scripted HTTP server and a way to run the built game against it. The
 * server's loop accepts requests and hands each to its own task, which records it, asks Answer for
 * a reply, waits out the delay and responds. Tests then compare the recorded requests with what
 * the game should have sent. ReviewGameProcess starts the game with explicit settings and returns
 * its output once it has exited, and also offers port and readiness helpers for a real server
 * process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TapTree.EndToEnd.Tests;

/// <summary>One request as it arrived: the raw query and body bytes, and when it came.</summary>
public sealed record ReviewRequest(string Method, string Path, string RawQuery, byte[] Body, string? ContentType, DateTimeOffset Arrived)
{
    /// <summary>
    /// The strict decoder throws on bytes that are not valid UTF-8 instead of putting replacement
    /// characters in their place.
    /// </summary>
    public string BodyText => new UTF8Encoding(false, true).GetString(Body);
}

/// <summary>The reply of one request: status, body and a pause before answering.</summary>
public sealed record ReviewReply(int Status, string Body, TimeSpan Delay = default);

/// <summary>
/// A stand-in back end on 127.0.0.1 (HttpListener) that records every request and answers it by
/// path through <see cref="Answer"/>.
/// </summary>
public sealed class ReviewFakeServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Filled by handler tasks while the test reads it, so each access locks the list.
    /// </summary>
    private readonly List<ReviewRequest> _requests = new();
    private readonly Task _loop;

    public ReviewFakeServer(Func<ReviewRequest, ReviewReply> answer)
    {
        Answer = answer;
        BaseAddress = $"http://127.0.0.1:{ReviewGameProcess.FreePort()}";
        // HttpListener demands a prefix that ends in a slash, while BaseAddress goes without one
        // so that paths can be appended.
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        // Started after the listener, because Serve returns at once when nothing is listening.
        _loop = Task.Run(Serve);
    }

    public string BaseAddress { get; }

    /// <summary>
    /// Called from handler tasks, possibly several at once, so a function that changes shared state
    /// must guard it.
    /// </summary>
    public Func<ReviewRequest, ReviewReply> Answer { get; set; }

    public List<ReviewRequest> Requests
    {
        // A copy, so a test can walk it while further requests arrive.
        get { lock (_requests) return _requests.ToList(); }
    }

    public void Clear()
    {
        lock (_requests) _requests.Clear();
    }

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
                // Stopping the listener makes the pending accept fail, which is how the loop ends.
                return;
            }
            // Not awaited, so a delayed reply does not hold up the next request.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var raw = request.RawUrl ?? "";
        // Splits at the first question mark: "/a?x=1&y=?" gives the path "/a" and the query
        // "x=1&y=?". Without one the query is empty. The raw address is used so that the escapes
        // stay as they were sent.
        var q = raw.IndexOf('?');
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body);
        var recorded = new ReviewRequest(request.HttpMethod, q < 0 ? raw : raw[..q], q < 0 ? "" : raw[(q + 1)..], body.ToArray(),
            request.ContentType, DateTimeOffset.UtcNow);
        // Recorded before the delay, so a request is visible while its answer is pending and
        // Arrived does not include the pause.
        lock (_requests) _requests.Add(recorded);
        var reply = Answer(recorded);
        if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay);
        var bytes = Encoding.UTF8.GetBytes(reply.Body);
        try
        {
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.Body.StartsWith('{') ? "application/json; charset=utf-8" : "text/html";
            // Counted in encoded bytes, which can be more than the characters of the body.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
            // The game went away before its answer.
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // Waits for the accept loop only, for five seconds at most; replies still being delayed
        // are not waited for.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>The built game run as its own process, headless, for a given time.</summary>
public static class ReviewGameProcess
{
    public sealed record Outcome(int ExitCode, string Output, string Errors, TimeSpan Took);

    /// <summary>
    /// Runs the game until it exits by itself and returns its code, both streams and the time
    /// taken. The 90-second limit below is fixed, so exitAfter has to stay well under it.
    /// </summary>
    public static Outcome Run(string dataDir, string apiHost, string appKey, string appSecret, double exitAfter, string? referrer = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "TapTree.dll"), "--headless", "--exit-after", exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", dataDir, "--api-host", apiHost, "--app-key", appKey, "--app-secret", appSecret,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (referrer != null) foreach (var arg in new[] { "--referrer", referrer }) start.ArgumentList.Add(arg);
        // Nothing from the test's own environment may stand in for the command line.
        foreach (var name in new[] { "TAPTREE_API_HOST", "TAPTREE_APP_KEY", "TAPTREE_APP_SECRET", "TAPTREE_REFERRER" }) start.Environment.Remove(name);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both streams are read during the run, so that a full pipe cannot keep the game from
        // exiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("The game did not exit");
        }
        return new Outcome(process.ExitCode, output.Result, errors.Result, clock.Elapsed);
    }

    /// <summary>A port that was free a moment ago.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is known once the listener has started
        // and must be read before it stops.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Waits until something answers HTTP at <paramref name="url"/>, whatever the status.</summary>
    public static void WaitUntilAnswering(string url, Process server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // A server that has died fails the test at once instead of after the full minute.
            if (server.HasExited) throw new Xunit.Sdk.XunitException($"The server ended with {server.ExitCode}");
            try
            {
                // GetAsync does not throw for an error status, so even a 404 counts as an answer;
                // a refused connection does throw and is tried again after 200 ms.
                using var _ = http.GetAsync(url).GetAwaiter().GetResult();
                return;
            }
            catch (HttpRequestException)
            {
                Thread.Sleep(200);
            }
        }
        throw new Xunit.Sdk.XunitException($"Nothing answered at {url}");
    }
}
