/*
 * Checks a blocking HTTP client against a loopback server: whole and resumed downloads, error
 * statuses, broken bodies, time limits and cancellation. Client calls go through OnWorker, which
 * runs them on a separate thread, waits for it and hands back the result or the exception. Fetch
 * builds on that to collect the body and the progress reports of one download. The server is
 * shared by the tests of the class, and its LastRange shows which Range header the latest request
 * carried.
 */
using System.Net;
using System.Net.Sockets;
using TapTree.Engine.Net;

namespace TapTree.Engine.Tests.Net;

public sealed class BlockingHttpClientTests : IClassFixture<LoopbackServer>
{
    private const int Whole = LoopbackServer.FileLength;
    private readonly LoopbackServer _server;
    private readonly BlockingHttpClient _client = new();

    public BlockingHttpClientTests(LoopbackServer server) => _server = server;

    /// <summary>Runs the blocking call on a worker thread, as the download does.</summary>
    private static T OnWorker<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        // An exception that escaped a raw thread would end the test process, so it is caught here
        // and carried over. Join ensures that result and failure are written before they are read.
        var worker = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        worker.Join();
        // The same exception object is thrown on the test's thread, so Assert.Throws still sees
        // its exact type.
        if (failure != null) throw failure;
        return result;
    }

    /// <summary>
    /// The response is disposed before it is returned, so the tests rely on its status, offset and
    /// lengths staying readable after that. The body is copied out beforehand.
    /// </summary>
    private (TransferResponse Response, byte[] Body, List<long> Progress) Fetch(string path, long from = 0) => OnWorker(() =>
    {
        var response = _client.Get(_server.Url(path), from);
        var into = new MemoryStream();
        var progress = new List<long>();
        response.CopyTo(into, progress.Add);
        response.Dispose();
        return (response, into.ToArray(), progress);
    });

    [Fact]
    public void AWholeFileStreamsWithItsLength()
    {
        var (response, body, progress) = Fetch("/file");
        Assert.Equal(200, response.StatusCode);
        Assert.False(response.IsPartial);
        Assert.Equal(0, response.Offset);
        Assert.Equal(Whole, response.ContentLength);
        Assert.Equal(Whole, response.TotalLength);
        Assert.Equal(LoopbackServer.FileBytes, body);
        Assert.Equal(Whole, progress[^1]);
        // Progress values are running totals. Pairing each with the next shows that a report adds
        // at least one byte and at most one buffer.
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, TransferResponse.BufferSize));
        Assert.Equal("", _server.LastRange);
    }

    [Fact]
    public void ARangeRequestResumesFromTheOffset()
    {
        // The server answers with "bytes 40000-99999/100000": 60,000 bytes are in this body, while
        // the total stays 100,000.
        var (response, body, _) = Fetch("/file", from: 40_000);
        Assert.Equal("bytes=40000-", _server.LastRange);
        Assert.Equal(206, response.StatusCode);
        Assert.True(response.IsPartial);
        Assert.Equal(40_000, response.Offset);
        Assert.Equal(Whole - 40_000, response.ContentLength);
        Assert.Equal(Whole, response.TotalLength);
        Assert.Equal(LoopbackServer.FileBytes[40_000..], body);
    }

    [Fact]
    public void AServerThatIgnoresTheRangeSendsTheWholeFileFromZero()
    {
        // Offset is where the body really starts, not what was asked for; a caller that appended
        // here would duplicate the first 40,000 bytes.
        var (response, body, _) = Fetch("/file-whole", from: 40_000);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal(0, response.Offset);
        Assert.Equal(Whole, response.TotalLength);
        Assert.Equal(LoopbackServer.FileBytes, body);
    }

    [Fact]
    public void ARangePastTheEndIsRefusedWithTheFullLength()
    {
        var (response, body, _) = Fetch("/file", from: Whole);
        Assert.Equal(416, response.StatusCode);
        Assert.False(response.IsSuccess);
        Assert.Equal(Whole, response.TotalLength);
        Assert.Equal("HTTP/1.1 416 Range Not Satisfiable", response.StatusLine);
        Assert.Empty(body);
    }

    [Fact]
    public void AnErrorStatusComesBackAsAResponse()
    {
        var response = OnWorker(() => _client.Get(_server.Url("/status/404")));
        using (response)
        {
            Assert.Equal(404, response.StatusCode);
            Assert.Equal("status body 404", System.Text.Encoding.UTF8.GetString(response.ReadAllBytes()));
        }
    }

    [Fact]
    public void ABodyThatBreaksOffThrowsAfterWhatArrivedWasWritten()
    {
        // Declared outside the worker call so that the bytes written before the failure can still
        // be examined.
        var into = new MemoryStream();
        var e = Assert.Throws<TransferException>(() => OnWorker(() =>
        {
            using var response = _client.Get(_server.Url("/drop"));
            Assert.Equal(Whole, response.ContentLength);
            return response.CopyTo(into);
        }));
        Assert.Contains("broke off", e.Message);
        Assert.InRange(into.Length, 1, 40_000);
        Assert.Equal(LoopbackServer.FileBytes[..(int)into.Length], into.ToArray());
    }

    [Fact]
    public void NoResponseThrowsATransferException()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Assert.Throws<TransferException>(() => OnWorker(() => _client.Get($"http://127.0.0.1:{port}/file")));
        Assert.Throws<TransferException>(() => OnWorker(() => _client.Get("file:///etc/passwd")));
        // The route stays silent for 20 seconds, so the 300 ms limit is what ends the wait.
        var slow = new BlockingHttpClient { TimeLimit = TimeSpan.FromMilliseconds(300) };
        var e = Assert.Throws<TransferException>(() => OnWorker(() => slow.Get(_server.Url("/slow"))));
        Assert.Contains("timed out", e.Message);
    }

    [Fact]
    public void CancellingStopsTheWaitForHeaders()
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => OnWorker(() => _client.Get(_server.Url("/slow"), cancel: cancel.Token)));
    }
}
