/*
 * Checks the GET, POST and image requests of HttpService against a local server whose answer
 * depends only on the request path. The test thread acts as the main loop: requests start there
 * and finish while Pump or the rig's StepUntil steps frames. A successful answer carries a code,
 * text, bytes and possibly a texture, while error statuses, unusable addresses and refused
 * connections surface as exceptions. The server must be up before a test asks it for an address,
 * which InitializeAsync ensures.
 */
using System.Net;
using System.Text;
using Loom;
using Microsoft.AspNetCore.Http;
using TapTree.Game.Tests.Backend;

namespace TapTree.Game.Tests.Framework;

public sealed class HttpServiceTests : IAsyncLifetime
{
    private readonly LoomRig _rig = new();
    private CaptureServer _server = null!;

    public async Task InitializeAsync() => _server = await CaptureServer.StartAsync(Answer);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _rig.Dispose();
    }

    private static async Task Answer(HttpContext context)
    {
        var response = context.Response;
        switch (context.Request.Path.Value)
        {
            case "/text":
                await Write(response, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("你好 tree"));
                break;
            case "/missing":
                await Write(response, 404, "text/plain", "not here, but a body"u8.ToArray());
                break;
            case "/empty":
                response.StatusCode = 204;
                break;
            case "/gone":
                await Write(response, 404, "application/json", "{\"code\":0}"u8.ToArray());
                break;
            case "/nothing":
                response.StatusCode = 204;
                break;
            case "/page":
                await Write(response, 200, "image/png", "<html>no picture</html>"u8.ToArray());
                break;
            case "/echo":
                await Write(response, 200, "text/plain", "echoed"u8.ToArray());
                break;
            // Catches paths without a case of their own, such as /picture.png, and labels plain
            // text as a PNG so that decoding has to cope with it.
            default:
                await Write(response, 200, "image/png", "definitely not a png"u8.ToArray());
                break;
        }
    }

    private static async Task Write(HttpResponse response, int status, string type, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = type;
        // Counts bytes, not characters: "你好 tree" has 7 characters but takes 11 bytes in UTF-8.
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body);
    }

    /// <summary>Steps frames on this thread, the main loop's, until the task is done; then its result or failure.</summary>
    private T Pump<T>(Task<T> task)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _rig.Step();
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompleted, "the request did not finish in time");
        // Rethrows the task's own exception, where Result would wrap it in an AggregateException;
        // the tests that expect exactly HttpRequestException depend on this.
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void AGetCompletesOnTheMainLoopWithCodeTextAndBytes()
    {
        var main = Environment.CurrentManagedThreadId;
        var thread = -1;
        var request = HttpService.Instance!.Get(_server.Url("text"));
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so the recorded id tells where completion happened. It is attached before any
        // frame is stepped.
        request.ContinueWith(_ => thread = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        var data = Pump(request);
        Assert.Equal((200L, "你好 tree"), (data.Code, data.Text));
        Assert.Equal(Encoding.UTF8.GetBytes("你好 tree"), data.Bytes);
        Assert.Null(data.texture);
        Assert.Equal(main, thread);
    }

    [Fact]
    public void AnErrorStatusFailsTheTaskWhateverTheBody()
    {
        var e = Assert.Throws<HttpRequestException>(() => Pump(HttpService.Instance!.Get(new Uri(_server.Url("missing")))));
        Assert.Contains("404", e.Message);
    }

    /// <summary>
    /// An answer without a body gives an empty string and an empty array, not null, so callers can
    /// read both without a check.
    /// </summary>
    [Fact]
    public void ANoContentAnswerCompletesEmpty()
    {
        var data = Pump(HttpService.Instance!.Get(_server.Url("empty")));
        Assert.Equal((204L, ""), (data.Code, data.Text));
        Assert.Empty(data.Bytes);
    }

    [Fact]
    public void APostSendsTheTextUrlEncodedAsAForm()
    {
        var data = Pump(HttpService.Instance!.Post(_server.Url("echo"), "a=1&b=两"));
        Assert.Equal("echoed", data.Text);
        var request = _server.Requests.Single();
        Assert.Equal(("POST", "application/x-www-form-urlencoded"), (request.Method, request.ContentType));
        // The text is encoded as one piece, separators included: "a=1&b=两" arrives as
        // "a%3D1%26b%3D%E4%B8%A4".
        Assert.Equal(WebUtility.UrlEncode("a=1&b=两"), request.Body);
    }

    [Fact]
    public void AnImageRequestOfABodyThatIsNoImageCompletesWithoutOne()
    {
        var data = Pump(HttpService.Instance!.GetTexture(_server.Url("picture.png")));
        Assert.Equal(200L, data.Code);
        Assert.Null(data.texture);
    }

    /// <summary>
    /// Covers text that is no address, an address without a host, and a well-formed one whose
    /// scheme is not HTTP.
    /// </summary>
    [Theory]
    [InlineData("not a uri")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    public void AnAddressThatIsNoWebAddressFailsTheTask(string uri)
    {
        // The request is created inside the lambda, so an exception thrown by Get itself counts as
        // well as one from the task. The empty request list shows that nothing was sent.
        Assert.ThrowsAny<Exception>(() => Pump(HttpService.Instance!.Get(uri)));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void ARefusedConnectionFailsTheTaskWithItsText()
    {
        // The port has to be read before the server stops; the address then points to a port where
        // nothing listens.
        var port = _server.Port;
        _server.Stop();
        var e = Assert.Throws<HttpRequestException>(() => Pump(HttpService.Instance!.Get($"http://127.0.0.1:{port}/text")));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public async Task A404FailsTheTaskWhateverTheBody()
    {
        var request = HttpService.Instance!.Get(_server.Url("gone"));
        await Assert.ThrowsAnyAsync<Exception>(() => _rig.StepUntil(request));
        // A failed request leaves the log empty, so a caller that ignores the task gets no other
        // sign of the failure there.
        Assert.Empty(_rig.Logged());
    }

    [Fact]
    public async Task A204CompletesWithItsCodeAndNoBody()
    {
        var request = HttpService.Instance!.Get(new Uri(_server.Url("nothing")));
        await _rig.StepUntil(request);
        var data = await request;
        Assert.Equal(204L, data.Code);
        Assert.Equal("", data.Text);
        Assert.Empty(data.Bytes);
        Assert.Null(data.texture);
    }

    [Fact]
    public async Task AnImageRequestForABodyThatIsNoImageHasNoImage()
    {
        var request = HttpService.Instance!.GetTexture(_server.Url("page"));
        // The empty continuation absorbs a failure, so the await does not throw and the test can
        // accept both outcomes: completion without a texture, or a failed task.
        await _rig.StepUntil(request).ContinueWith(_ => { });
        if (request.IsCompletedSuccessfully) Assert.Null((await request).texture);
        else Assert.NotNull(request.Exception);
    }

    [Fact]
    public async Task AMalformedAddressFailsTheTask()
    {
        // Takes the POST route with a malformed address; as the call sits inside the lambda, an
        // immediate throw satisfies the assertion too.
        await Assert.ThrowsAnyAsync<Exception>(() => _rig.StepUntil(HttpService.Instance!.Post("::not an address::", "a=b")));
        Assert.Empty(_server.Requests);
    }
}
