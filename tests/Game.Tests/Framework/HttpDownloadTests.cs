/*
 * Drives HttpDownload against a local server and checks the resulting files, lengths, callbacks
 * and Range headers. A test chooses the server's behaviour through _answer, may put a partial
 * .temp or a finished file in the folder, and then starts a download. The test thread plays the
 * main loop: Pump or the rig's StepUntil steps frames on it until the task ends, and callbacks run
 * there. Bytes gather in the .temp file, which takes the final name only when complete, so a later
 * attempt can continue from it.
 */
using System.Net;
using Loom;
using Microsoft.AspNetCore.Http;
using TapTree.Game.Tests.Backend;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

public sealed class HttpDownloadTests : IAsyncLifetime
{
    private const int Size = 100_000;
    /// <summary>
    /// The pattern repeats only every 251 bytes, because 31 and 251 share no factor, so bytes
    /// joined at a wrong offset are very likely to differ. Indexes 0, 1 and 2 give 0, 31 and 62;
    /// index 9 gives 279 % 251 = 28.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, Size).Select(i => (byte)(i * 31 % 251)).ToArray();

    private readonly LoomRig _rig = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit runs after the constructor and before the test, so the
    /// constructor cannot use it.
    /// </summary>
    private CaptureServer _server = null!;
    private readonly string _folder;
    /// <summary>
    /// Looked up on each request, so a test can swap the behaviour between two attempts against the
    /// same server.
    /// </summary>
    private Func<HttpContext, Task> _answer = Ranged;
    /// <summary>
    /// Stays at -1 until a request arrives, and also when the download was not created through
    /// Make, which is what sets _current.
    /// </summary>
    private long _lengthWhenAsked = -1;
    private HttpDownload? _current;

    public HttpDownloadTests() => _folder = Path.Combine(_rig.DataPath, "Video");

    public async Task InitializeAsync() => _server = await CaptureServer.StartAsync(context =>
    {
        // Sampled before any of the answer is sent, so it shows what the download counted as
        // already present when it asked.
        _lengthWhenAsked = _current?.GetCurrentLength() ?? -1;
        return _answer(context);
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _rig.Dispose();
    }

    private string Final => Path.Combine(_folder, "clip.mp4");

    private string Temp => Path.Combine(_folder, "clip.temp");

    // ---- answers ----

    /// <summary>Byte ranges as RFC 7233 has them: 206 with Content-Range for "bytes=N-", else the whole file.</summary>
    private static Task Ranged(HttpContext c) => Ranged(c, Size);

    /// <summary>
    /// Promises everything up to Size but writes only up to upTo. With 30,000 the client is told to
    /// expect 100,000 bytes, gets no more than 30,000 and then loses the connection. The range
    /// start must not lie beyond upTo, or the slice length turns negative and throws.
    /// </summary>
    private static async Task Ranged(HttpContext c, int upTo)
    {
        var from = RangeStart(c);
        var response = c.Response;
        // A range that starts at the end has no bytes to give. The 416 still carries the total
        // size, from which a client can tell that its part is already whole.
        if (from >= Size)
        {
            response.StatusCode = 416;
            response.Headers.Append("Content-Range", $"bytes */{Size}");
            return;
        }
        if (from > 0)
        {
            response.StatusCode = 206;
            response.Headers.Append("Content-Range", $"bytes {from}-{Size - 1}/{Size}");
        }
        // Counts only the rest of the file: a start of 40,000 declares 60,000 bytes.
        response.ContentLength = Size - from;
        await response.Body.WriteAsync(Content.AsMemory(from, upTo - from));
        if (upTo >= Size) return;
        // What was written reaches the client before the connection is cut.
        await response.Body.FlushAsync();
        await Task.Delay(100);
        c.Abort();
    }

    /// <summary>Ignores the range and sends the whole file with a 200.</summary>
    private static async Task Whole(HttpContext c)
    {
        c.Response.ContentLength = Size;
        await c.Response.Body.WriteAsync(Content);
    }

    /// <summary>The whole file with a 200 and no length (chunked), whatever was asked.</summary>
    private static async Task Unmeasured(HttpContext c)
    {
        // No length: the body goes chunked.
        await c.Response.Body.WriteAsync(Content);
    }

    /// <summary>A proper range answer whose chunked body ends cleanly before the declared range does.</summary>
    private static async Task ShortRange(HttpContext c)
    {
        // For a start of 40,000 it sends bytes 40,000 to 49,999 while the header promises up to
        // 99,999. The chunked body ends normally, so only Content-Range reveals the gap. The start
        // may be at most 90,000, or the slice runs past the content.
        var from = RangeStart(c);
        c.Response.StatusCode = 206;
        c.Response.Headers.Append("Content-Range", $"bytes {from}-{Size - 1}/{Size}");
        // No length: the body goes chunked.
        await c.Response.Body.WriteAsync(Content.AsMemory(from, 10_000));
    }

    private static int RangeStart(HttpContext c)
    {
        // A missing header reads as an empty string and means byte 0. "bytes=40000-" loses its
        // prefix and its dash and gives 40000; a range with an end, such as "bytes=1-5", would
        // fail to parse.
        var range = c.Request.Headers.Range.ToString();
        return range == "" ? 0 : int.Parse(range["bytes=".Length..].TrimEnd('-'));
    }

    // ---- driving ----

    private HttpDownload Make(string path = "files/clip.mp4") => _current = new HttpDownload(_server.Url(path), _folder);

    /// <summary>Runs frames until the task ends and queued work has run; true when it succeeded.</summary>
    private bool Pump(Task task)
    {
        // The limit turns a download that never ends into a failed assertion instead of a hanging
        // test run.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            // Work queued for the main loop runs on this thread during the step, so blocking on
            // the task instead could wait forever.
            _rig.Step();
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompleted, "the download did not finish in time");
        _rig.Step();
        // A failed task is reported as false and its exception is not rethrown, so tests of
        // failures assert on the result.
        return task.IsCompletedSuccessfully;
    }

    /// <summary>
    /// Writes the first bytes of the source, or of Content when none is given, as the leftover of
    /// an earlier attempt. Length may not exceed the source.
    /// </summary>
    private void WriteTemp(int length, byte[]? source = null)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Temp, (source ?? Content)[..length]);
    }

    // ---- cases ----

    [Fact]
    public void AFreshDownloadLandsInTheFinalFileAndCallsBackOnTheMainLoop()
    {
        var main = Environment.CurrentManagedThreadId;
        var download = Make();
        Assert.Equal(0f, download.GetProcess());
        var calledOn = -1;
        Assert.True(Pump(download.StartDownload(() => calledOn = Environment.CurrentManagedThreadId)));
        // Pump steps frames on the test thread, so equal ids show that the callback went through
        // the main loop and not through a pool thread.
        Assert.Equal(main, calledOn);
        Assert.Equal(Content, File.ReadAllBytes(Final));
        Assert.False(File.Exists(Temp));
        Assert.Equal((Size, Size, 1f), (download.GetLength(), download.GetCurrentLength(), download.GetProcess()));
        Assert.False(download.IsStartDownload);
        // The server records an absent Range header as an empty string: a download without a
        // leftover part asks for the whole file.
        Assert.Equal("", _server.Requests.Single().Range);
    }

    [Fact]
    public void APartialTemporaryFileIsResumedWithAByteRange()
    {
        WriteTemp(40_000);
        var download = Make();
        var called = 0;
        Assert.True(Pump(download.StartDownload(() => called++)));
        Assert.Equal("bytes=40000-", _server.Requests.Single().Range);
        // The part on disk was counted before the request went out, not when the answer came.
        Assert.Equal(40_000, _lengthWhenAsked);
        Assert.Equal(Content, File.ReadAllBytes(Final));
        Assert.Equal(1, called);
    }

    public static TheoryData<string> WholeAnswers => new() { nameof(Whole), nameof(Unmeasured) };

    [Theory]
    [MemberData(nameof(WholeAnswers))]
    public void AWholeFileAnswerToARangeRequestStartsTheTemporaryFileOver(string answer)
    {
        _answer = answer == nameof(Whole) ? Whole : Unmeasured;
        // The leftover holds zeros instead of the real bytes, so appending to it, or keeping any
        // stretch of it, would make the final comparison fail.
        WriteTemp(40_000, new byte[Size]);
        var download = Make();
        Assert.True(Pump(download.StartDownload(null)));
        Assert.Equal(Content, File.ReadAllBytes(Final));
        // The Unmeasured answer declares no length, yet the total must still be Size at the end,
        // so it has to follow from the bytes received.
        Assert.Equal((Size, Size), (download.GetLength(), download.GetCurrentLength()));
    }

    /// <summary>The video folder on a 64 KiB file system: the 100 kB file cannot fit, and its part must not stay to keep the disk full.</summary>
    [SkippableFact]
    public void ADiskThatFillsUpFailsTheDownloadAndRemovesItsPart()
    {
        // Where mounting is not possible the test is reported as skipped, not as passed or failed.
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "mounting a small file system needs root on Linux");
        Directory.CreateDirectory(_folder);
        Skip.If(Mount($"-t tmpfs -o size=64k tmpfs {_folder}") != 0, "tmpfs cannot be mounted here");
        try
        {
            Assert.False(Pump(Make().StartDownload(null)));
            Assert.False(File.Exists(Temp));
            Assert.False(File.Exists(Final));
        }
        finally
        {
            // Runs even when an assertion fails, so the mount does not outlive the test; -l
            // detaches the folder even if something still holds it open.
            Mount($"-l {_folder}", "umount");
        }
    }

    /// <summary>
    /// Runs mount, or umount when named, and returns its exit code, with 0 for success. Standard
    /// error is drained before the wait, since a tool blocked on a full pipe would never exit.
    /// </summary>
    private static int Mount(string arguments, string tool = "mount")
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, arguments) { RedirectStandardError = true })!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    [Fact]
    public void ALostConnectionKeepsWhatArrivedAndTheNextAttemptResumesFromThere()
    {
        _answer = c => Ranged(c, 30_000);
        var download = Make();
        var called = 0;
        Assert.False(Pump(download.StartDownload(() => called++)));
        Assert.False(File.Exists(Final));
        // How much reaches the disk before the cut varies from run to run, so the test takes the
        // real length, checks its range and builds the expected resume header from it.
        var kept = new FileInfo(Temp).Length;
        Assert.InRange(kept, 1, 30_000);
        Assert.Equal(Content[..(int)kept], File.ReadAllBytes(Temp));
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains("clip.mp4"));

        _answer = Ranged;
        // The same object is started a second time, so a failure must leave it usable. The counter
        // ends at 1 because the failed attempt did not call back.
        Assert.True(Pump(download.StartDownload(() => called++)));
        Assert.Equal($"bytes={kept}-", _server.Requests.Last().Range);
        Assert.Equal(Content, File.ReadAllBytes(Final));
        Assert.Equal(1, called);
    }

    /// <summary>
    /// The 40,000 bytes on disk plus the 10,000 sent make 50,000, while the total stays at the
    /// 100,000 from Content-Range. A body that ends cleanly must therefore not count as success by
    /// itself.
    /// </summary>
    [Fact]
    public void ABodyThatEndsBeforeItsRangeIsAFailureThatKeepsThePart()
    {
        WriteTemp(40_000);
        _answer = ShortRange;
        var download = Make();
        var called = 0;
        Assert.False(Pump(download.StartDownload(() => called++)));
        Assert.Equal(0, called);
        Assert.False(File.Exists(Final));
        Assert.Equal(Content[..50_000], File.ReadAllBytes(Temp));
        Assert.Equal((50_000L, (long)Size), (download.GetCurrentLength(), download.GetLength()));
    }

    /// <summary>
    /// The request starts at byte 100,000, which the server answers with 416 and the total size. As
    /// that equals the length of the part, the part only needs its final name.
    /// </summary>
    [Fact]
    public void ATemporaryFileThatIsAlreadyWholeIsRenamedWithoutATransfer()
    {
        WriteTemp(Size);
        var download = Make();
        Assert.True(Pump(download.StartDownload(null)));
        Assert.Equal($"bytes={Size}-", _server.Requests.Single().Range);
        Assert.Equal(Content, File.ReadAllBytes(Final));
    }

    [Fact]
    public void AnErrorStatusFailsWithoutAFinalFile()
    {
        _answer = c =>
        {
            c.Response.StatusCode = 404;
            return Task.CompletedTask;
        };
        Assert.False(Pump(Make().StartDownload(null)));
        Assert.False(File.Exists(Final));
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains("404"));
    }

    [Fact]
    public void TheCachedFileIsUsedWithoutARequest()
    {
        Directory.CreateDirectory(_folder);
        // Only 1,234 bytes, not the full clip: the file is accepted because it exists, and its own
        // size is reported as the total.
        File.WriteAllBytes(Final, Content[..1234]);
        var download = Make();
        var called = 0;
        var task = download.StartDownloadByCache(() => called++);
        // Although the file is already there, the callback does not run inside the call but waits
        // for a stepped frame.
        Assert.Equal(0, called);
        Assert.True(Pump(task));
        Assert.Equal(1, called);
        Assert.Empty(_server.Requests);
        Assert.Equal((1234L, 1234L, 1f), (download.GetLength(), download.GetCurrentLength(), download.GetProcess()));
    }

    [Fact]
    public void WithoutACachedFileTheCacheRouteDownloads()
    {
        var called = 0;
        Assert.True(Pump(Make().StartDownloadByCache(() => called++)));
        Assert.Equal(1, called);
        Assert.Equal(Content, File.ReadAllBytes(Final));
    }

    [Fact]
    public void AnAddressWithoutAnExtensionGivesAFileWithoutOneAndATemporaryFileWithItsOwn()
    {
        // Cutting the first attempt short leaves the temporary file in view. Its name shows that
        // the query string is not used and that .temp is appended when there is no extension to
        // replace.
        _answer = c => Ranged(c, 30_000);
        Assert.False(Pump(Make("files/noext?v=2").StartDownload(null)));
        Assert.Equal(["noext.temp"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        _answer = Ranged;
        // A new object finishes the job, so whatever it needs from the first attempt comes from
        // the folder and not from memory.
        Assert.True(Pump(Make("files/noext?v=2").StartDownload(null)));
        Assert.Equal(["noext"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task AFinalFileThatIsThereIsUsedWithoutARequest()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "clip.mp4"), new byte[777]);
        var download = new HttpDownload(_server.Url("videos/clip.mp4"), _folder);
        var main = Environment.CurrentManagedThreadId;
        var calledOn = 0;
        await _rig.StepUntil(download.StartDownloadByCache(() => calledOn = Environment.CurrentManagedThreadId));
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
        File.WriteAllBytes(Path.Combine(_folder, "clip.temp"), Content[..40_000]);
        var download = new HttpDownload(_server.Url("videos/clip.mp4"), _folder);
        // The 40,000 bytes on disk do not count as progress until the download is started.
        Assert.Equal(0f, download.GetProcess());
        Assert.False(download.IsStartDownload);
        var called = 0;
        await _rig.StepUntil(download.StartDownload(() => called++));
        Assert.Equal("bytes=40000-", _server.Requests.Single().Range);
        Assert.Equal(Content, File.ReadAllBytes(Path.Combine(_folder, "clip.mp4")));
        Assert.False(File.Exists(Path.Combine(_folder, "clip.temp")));
        Assert.Equal(((long)Size, (long)Size, 1f), (download.GetLength(), download.GetCurrentLength(), download.GetProcess()));
        Assert.Equal(1, called);
    }

    [Fact]
    public async Task AnAddressWithoutAnExtensionMakesAFileWithoutOne()
    {
        var download = new HttpDownload(_server.Url("videos/intro"), _folder);
        await _rig.StepUntil(download.StartDownload(null));
        Assert.Equal(["intro"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal("", _server.Requests.Single().Range);
    }

    [Fact]
    public async Task ARefusedConnectionCallsNothingBackAndLeavesNoFinalFile()
    {
        // Read while the server runs; once it has stopped, nothing listens on the port and the
        // connection is refused.
        var port = _server.Port;
        _server.Stop();
        var called = 0;
        var download = new HttpDownload($"http://127.0.0.1:{port}/videos/clip.mp4", _folder);
        // StepUntil passes the failure of the task on as an exception, unlike Pump in this class,
        // which returns false.
        await Assert.ThrowsAnyAsync<Exception>(() => _rig.StepUntil(download.StartDownload(() => called++)));
        Assert.Equal(0, called);
        Assert.False(File.Exists(Path.Combine(_folder, "clip.mp4")));
        Assert.NotEmpty(_rig.Logged(TapTree.Engine.Platform.LogLevel.Error));
    }
}
