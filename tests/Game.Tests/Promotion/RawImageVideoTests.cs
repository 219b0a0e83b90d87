/*
 * Tests how RawImageVideo downloads a video, caches it and hands the file to its VideoPlayer. The
 * constructor starts a local server and a scene object with the needed features; each test then
 * calls SetUrl and steps frames until a callback or a state change shows the result. Paths
 * containing "slow" are held on the _release event, which keeps a download open while a test acts
 * on it. Downloads run in real time while the component advances only with frames, so StepUntil
 * has to serve both.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Ui;
using TapTree.Engine.Video;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Promotion;

public sealed class RawImageVideoTests : IDisposable
{
    private readonly LoomRig _rig = new();
    private readonly ManualResetEventSlim _release = new(false);
    private readonly CaptureServer _server;
    private readonly RawImageVideo _video;

    public RawImageVideoTests()
    {
        // An xUnit constructor cannot be async, so the server start is waited for here.
        _server = CaptureServer.StartAsync(async http =>
        {
            // The first file is held back until the test lets it go, so a download is under way.
            if (http.Request.Path.Value!.Contains("slow")) await Task.Run(() => _release.Wait(TimeSpan.FromSeconds(10)));
            var body = "video-bytes"u8.ToArray();
            http.Response.ContentLength = body.Length;
            await http.Response.Body.WriteAsync(body);
        }).GetAwaiter().GetResult();
        var holder = new SceneObject("Video", _rig.Stage);
        holder.AddFeature<Picture>();
        holder.AddFeature<VideoPlayer>();
        _video = holder.AddFeature<RawImageVideo>();
        // One frame runs before any SetUrl, so the component has been through a step when the
        // tests begin.
        _rig.Step();
    }

    public void Dispose()
    {
        // Opens the gate first, or a request still held there could keep the server busy for up to
        // ten seconds while it shuts down.
        _release.Set();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _rig.Dispose();
    }

    [Fact]
    public void ASecondAddressDuringADownloadIsOnlyRememberedAndTheFirstVideoIsNotStarted()
    {
        var first = _server.Url("v/slow.avi");
        var second = _server.Url("v/other.avi");
        var (firstDone, secondDone) = (0, 0);
        _video.SetUrl(first, () => firstDone++);
        // Either sign is enough: the component says the download has started, or the server has
        // already seen the request.
        StepUntil(() => _video.Download?.IsStartDownload == true || _server.Requests.Count > 0);
        _video.SetUrl(second, () => secondDone++);
        Assert.Equal(second, _video._Url);
        _release.Set();
        StepUntil(() => firstDone == 1);
        // The extra frames give a second download or a late start of the first video the chance to
        // show itself before the checks.
        _rig.Step(frames: 30);
        Assert.Equal((1, 0), (firstDone, secondDone));
        // The first file arrived and its callback ran, yet the player gets no source, because _Url
        // by then names the second address.
        Assert.Null(_video.VideoPlayer!.Source);
        Assert.Null(_video.Download);
        Assert.Single(_server.Requests);
        Assert.Contains(_rig.Logged(), l => l.StartsWith("下载进度"));
    }

    [Fact]
    public void AVideoIsCachedByItsPathSoAServerOnAnotherPortFindsItAgain()
    {
        // Host and port do not count towards the folder, so the same path on 41001 and 52002
        // shares one cache entry.
        Assert.Equal(RawImageVideo.CacheFolder("http://127.0.0.1:41001/assets/promo-video.avi"),
            RawImageVideo.CacheFolder("http://127.0.0.1:52002/assets/promo-video.avi"));
        Assert.NotEqual(RawImageVideo.CacheFolder("http://127.0.0.1:41001/assets/promo-video.avi"),
            RawImageVideo.CacheFolder("http://127.0.0.1:41001/assets/other.avi"));
        // The query does count: id=1 and id=2 may be different videos under the same path.
        Assert.NotEqual(RawImageVideo.CacheFolder("http://h/v.avi?id=1"), RawImageVideo.CacheFolder("http://h/v.avi?id=2"));
    }

    [Fact]
    public void AHostileAddressIsCachedInsideItsOwnFolder()
    {
        _release.Set();
        // %5C is a backslash and %2e a dot, so the decoded name climbs four folders up before
        // escape.avi; only that last part may survive as the file name.
        var url = _server.Url("v/..%5C..%5C..%5C%2e%2e%5Cescape.avi");
        var ready = 0;
        _video.SetUrl(url, () => ready++);
        StepUntil(() => ready == 1);
        var expected = Path.Combine(RawImageVideo.CacheFolder(url), "escape.avi");
        Assert.Equal(expected, Path.GetFullPath(_video.VideoPlayer!.Source!));
        Assert.Equal("video-bytes", File.ReadAllText(expected));
        // Searching the whole data folder shows that no second copy was written elsewhere.
        Assert.Equal([expected], Directory.GetFiles(_rig.DataPath, "*.avi", SearchOption.AllDirectories).Select(Path.GetFullPath));
    }

    [Fact]
    public void AFailedDownloadLetsTheNextAddressTryAgain()
    {
        _release.Set();
        // Nothing is expected to listen on this port, so the connection is refused; the null
        // callback also shows that SetUrl accepts a caller without one.
        _video.SetUrl("http://127.0.0.1:9/refused.avi", null);
        StepUntil(() => _video.Download == null);
        var ready = 0;
        _video.SetUrl(_server.Url("v/works.avi"), () => ready++);
        StepUntil(() => ready == 1);
    }

    [Fact]
    public void ASurfaceOnAHiddenObjectStillPointsItsPlayerAtTheFile()
    {
        _release.Set();
        var hidden = new SceneObject("Hidden", _rig.Stage);
        // Hidden before the features are added, so the component has never been active when SetUrl
        // is called.
        hidden.SetActive(false);
        hidden.AddFeature<Picture>();
        var player = hidden.AddFeature<VideoPlayer>();
        var video = hidden.AddFeature<RawImageVideo>();
        var ready = 0;
        video.SetUrl(_server.Url("v/later.avi"), () => ready++);
        StepUntil(() => ready == 1);
        Assert.EndsWith("later.avi", player.Source);
    }

    /// <summary>
    /// Checks the condition before stepping, so one that already holds costs no frame. The deadline
    /// is in real time, and the short sleep gives the server and download threads room to work
    /// between frames.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            _rig.Step();
            Thread.Sleep(2);
        }
    }
}
