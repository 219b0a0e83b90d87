/*
 * Exercises web calls made from an engine host: what they send, how they report success and
 * failure, and where their completion runs. The transfer proceeds in the background, but a call
 * becomes done only while the host steps a frame, so the tests must keep stepping; Run does this
 * for a single call. Completion is checked through the event, an await in a feature's hook, a
 * yield in a routine and the Completion task. A loopback server shared by the class supplies the
 * replies.
 */
using System.Collections;
using System.Net.Sockets;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Net;
using TapTree.Engine.Routines;

namespace TapTree.Engine.Tests.Net;

public sealed class WebCallTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly Host _host = new(new HeadlessBackend());
    /// <summary>
    /// Taken while the test instance is built; the tests step frames themselves and expect
    /// callbacks on this same thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public WebCallTests(LoopbackServer server) => _server = server;

    public void Dispose() => _host.Dispose();

    /// <summary>Steps frames until the call is done; its completion must come from one of them.</summary>
    private WebCall Run(WebCall call)
    {
        // Sending twice throws, so a call the test has already sent is only stepped.
        if (!call.IsSent) call.Send();
        // The limit turns a call that never completes into a failed assertion instead of a hang.
        // It is shorter than the 20 seconds of "/slow", so a call to that route passes only if
        // something else ends it.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!call.IsDone && DateTime.UtcNow < deadline)
        {
            // Gives the transfer time to progress between frames without spinning.
            Thread.Sleep(2);
            _host.Step(0.016f);
        }
        Assert.True(call.IsDone, $"{call.Method} {call.Url} did not finish");
        return call;
    }

    public static TheoryData<string, WebCallOutcome, long, string, string?> GetCases => new()
    {
        // path, outcome, status, body text, error text
        { "/text", WebCallOutcome.Success, 200, "hello 世界", null },
        { "/latin1", WebCallOutcome.Success, 200, "café", null },
        { "/empty", WebCallOutcome.Success, 204, "", null },
        { "/status/404", WebCallOutcome.ProtocolError, 404, "status body 404", "HTTP/1.1 404 Not Found" },
        { "/status/500", WebCallOutcome.ProtocolError, 500, "status body 500", "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(GetCases))]
    public void GetReportsStatusBodyAndErrorText(string path, WebCallOutcome outcome, long status, string text, string? error)
    {
        var call = Run(WebCall.Get(_server.Url(path)));
        Assert.Equal(outcome, call.Outcome);
        Assert.Equal(status, call.StatusCode);
        Assert.Equal(text, call.Text);
        Assert.Equal(error, call.Error);
        // Bytes must be the body as received, before decoding: "café" is four bytes in Latin-1 but
        // would be five in UTF-8.
        var encoding = path == "/latin1" ? System.Text.Encoding.Latin1 : System.Text.Encoding.UTF8;
        Assert.Equal(encoding.GetBytes(text), call.Bytes);
    }

    [Fact]
    public void PostSendsTheRawBodyAndHeaders()
    {
        // The space and "&" must come back unescaped, unlike in a form post. No content type is
        // set here, so the JSON type seen by the server is the default for a text body.
        var call = WebCall.Post(_server.Url("/echo"), "{\"a\":\"b c&d\"}").SetHeader("X-Token", "t-1");
        Run(call);
        Assert.True(call.Succeeded);
        Assert.Equal("{\"a\":\"b c&d\"}", call.Text);
        Assert.Equal("POST", call.ResponseHeaders["X-Method"]);
        Assert.Equal("application/json", call.ResponseHeaders["X-Content-Type"]);
        Assert.Equal("t-1", call.ResponseHeaders["X-Token"]);
    }

    [Fact]
    public void PostOfBytesTakesItsContentTypeFromAHeader()
    {
        var call = WebCall.Post(_server.Url("/echo"), new byte[] { 0x41, 0x42 }).SetHeader("Content-Type", "text/plain");
        Run(call);
        Assert.Equal("AB", call.Text);
        Assert.Equal("text/plain", call.ResponseHeaders["X-Content-Type"]);
    }

    [Fact]
    public void FormPostUrlEncodesTheWholeText()
    {
        // The text is encoded as one value, not as pairs: "=" becomes %3D, "&" becomes %26 and the
        // space becomes "+".
        var call = Run(WebCall.PostForm(_server.Url("/echo"), "a=1&b=two words"));
        Assert.Equal("a%3D1%26b%3Dtwo+words", call.Text);
        Assert.Equal("application/x-www-form-urlencoded", call.ResponseHeaders["X-Content-Type"]);
    }

    [Fact]
    public void AnImageCallDecodesThePictureIntoATexture()
    {
        // Six pixels of four bytes, holding 0 to 230 in steps of ten. No two bytes are equal, so
        // swapped channels or rows would show, and the alpha values are below 255, so they must
        // survive the round trip too.
        var pixels = new byte[3 * 2 * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 10);
        var file = Path.Combine(Path.GetTempPath(), $"taptree-web-{Guid.NewGuid():N}.png");
        Assert.True(TapTree.Engine.Rendering.ImageCodec.SavePng(new TapTree.Engine.Rendering.Texture(3, 2, pixels), file));
        // The picture is served from memory, so the temporary file can go before the call is made.
        _server.Served["/bytes/pic.png"] = File.ReadAllBytes(file);
        File.Delete(file);

        var call = Run(WebCall.GetImage(_server.Url("/bytes/pic.png")));
        Assert.True(call.Succeeded, call.Error);
        Assert.NotNull(call.Texture);
        Assert.Equal((3, 2), (call.Texture!.Width, call.Texture.Height));
        Assert.Equal(pixels, call.Texture.Pixels);
        // The texture is named after the last part of the address.
        Assert.Equal("pic.png", call.Texture.Name);
    }

    [Fact]
    public void AnImageCallWithoutAPictureEndsWithoutATexture()
    {
        // The transfer itself succeeds, so the status stays 200 and only the outcome tells that
        // decoding failed.
        _server.Served["/bytes/not-an-image"] = "<html>nope</html>"u8.ToArray();
        var broken = Run(WebCall.GetImage(_server.Url("/bytes/not-an-image")));
        Assert.Equal(WebCallOutcome.DecodeError, broken.Outcome);
        Assert.Equal(200, broken.StatusCode);
        Assert.Null(broken.Texture);
        Assert.Contains("not a decodable image", broken.Error);

        // An error status is reported as such, not as a decoding failure, although this body is no
        // picture either.
        var missing = Run(WebCall.GetImage(_server.Url("/status/404")));
        Assert.Equal(WebCallOutcome.ProtocolError, missing.Outcome);
        Assert.Null(missing.Texture);
        Assert.Null(WebCall.Get(_server.Url("/text")).Texture);
    }

    [Fact]
    public void ATimeLimitEndsASlowCallAsAConnectionError()
    {
        var call = WebCall.Get(_server.Url("/slow"));
        // Set before Run sends the call.
        call.TimeLimit = TimeSpan.FromMilliseconds(300);
        Run(call);
        Assert.Equal(WebCallOutcome.ConnectionError, call.Outcome);
        // Zero means that no response arrived, so there is no status to report.
        Assert.Equal(0, call.StatusCode);
        Assert.Contains("timed out", call.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        // A bad address does not throw from Get or Send; it ends the call like a failed
        // connection, with an empty body rather than null.
        var call = Run(WebCall.Get(url));
        Assert.Equal(WebCallOutcome.ConnectionError, call.Outcome);
        Assert.Contains("Not a web address", call.Error);
        Assert.Empty(call.Bytes);
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        var call = Run(WebCall.Get($"http://127.0.0.1:{ClosedPort()}/x"));
        Assert.Equal(WebCallOutcome.ConnectionError, call.Outcome);
        Assert.Contains("refused", call.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void CompletionArrivesOnTheMainLoopDuringAFrame()
    {
        var call = WebCall.Get(_server.Url("/text"));
        int? thread = null;
        var insideFrame = false;
        // Records the thread and the synchronization context at the moment of completion, to be
        // checked after the frames have run.
        call.Completed += c =>
        {
            thread = Environment.CurrentManagedThreadId;
            insideFrame = SynchronizationContext.Current is MainLoopContext;
        };
        call.Send();
        Thread.Sleep(300); // the transfer is long over, but no frame has run
        Assert.False(call.IsDone);
        Assert.Null(thread);
        // The call is already sent, so Run only steps the frames that deliver its completion.
        Run(call);
        Assert.Equal(_mainThread, thread);
        Assert.True(insideFrame);
    }

    [Fact]
    public void AwaitingACallFromAHookResumesOnTheMainLoop()
    {
        var fetcher = new SceneObject("F", _host.Stage).AddFeature<AwaitingFetcher>();
        // Must be set before the first step: the hook returns at once when Url is null, and Text
        // would then stay null until the deadline.
        fetcher.Url = _server.Url("/text");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (fetcher.Text == null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            _host.Step(0.016f);
        }
        Assert.Equal("hello 世界", fetcher.Text);
        Assert.Equal(_mainThread, fetcher.Thread);
    }

    [Fact]
    public void ARoutineCanYieldACall()
    {
        // Serves only to run the routine. Its Url stays null, so its own hook fetches nothing.
        var fetcher = new SceneObject("F", _host.Stage).AddFeature<AwaitingFetcher>();
        string? seen = null;
        IEnumerator Body()
        {
            var call = WebCall.Get(_server.Url("/text")).Send();
            // Yielding the call suspends the routine until the call is done; resumed any earlier,
            // it would not read the full text.
            yield return call;
            seen = call.Text;
        }
        fetcher.StartRoutine(Body());
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (seen == null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            _host.Step(0.016f);
        }
        Assert.Equal("hello 世界", seen);
    }

    [Fact]
    public async Task AbortEndsACallInFlight()
    {
        var call = WebCall.Get(_server.Url("/slow")).Send();
        call.Abort();
        // Even an aborted call is completed by a frame. Stepping has to come before the await
        // below, because nothing steps the host while the test awaits.
        Run(call);
        Assert.Equal(WebCallOutcome.Aborted, call.Outcome);
        Assert.Same(call, await call.Completion);
    }

    [Fact]
    public void ACallIsSentOnceAndItsHeadersAreFixedThen()
    {
        // Both later attempts must throw because the call is sent, whether or not its reply has
        // arrived.
        var call = WebCall.Get(_server.Url("/text")).Send();
        Assert.Throws<InvalidOperationException>(() => call.Send());
        Assert.Throws<InvalidOperationException>(() => call.SetHeader("X", "y"));
        // Lets the transfer finish before the host is disposed.
        Run(call);
    }

    /// <summary>
    /// Binds to a port the system picks, notes its number and releases it, so that a connection to
    /// it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private sealed class AwaitingFetcher : Feature
    {
        public string? Url, Text;
        public int Thread;

        /// <summary>
        /// Returns to the frame loop at the await; the rest runs in a later frame. Text is written
        /// last because the waiting test takes a non-null Text as the sign that Thread is set as
        /// well.
        /// </summary>
        protected internal override async void OnFirstFrame()
        {
            if (Url == null) return;
            var call = await WebCall.Get(Url).SendAsync();
            Thread = Environment.CurrentManagedThreadId;
            Text = call.Text;
        }
    }
}
