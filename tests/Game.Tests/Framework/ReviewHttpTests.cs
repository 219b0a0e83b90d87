/*
 * Exercises HttpService requests and HttpDownload against a loopback server whose Answer method
 * picks a reply by path. Requests need the main loop to go on, so each test hands its task to Run,
 * which steps the rig on the test's thread until the task ends. Tests then check the task's
 * outcome, the requests the server recorded, and the files in the Video folder under the rig's
 * data path. Downloads collect in a .temp file that becomes the final file when complete.
 */
using System.Net;
using Loom;

namespace TapTree.Game.Tests.Framework.Review;

/// <summary>The HTTP service and the resumable download against a real server on 127.0.0.1.</summary>
[Collection(LoomCollection.Name)]
public sealed class ReviewHttpTests : IDisposable
{
    /// <summary>
    /// The pattern repeats every 199 bytes, which does not divide 40,000: byte 40,000 is 1 while
    /// byte 0 is 0. A body resumed from the wrong place therefore differs from the expected one.
    /// </summary>
    private static readonly byte[] Video = Enumerable.Range(0, 90_000).Select(i => (byte)(i % 199)).ToArray();

    private readonly LoomRig _rig = new();
    private readonly LoopbackServer _server = new(Answer);
    private readonly string _folder;

    /// <summary>
    /// Only names the folder. Tests that need files in it beforehand create it, and otherwise the
    /// download has to.
    /// </summary>
    public ReviewHttpTests() => _folder = Path.Combine(_rig.DataPath, "Video");

    public void Dispose()
    {
        _server.Dispose();
        _rig.Dispose();
    }

    private static async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        switch (context.Request.Url!.AbsolutePath)
        {
            case "/gone":
                response.StatusCode = 404;
                // A readable JSON body comes with the 404, so the test shows that the status alone
                // decides.
                await response.OutputStream.WriteAsync("{\"code\":0}"u8.ToArray());
                break;
            case "/nothing":
                response.StatusCode = 204;
                break;
            case "/page":
                // Declares an image but sends HTML, so the content type cannot be what yields a
                // texture.
                response.ContentType = "image/png";
                await response.OutputStream.WriteAsync("<html>no picture</html>"u8.ToArray());
                break;
            default:
                // Byte ranges of the form "bytes=N-", as RFC 7233 has them.
                var range = context.Request.Headers["Range"];
                // "bytes=40000-" loses its prefix and its dash and gives 40000; without the header
                // the reply starts at 0.
                var from = range == null ? 0 : int.Parse(range["bytes=".Length..].TrimEnd('-'));
                if (from > 0)
                {
                    response.StatusCode = 206;
                    // The last position is inclusive: from 40000 this gives "bytes
                    // 40000-89999/90000", with 50,000 bytes to send.
                    response.AddHeader("Content-Range", $"bytes {from}-{Video.Length - 1}/{Video.Length}");
                }
                response.ContentLength64 = Video.Length - from;
                await response.OutputStream.WriteAsync(Video.AsMemory(from));
                break;
        }
    }

    /// <summary>Runs frames on this thread, the main loop's, until the task has ended, then one more.</summary>
    private Task Run(Task task)
    {
        // A limit in real time, so a request that hangs becomes a failed assertion and not an
        // endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _rig.Step();
            // Gives the network threads time to work between frames.
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompleted, "did not finish in time");
        _rig.Step();
        // Returning the finished task lets the caller's await rethrow its failure.
        return task;
    }

    [Fact]
    public async Task A404FailsTheTaskWhateverTheBody()
    {
        var request = HttpService.Instance!.Get(_server.Url("gone"));
        await Assert.ThrowsAnyAsync<Exception>(() => Run(request));
        // The failure is reported through the task only; nothing is logged.
        Assert.Empty(_rig.Logged());
    }

    [Fact]
    public async Task A204CompletesWithItsCodeAndNoBody()
    {
        var request = HttpService.Instance!.Get(new Uri(_server.Url("nothing")));
        await Run(request);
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
        // The empty continuation swallows a failure, since both outcomes are allowed here: success
        // without a texture, or a failed task.
        await Run(request).ContinueWith(_ => { });
        if (request.IsCompletedSuccessfully) Assert.Null((await request).texture);
        else Assert.NotNull(request.Exception);
    }

    [Fact]
    public async Task AMalformedAddressFailsTheTask()
    {
        await Assert.ThrowsAnyAsync<Exception>(() => Run(HttpService.Instance!.Post("::not an address::", "a=b")));
        // The address is rejected before anything is sent.
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public async Task AFinalFileThatIsThereIsUsedWithoutARequest()
    {
        Directory.CreateDirectory(_folder);
        // 777 bytes, unlike the server's 90,000, so the lengths below can only come from this
        // file.
        File.WriteAllBytes(Path.Combine(_folder, "clip.mp4"), new byte[777]);
        var download = new HttpDownload(_server.Url("videos/clip.mp4"), _folder);
        var main = Environment.CurrentManagedThreadId;
        // Stays 0 if the callback never runs; otherwise it must hold the id of the thread that
        // steps the frames.
        var calledOn = 0;
        await Run(download.StartDownloadByCache(() => calledOn = Environment.CurrentManagedThreadId));
        Assert.Equal(main, calledOn);
        Assert.Empty(_server.Requests);
        Assert.Equal(777L, download.GetLength());
        Assert.Equal(777L, download.GetCurrentLength());
        Assert.Equal(1f, download.GetProcess());
    }

    [Fact]
    public async Task A40000ByteTemporaryFileIsContinuedFromByte40000()
    {
        Directory.CreateDirectory(_folder);
        // The temporary name swaps the address's extension for .temp. Its content is the true
        // start of the video, so the joined file can match in full.
        File.WriteAllBytes(Path.Combine(_folder, "clip.temp"), Video[..40_000]);
        var download = new HttpDownload(_server.Url("videos/clip.mp4"), _folder);
        // Progress is 0 before the start, although part of the file is already there.
        Assert.Equal(0f, download.GetProcess());
        Assert.False(download.IsStartDownload);
        var called = 0;
        await Run(download.StartDownload(() => called++));
        Assert.Equal("bytes=40000-", _server.Requests.Single().Range);
        Assert.Equal(Video, File.ReadAllBytes(Path.Combine(_folder, "clip.mp4")));
        Assert.False(File.Exists(Path.Combine(_folder, "clip.temp")));
        Assert.Equal((90_000L, 90_000L, 1f), (download.GetLength(), download.GetCurrentLength(), download.GetProcess()));
        Assert.Equal(1, called);
    }

    [Fact]
    public async Task AnAddressWithoutAnExtensionMakesAFileWithoutOne()
    {
        var download = new HttpDownload(_server.Url("videos/intro"), _folder);
        await Run(download.StartDownload(null));
        // The only file in the folder, so no temporary one is left. The null callback above must
        // be accepted too.
        Assert.Equal(["intro"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        // A download from the beginning sends no Range header.
        Assert.Equal("", _server.Requests.Single().Range);
    }

    [Fact]
    public async Task ARefusedConnectionCallsNothingBackAndLeavesNoFinalFile()
    {
        var port = _server.Port;
        // Closing the server frees the port, so the connection is refused. Dispose runs again
        // after the test, so the server must tolerate a second call.
        _server.Dispose();
        var called = 0;
        var download = new HttpDownload($"http://127.0.0.1:{port}/videos/clip.mp4", _folder);
        await Assert.ThrowsAnyAsync<Exception>(() => Run(download.StartDownload(() => called++)));
        Assert.Equal(0, called);
        Assert.False(File.Exists(Path.Combine(_folder, "clip.mp4")));
        // Unlike the plain 404 request above, a failed download also logs an error.
        Assert.NotEmpty(_rig.Logged(TapTree.Engine.Platform.LogLevel.Error));
    }
}
