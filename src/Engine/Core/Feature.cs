using System.Collections;
using TapTree.Engine.Routines;

namespace TapTree.Engine.Core;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>. The stage calls its hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the feature first finds itself on an object that is active in
/// a live scene: at once when added to one, otherwise on the object's first activation (or when an
/// asynchronously built scene goes live). It runs even when <see cref="Enabled"/> is false.</item>
/// <item><see cref="OnActivated"/> right after it, and again each time the feature becomes active
/// (enabled and its object active in hierarchy).</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame that begins with the feature active.</item>
/// <item>Every frame, while active: <see cref="OnFixedStep"/> zero or more times (one per
/// <see cref="FrameTime.FixedDelta"/> of scaled time, at most 8), <see cref="OnFrame"/>, its routines,
/// then, after the stage systems, <see cref="OnAfterFrame"/>.</item>
/// <item><see cref="OnDeactivated"/> when it stops being active, and before destruction; its routines stop first.</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which it or its object was destroyed
/// (only if <see cref="OnCreated"/> ran). Destroyed between frames, it goes at the end of the next frame.</item>
/// </list>
/// One frame (<see cref="Stage.Update"/>) runs: posted work of the main-loop context, first frames,
/// fixed steps, frame hooks, routines, stage systems, posted work again, after-frame hooks, deferred
/// destruction, then one step of a pending scene load. Each pass walks the features that were live when
/// the frame began, in the order they were added: features added during a frame join from the next
/// frame; features destroyed or deactivated during a pass are skipped for the rest of the frame, and
/// ones re-activated during it take part again in its later passes.
/// <see cref="OnAppPaused"/> and <see cref="OnAppQuitting"/> reach every created feature not yet destroyed,
/// active or not. A hook that throws is logged and the frame goes on.
/// </summary>
public abstract class Feature
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool IsActiveNow;
    internal bool DestroyPending;
    internal RoutineSet? Routines;

    /// <summary>The object this feature is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Stage Stage => Owner.Stage;

    public FrameTime Time => Owner.Stage.Time;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the feature wants to run; it runs only while its object is active in hierarchy too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Stage.Refresh(this);
        }
    }

    /// <summary>Enabled, alive and on an object that is active in hierarchy.</summary>
    public bool IsActive => IsActiveNow && !DestroyPending;

    /// <summary>What <see cref="IsActive"/> is about to become: true from the created hook on.</summary>
    internal bool CanRun => !IsDestroyed && !DestroyPending && _enabled && Owner.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPaused(bool paused) { }
    protected internal virtual void OnAppQuitting() { }

    /// <summary>Destroys this feature (not its object) at the end of the frame.</summary>
    public void Destroy() => Owner.Stage.DestroyFeature(this);

    /// <summary>
    /// Starts a routine owned by this feature. It advances right away to its first wait, resumes no
    /// earlier than the next frame, and stops when the feature is deactivated or destroyed. Works from
    /// <see cref="OnCreated"/> on; returns null (and logs) when the feature cannot run.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (!CanRun)
        {
            Platform.Log.Warning($"Routine not started: {GetType().Name} on \"{Owner.Name}\" is not active");
            return null;
        }
        Routines ??= new RoutineSet(this);
        return Routines.Start(routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Routines?.Stop(routine);
    }
}
