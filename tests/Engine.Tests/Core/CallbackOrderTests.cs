/*
 * Pins down the order in which the stage calls a feature's hooks, both within a frame and over the
 * feature's life. Tests attach Recorder features, which write "Label.hook" lines into a shared
 * Journal, then step the host one frame at a time and compare the lines taken since the last
 * check. Taking the lines also empties the journal, so a test usually runs one frame and discards
 * its lines to get creation and first-frame hooks out of the way. Actions hung on a recorder let a
 * test create, destroy, reactivate or throw in the middle of a pass, where ordering matters most.
 */
using System.Collections;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Core;

public class CallbackOrderTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());
    private readonly Journal _j = new();

    // Fixed steps only where a test asks for them.
    public CallbackOrderTests() => Stage.Time.FixedDelta = 1f;

    private Stage Stage => _host.Stage;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default of 0.01 seconds is far below the fixed step of 1 second set in the constructor,
    /// so a handful of frames adds no "fixed" lines to the journal.
    /// </summary>
    private void Frame(float delta = 0.01f) => _host.Step(delta);

    [Fact]
    public void OneFeatureGoesThroughItsWholeLifeInOrder()
    {
        var o = new SceneObject("A", Stage);
        o.Record(_j, "A");
        // Both hooks run inside AddFeature, before any frame.
        Assert.Equal(new[] { "A.created", "A.activated" }, _j.Take());
        Frame();
        Assert.Equal(new[] { "A.first", "A.frame", "A.after" }, _j.Take());
        Frame();
        Assert.Equal(new[] { "A.frame", "A.after" }, _j.Take());
        o.Destroy();
        Assert.False(o.IsDestroyed);
        Assert.Empty(_j.Take());
        Frame();
        Assert.True(o.IsDestroyed);
        // Destroyed between frames: it sits out the frame and goes at its end.
        Assert.Equal(new[] { "A.deactivated", "A.destroyed" }, _j.Take());
    }

    [Fact]
    public void PassesWalkFeaturesInTheOrderTheyWereAdded()
    {
        new SceneObject("A", Stage).Record(_j, "A");
        var b = new SceneObject("B", Stage);
        b.Record(_j, "B1");
        b.Record(_j, "B2");
        _j.Take();
        Frame();
        // A pass finishes for all three features before the next pass begins, so the lines are
        // grouped by hook and not by object.
        Assert.Equal(new[] { "A.first", "B1.first", "B2.first", "A.frame", "B1.frame", "B2.frame", "A.after", "B1.after", "B2.after" },
            _j.Take());
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndComeBeforeTheFrameHook()
    {
        Stage.Time.FixedDelta = 0.02f;
        new SceneObject("A", Stage).Record(_j, "A");
        _j.Take();
        // 0.05 seconds hold two steps of 0.02 and leave 0.01, which is carried into the next
        // frame.
        Frame(0.05f);
        Assert.Equal(new[] { "A.first", "A.fixed", "A.fixed", "A.frame", "A.after" }, _j.Take());
        Frame(0.03f); // 0.01 left over + 0.03
        Assert.Equal(new[] { "A.fixed", "A.fixed", "A.frame", "A.after" }, _j.Take());
        Stage.Time.Scale = 0;
        // At scale zero no scaled time passes, so no fixed step comes due, yet the frame and after
        // hooks still run.
        Frame(0.05f);
        Assert.Equal(new[] { "A.frame", "A.after" }, _j.Take());
    }

    [Fact]
    public void AFrameRunsHooksThenRoutinesThenSystemsThenPostedWorkThenAfterHooks()
    {
        var a = new SceneObject("A", Stage).Record(_j, "A");
        Stage.AddSystem(new JournalSystem(_j, "system1"));
        Stage.AddSystem(new JournalSystem(_j, "system2"));
        Frame();
        // The routine runs to its first yield right here, so its first line is written outside a
        // frame. The next frame and the Take below clear that away before the order is measured.
        a.StartRoutine(Steps());
        Frame();
        _j.Take();
        // Posts through the synchronization context that is current during the frame. The callback
        // is queued, not run on the spot, and comes after the systems but before the after hooks
        // of the same frame.
        a.WhenFrame = _ => SynchronizationContext.Current!.Post(_ => _j.Add("posted"), null);
        Frame();
        Assert.Equal(new[] { "A.frame", "routine", "system1", "system2", "posted", "A.after" }, _j.Take());

        // Never finishes, so it resumes once in each frame and adds one line each time.
        IEnumerator Steps()
        {
            while (true)
            {
                _j.Add("routine");
                yield return null;
            }
        }
    }

    private sealed class JournalSystem(Journal journal, string label) : IStageSystem
    {
        public void Update(Stage stage) => journal.Add(label);
    }

    [Fact]
    public void AHitchCatchesUpAtMostEightFixedStepsAndDropsTheRest()
    {
        Stage.Time.FixedDelta = 0.02f;
        new SceneObject("A", Stage).Record(_j, "A");
        Frame();
        _j.Take();
        Frame(5f);
        // 5 seconds would be 250 steps of 0.02, but the frame stops at eight so that one long
        // stall can't cause ever longer frames.
        Assert.Equal(8, _j.Take().Count(e => e == "A.fixed"));
        // The backlog is gone: the next normal frame gets its one step, not a burst.
        Frame(0.02f);
        Assert.Equal(new[] { "A.fixed", "A.frame", "A.after" }, _j.Take());
    }

    [Fact]
    public void FeatureCreatedDuringAPassStartsOnTheNextFrame()
    {
        var a = new SceneObject("A", Stage).Record(_j, "A");
        Frame();
        _j.Take();
        // The action clears itself after its first run, otherwise each later frame would create
        // another C.
        a.WhenFrame = _ =>
        {
            new SceneObject("C", Stage).Record(_j, "C");
            a.WhenFrame = null;
        };
        Frame();
        // C is created and activated at once inside A's hook, but it misses even the after pass
        // that is still to come in this frame.
        Assert.Equal(new[] { "A.frame", "C.created", "C.activated", "A.after" }, _j.Take());
        Frame();
        // The first-frame pass comes ahead of the frame pass, so C.first precedes A.frame although
        // A was added earlier.
        Assert.Equal(new[] { "C.first", "A.frame", "C.frame", "A.after", "C.after" }, _j.Take());
    }

    [Fact]
    public void FeatureDestroyedDuringAPassIsSkippedForTheRestOfIt()
    {
        var a = new SceneObject("A", Stage).Record(_j, "A");
        var b = new SceneObject("B", Stage).Record(_j, "B");
        Frame();
        _j.Take();
        // Both requests are made in A's frame hook, before the pass reaches B. B therefore gets
        // neither its frame nor its after hook, and A gets no after hook either.
        a.WhenFrame = self =>
        {
            b.Owner.Destroy();
            self.Destroy();
        };
        Frame();
        // Teardown does not follow the order of the requests: B's object was asked to go first,
        // but A's feature is torn down before it.
        Assert.Equal(new[] { "A.frame", "A.deactivated", "A.destroyed", "B.deactivated", "B.destroyed" }, _j.Take());
        Assert.True(b.IsDestroyed);
        Assert.False(a.Owner.IsDestroyed); // only the feature went
        Assert.Empty(a.Owner.Features);
    }

    [Fact]
    public void DestroyingAnObjectTearsDownEveryFeatureAndChild()
    {
        var parent = new SceneObject("P", Stage);
        parent.Record(_j, "P1");
        parent.Record(_j, "P2");
        new SceneObject("C", parent).Record(_j, "C");
        Frame();
        _j.Take();
        parent.Destroy();
        Frame();
        // The object's own features go first, in the order they were added, each one deactivated
        // and destroyed before the next is touched. The child's feature follows.
        Assert.Equal(new[] { "P1.deactivated", "P1.destroyed", "P2.deactivated", "P2.destroyed", "C.deactivated", "C.destroyed" },
            _j.Take());
        Assert.Equal(0, Stage.LiveFeatureCount);
        Assert.DoesNotContain(parent, Stage.ActiveScene.RootObjects);
    }

    [Fact]
    public void DestroyHooksMayDestroyMoreInTheSameFrame()
    {
        var a = new SceneObject("A", Stage).Record(_j, "A");
        var b = new SceneObject("B", Stage).Record(_j, "B");
        // Queues another destruction while the end-of-frame teardown is already under way. That
        // teardown has to pick up the new request instead of leaving it for the next frame.
        a.WhenDestroyed = _ => b.Owner.Destroy();
        Frame();
        _j.Take();
        a.Owner.Destroy();
        Frame();
        Assert.True(b.IsDestroyed);
        // B still ran its full frame, because nothing had asked for its destruction until A's
        // destroyed hook.
        Assert.Equal(new[] { "B.frame", "B.after", "A.deactivated", "A.destroyed", "B.deactivated", "B.destroyed" }, _j.Take());
    }

    [Fact]
    public void DeactivationPausesAndReactivationResumesWithoutASecondStart()
    {
        var parent = new SceneObject("P", Stage);
        var child = new SceneObject("C", parent);
        child.Record(_j, "C");
        Frame();
        _j.Take();

        // Only the parent is switched off; the child becomes inactive through it, and its feature
        // is deactivated too.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Frame();
        Assert.Equal(new[] { "C.deactivated" }, _j.Take());

        parent.SetActive(true);
        Frame();
        // Neither "created" nor "first" comes again, as those hooks belong to the feature's life
        // and not to an activation.
        Assert.Equal(new[] { "C.activated", "C.frame", "C.after" }, _j.Take());
    }

    [Fact]
    public void DisablingAFeatureKeepsItCreatedButOutOfThePasses()
    {
        var r = new SceneObject("A", Stage).Record(_j, "A");
        Frame();
        _j.Take();
        r.Enabled = false;
        Frame();
        // Pausing goes through the backend, so the host has to step once before features hear of
        // it.
        _host.Backend.As<HeadlessBackend>().IsPaused = true;
        Frame();
        r.Enabled = true;
        // A disabled feature still receives the pause, unlike frame hooks. Enabling it again
        // activates it at once, with no frame needed.
        Assert.Equal(new[] { "A.deactivated", "A.paused", "A.activated" }, _j.Take());
    }

    [Fact]
    public void FeatureOnAnInactiveObjectWaitsForActivationToBeCreated()
    {
        var o = new SceneObject("A", Stage);
        o.SetActive(false);
        // Creation is put off while the owner is inactive. Until then the feature hears neither
        // frames nor pauses, and SetActive(true) runs both hooks on the spot.
        var r = o.Record(_j, "A");
        Frame();
        Stage.NotifyPaused(true);
        Assert.Empty(_j.Take());
        o.SetActive(true);
        Assert.Equal(new[] { "A.created", "A.activated" }, _j.Take());

        var never = new SceneObject("N", Stage);
        never.SetActive(false);
        never.Record(_j, "N");
        // This feature was never created, so destroying it must not run its deactivated or
        // destroyed hooks either.
        never.Destroy();
        Frame();
        Assert.DoesNotContain(_j.Take(), l => l.StartsWith("N.", StringComparison.Ordinal));
        Assert.True(r.IsActive);
    }

    [Fact]
    public void DeactivatingInTheCreatedHookLeavesTheFeatureInactive()
    {
        var o = new SceneObject("A", Stage);
        // The created hook switches the owner off before activation would follow, so the stage has
        // to look at the active state again after that hook.
        var f = o.AddFeature<HidesItselfWhenCreated>();
        Assert.False(o.ActiveSelf);
        Assert.False(f.IsActive);
        Assert.Equal(0, f.Activations);
        Frame();
        Assert.Equal(0, f.Frames);
    }

    [Fact]
    public void ReactivatedDuringAFrameTakesPartInTheLaterPasses()
    {
        var a = new SceneObject("A", Stage).Record(_j, "A");
        var b = new SceneObject("B", Stage).Record(_j, "B");
        Frame();
        b.Owner.SetActive(false);
        _j.Take();
        // B comes after A in the pass, so once reactivated it still gets its frame hook in this
        // frame. It has had its first frame already, unlike a feature that is newly created during
        // a pass.
        a.WhenFrame = _ => b.Owner.SetActive(true);
        Frame();
        Assert.Equal(new[] { "A.frame", "B.activated", "B.frame", "A.after", "B.after" }, _j.Take());
    }

    [Fact]
    public void PauseAndQuitReachCreatedFeaturesActiveOrNot()
    {
        new SceneObject("A", Stage).Record(_j, "A");
        var b = new SceneObject("B", Stage);
        b.Record(_j, "B");
        b.SetActive(false);
        _j.Take();
        Stage.NotifyPaused(true);
        Stage.NotifyPaused(false);
        Stage.NotifyQuitting();
        // The second call must add no lines, as the quitting hooks run once.
        Stage.NotifyQuitting();
        Assert.Equal(new[] { "A.paused", "B.paused", "A.resumed", "B.resumed", "A.quitting", "B.quitting" }, _j.Take());
        Assert.True(Stage.IsQuitting);
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheFrameGoesOn()
    {
        var errors = new List<string>();
        // Log is reached statically, so the listener is disposed with the test to keep it from
        // hearing later ones.
        using var _ = Log.Listen((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        var a = new SceneObject("A", Stage).Record(_j, "A");
        new SceneObject("B", Stage).Record(_j, "B");
        a.WhenFrame = _ => throw new InvalidOperationException("boom");
        Frame();
        Assert.Contains("B.frame", _j.Lines);
        Assert.Contains("B.after", _j.Lines);
        // The logged text has to carry both the exception's message and the quoted name of the
        // object, so that the failing feature can be found.
        Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal) && e.Contains("\"A\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts activations and frames in fields, so zero in both shows that neither hook ran after
    /// the created hook hid the owner.
    /// </summary>
    private sealed class HidesItselfWhenCreated : Feature
    {
        public int Activations, Frames;
        protected internal override void OnCreated() => Owner.SetActive(false);
        protected internal override void OnActivated() => Activations++;
        protected internal override void OnFrame() => Frames++;
    }
}

internal static class BackendExtensions
{
    /// <summary>
    /// A plain cast, so a host running on another kind of backend fails here with an
    /// InvalidCastException.
    /// </summary>
    public static T As<T>(this IHostBackend backend) where T : class, IHostBackend => (T)backend;
}
