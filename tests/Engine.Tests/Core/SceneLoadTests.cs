/*
 * Covers changing scenes through the stage: at once, spread over frames, replaced by a newer load,
 * and failing. The constructor registers three scenes, one built in a single call, one built in
 * steps that report progress, and one whose builder throws. Their objects carry Recorder features
 * that write to a shared Journal, so a test can tell when the old scene was torn down and the new
 * one woke. Between frames LoadScene swaps before it returns, whereas LoadSceneAsync needs the
 * host to be stepped until IsDone.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Core;

public class SceneLoadTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());
    private readonly Journal _j = new();

    public SceneLoadTests()
    {
        // Keeps "fixed" lines out of the journal: ten frames of 0.01 seconds come to 0.1, far
        // short of a step.
        Stage.Time.FixedDelta = 1f;
        Stage.Scenes.Register("Start", s => new SceneObject("StartRoot", s).Record(_j, "start"));
        Stage.Scenes.Register("Main", BuildMainInSteps);
        Stage.Scenes.Register("Broken", _ => throw new InvalidOperationException("bad scene"));
    }

    private Stage Stage => _host.Stage;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each yield ends one slice of building and states the total progress so far, not an
    /// increment. The load runs one slice per frame, so MainA exists after the first step and
    /// Keeper only after the second.
    /// </summary>
    private IEnumerable<float> BuildMainInSteps(Stage s)
    {
        new SceneObject("MainA", s).Record(_j, "mainA");
        yield return 0.25f;
        var keeper = new SceneObject("Keeper", s);
        keeper.Record(_j, "keeper");
        // Moves Keeper out of the loading scene into the persistent one, so it wakes while the
        // rest of Main is still asleep.
        keeper.KeepAcrossScenes();
        yield return 0.5f;
        new SceneObject("MainB", s).Record(_j, "mainB");
        yield return 0.75f;
    }

    [Fact]
    public void LoadAtOnceBetweenFramesSwapsImmediately()
    {
        var old = new SceneObject("Old", Stage);
        old.Record(_j, "old");
        _j.Take();
        var load = Stage.LoadScene("Start");
        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Start", Stage.ActiveScene.Name);
        Assert.True(old.IsDestroyed);
        // The old scene is torn down completely before the new scene's features are created.
        Assert.Equal(new[] { "old.deactivated", "old.destroyed", "start.created", "start.activated" }, _j.Take());
        Assert.NotNull(Stage.FindObject("StartRoot"));
    }

    [Fact]
    public void LoadAtOnceDuringAFrameSwapsAtItsEnd()
    {
        var caller = new SceneObject("Caller", Stage).Record(_j, "caller");
        // Without this the caller would go away with the old scene, and its teardown lines would
        // show up in the journal.
        caller.Owner.KeepAcrossScenes();
        SceneLoad? load = null;
        caller.WhenFrame = _ =>
        {
            load ??= Stage.LoadScene("Start");
            Assert.Equal("Untitled", Stage.ActiveScene.Name);
        };
        _host.Step(0.01f);
        Assert.True(load!.IsDone);
        Assert.Equal("Start", Stage.ActiveScene.Name);
        // The caller finishes its frame, after hook included, before the new scene wakes.
        Assert.Equal(new[] { "caller.created", "caller.activated", "caller.first", "caller.frame", "caller.after", "start.created", "start.activated" },
            _j.Take());
    }

    [Fact]
    public void LoadAcrossFramesReportsProgressAndKeepsTheNewSceneAsleepUntilLive()
    {
        var old = new SceneObject("Old", Stage);
        old.Record(_j, "old");
        _j.Take();
        var load = Stage.LoadSceneAsync("Main");
        Assert.Equal(0f, load.Progress);
        Assert.False(load.IsDone);
        var completions = 0;
        load.Completed += _ => completions++;
        var seen = new List<float>();
        // The limit of ten frames makes a stuck load fail the checks below instead of hanging the
        // test.
        for (var i = 0; i < 10 && !load.IsDone; i++)
        {
            _host.Step(0.01f);
            seen.Add(load.Progress);
            if (!load.IsDone)
            {
                Assert.False(old.IsDestroyed);
                Assert.Null(Stage.FindObject("MainA"));
            }
        }
        // Three frames report the three yielded values; a fourth finishes the builder, swaps the
        // scenes and reports 1.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.Equal(1, completions);
        Assert.True(old.IsDestroyed);
        Assert.Equal("Main", Stage.ActiveScene.Name);
        var lines = _j.Take();
        // The old scene ran while the load progressed; of the new one, only the kept object woke early.
        var swap = lines.IndexOf("old.destroyed");
        // IndexOf gives -1 when the line is missing, so this also guards the slices taken at the
        // swap below.
        Assert.True(swap > 0);
        Assert.All(lines.Take(swap), l => Assert.True(l.StartsWith("old.", StringComparison.Ordinal) || l.StartsWith("keeper.", StringComparison.Ordinal)));
        // Take(3) leaves out the frame and after lines that Keeper goes on writing.
        Assert.Equal(new[] { "keeper.created", "keeper.activated", "keeper.first" }, lines.Where(l => l.StartsWith("keeper.", StringComparison.Ordinal)).Take(3));
        // The features wake together at the swap, in the order they were built, although MainA was
        // built two frames before MainB.
        Assert.Equal(new[] { "mainA.created", "mainA.activated", "mainB.created", "mainB.activated" },
            lines.Skip(swap + 1).Where(l => l.StartsWith("main", StringComparison.Ordinal)));
    }

    [Fact]
    public void KeptObjectsSurviveTheNextSceneChange()
    {
        var load = Stage.LoadSceneAsync("Main");
        while (!load.IsDone) _host.Step(0.01f);
        var keeper = Stage.FindObject("Keeper")!;
        // No step is needed before the checks, because a load between frames swaps at once.
        Stage.LoadScene("Start");
        Assert.False(keeper.IsDestroyed);
        Assert.Same(Stage.PersistentScene, keeper.Scene);
        Assert.Null(Stage.FindObject("MainA"));
        Assert.NotNull(Stage.FindObject("StartRoot"));
        Assert.True(keeper.GetFeature<Recorder>()!.IsActive);
    }

    [Fact]
    public void ARoutineCanYieldALoadInFlight()
    {
        var driver = new SceneObject("Driver", Stage).Record(_j, "driver");
        // The routine runs on this feature, so its owner has to outlive the swap for the routine
        // to resume.
        driver.Owner.KeepAcrossScenes();
        // A negative value means the routine has not resumed yet. It also ends the loop below,
        // since progress is never negative.
        var after = -1f;
        System.Collections.IEnumerator Body()
        {
            var load = Stage.LoadSceneAsync("Main");
            yield return load;
            after = load.Progress;
        }
        driver.StartRoutine(Body());
        for (var i = 0; i < 10 && after < 0; i++) _host.Step(0.01f);
        Assert.Equal(1f, after);
        Assert.Equal("Main", Stage.ActiveScene.Name);
    }

    /// <summary>
    /// One name was never registered and the other has a throwing builder. Both give a load that is
    /// done and failed, with the cause logged and not thrown at the caller.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "is not registered")]
    [InlineData("Broken", "bad scene")]
    public void AFailedLoadKeepsTheOldScene(string scene, string logged)
    {
        var errors = new List<string>();
        using var _ = Log.Listen((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        var old = new SceneObject("Old", Stage);
        var load = Stage.LoadScene(scene);
        _host.Step(0.01f);
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        Assert.False(old.IsDestroyed);
        Assert.Equal("Untitled", Stage.ActiveScene.Name);
        Assert.Contains(errors, e => e.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void ANewerLoadReplacesOneInFlight()
    {
        var first = Stage.LoadSceneAsync("Main");
        _host.Step(0.01f);
        var second = Stage.LoadSceneAsync("Start");
        // The first load is marked failed by the second call itself, before another frame runs.
        Assert.True(first.IsDone && first.Failed);
        _host.Step(0.01f);
        _host.Step(0.01f);
        Assert.True(second.IsDone && !second.Failed);
        Assert.Equal("Start", Stage.ActiveScene.Name);
        // The first load had already built MainA in its one frame. Searching inactive objects as
        // well shows that it was discarded and not merely left asleep.
        Assert.Null(Stage.FindObject("MainA", includeInactive: true));
    }
}
