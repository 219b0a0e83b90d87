/*
 * Tests the Host's main loop on a headless backend: stepping, drawing, overlays, the ways a run
 * can end, pausing and scripted input. Tests keep hold of the backend as well as the host, because
 * the outside world is played through it by closing the window, pausing, or pressing the pointer.
 * Step runs a single frame under the test's control, while Run loops until a quit, a closed window
 * or a time limit stops it. What happened is read from the stage's clock, from a Journal of hook
 * calls, or from lists filled by callbacks.
 */
using System.Diagnostics;
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tests.Core;

namespace TapTree.Engine.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly Host _host;
    private readonly Journal _j = new();

    /// <summary>
    /// Built here because a field initializer can't refer to another instance field, and the host
    /// must share the very backend the tests drive.
    /// </summary>
    public HeadlessHostTests() => _host = new Host(_backend);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AHeadlessRunOfNFramesAdvancesTimeAndDrawsEachFrame()
    {
        var drawn = 0;
        new SceneObject("Box", _host.Stage).AddFeature<Box>().Drawn = () => drawn++;
        const int frames = 120;
        for (var i = 0; i < frames; i++) _host.Step(0.02f);
        Assert.Equal(frames, _host.Stage.Time.FrameCount);
        Assert.Equal(frames * 0.02, _host.Stage.Time.Elapsed, 4);
        Assert.Equal(frames, drawn);
        // One call after 120 drawn frames: the renderer's count covers the latest frame and does
        // not add up over the run.
        Assert.Equal(1, _backend.NullRenderer.DrawCalls);
    }

    [Fact]
    public void OverlaysDrawAfterTheStageInTheOrderAdded()
    {
        var order = new List<string>();
        new SceneObject("Box", _host.Stage).AddFeature<Box>().Drawn = () => order.Add("stage");
        Action<IRenderer>? late = null;
        late = _ => order.Add("late");
        _host.AddOverlay(_ => order.Add("first"));
        var added = false;
        _host.AddOverlay(_ =>
        {
            // The list of overlays grows while it is being drawn. The newcomer waits a frame, and
            // the flag keeps later frames from adding it again.
            order.Add("second");
            if (!added) _host.AddOverlay(late); // joins from the next frame
            added = true;
        });
        // Throws in each frame, yet "late", which is added after it, still draws in the second
        // one, so a failing overlay doesn't stop those behind it.
        _host.AddOverlay(_ => throw new InvalidOperationException("overlay broke"));
        _host.Step();
        Assert.Equal(new[] { "stage", "first", "second" }, order);
        order.Clear();
        _host.Step();
        Assert.Equal(new[] { "stage", "first", "second", "late" }, order);
        order.Clear();
        // Removal is given the same delegate that was added, which is why it was kept in a
        // variable.
        _host.RemoveOverlay(late);
        _host.Step();
        Assert.Equal(new[] { "stage", "first", "second" }, order);
    }

    [Fact]
    public void RunStopsOnQuitAndRunsTheQuittingHooksOnce()
    {
        var r = new SceneObject("A", _host.Stage).Record(_j, "A");
        // Quit is called from inside frame 5. The loop ends after that frame, so the count stays
        // at 5.
        r.WhenFrame = _ => { if (_host.Stage.Time.FrameCount == 5) _host.Quit(); };
        _host.Run();
        Assert.Equal(5, _host.Stage.Time.FrameCount);
        // Counts the lines equal to this one, so a second round of quitting hooks would fail the
        // test.
        Assert.Single(_j.Lines, "A.quitting");
        Assert.False(_host.IsRunning);
    }

    [Fact]
    public void RunStopsWhenTheWindowCloses()
    {
        var r = new SceneObject("A", _host.Stage).Record(_j, "A");
        // The request is raised during frame 3 and stops the loop before a fourth frame starts.
        r.WhenFrame = _ => { if (_host.Stage.Time.FrameCount == 3) _backend.CloseRequested = true; };
        _host.Run();
        Assert.Equal(3, _host.Stage.Time.FrameCount);
        Assert.Equal("A.quitting", _j.Lines[^1]);
    }

    [Fact]
    public void RunStopsAfterTheGivenWallClockSecondsAtTheRealFrameRate()
    {
        // With a frame rate set, the run is paced by real time. 0.3 seconds at 50 frames per
        // second is about 15 frames, and the wide bounds below leave room for slow machines.
        _backend.FramesPerSecond = 50;
        _host.ExitAfterSeconds = 0.3;
        var clock = Stopwatch.StartNew();
        _host.Run();
        Assert.True(clock.Elapsed.TotalSeconds >= 0.3);
        // Paced frames: far fewer than an unpaced loop would manage, and real deltas.
        Assert.InRange(_host.Stage.Time.FrameCount, 2, 40);
        Assert.InRange(_host.Stage.Time.UnscaledElapsed, 0.2, 5);
    }

    [Fact]
    public void PauseAndResumeReachFeaturesAndPauseSavesThePreferences()
    {
        var dir = Directory.CreateTempSubdirectory("taptree-host-").FullName;
        // The shared preferences are static, so the old ones are put back in the finally block
        // even when a check fails.
        var saved = Preferences.Shared;
        try
        {
            Preferences.Shared = new Preferences(Path.Combine(dir, "prefs.json"));
            new SceneObject("A", _host.Stage).Record(_j, "A");
            _host.Step();
            Preferences.Shared.SetInt("TouchCount", 4);
            _backend.IsPaused = true;
            // The host notices the changed pause state during a step, and saves the preferences
            // then.
            _host.Step();
            // A second Preferences object on the same path has to read the file, which proves that
            // the value reached the disk.
            Assert.Equal(4, new Preferences(Path.Combine(dir, "prefs.json")).GetInt("TouchCount"));
            _backend.IsPaused = false;
            _host.Step();
            Assert.Equal(new[] { "A.paused", "A.resumed" }, _j.Lines.Where(l => l is "A.paused" or "A.resumed"));
        }
        finally
        {
            Preferences.Shared = saved;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ScriptedInputArrivesInReferencePixelsForOneFrame()
    {
        var seen = new List<(Vector2, bool, bool)>();
        // Adds one entry per step, so the three entries checked below match the three steps.
        _host.InputReady += input => seen.Add((input.Pointer, input.PointerPressed, input.PointerDown));
        _backend.Script.Press(new Vector2(270, 480)); // centre of a 540 x 960 window
        _host.Step();
        _host.Step();
        _backend.Script.Release();
        _host.Step();
        // The window is half the reference size in both directions, so (270,480) becomes
        // (540,960). The pressed flag lasts for this one frame, while the down flag stays until
        // the release.
        Assert.Equal((new Vector2(540, 960), true, true), seen[0]);
        Assert.Equal((new Vector2(540, 960), false, true), seen[1]);
        Assert.Equal((new Vector2(540, 960), false, false), seen[2]);
    }

    /// <summary>
    /// Fills one rectangle, which gives the renderer exactly one call to count per frame, and then
    /// tells the test that it was drawn.
    /// </summary>
    private sealed class Box : Feature, IDrawable
    {
        public Action? Drawn;

        public void Draw(IRenderer renderer)
        {
            renderer.FillRect(new RectF(0, 0, 10, 10), Rgba.White);
            Drawn?.Invoke();
        }
    }
}
