using System.Collections;
using TapTree.Engine.Routines;

namespace TapTree.Engine.Core;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>. The stage calls its hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the feature first finds itself on a live, active object
/// (at once when added to one, otherwise on the first activation).</item>
/// <item><see cref="OnActivated"/> each time it becomes active (enabled and its object active in hierarchy).</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame pass it takes part in.</item>
/// <item>Every frame: <see cref="OnFixedStep"/> (zero or more times), <see cref="OnFrame"/>, routines,
/// <see cref="OnAfterFrame"/>.</item>
/// <item><see cref="OnDeactivated"/> when it stops being active, and before destruction.</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which it or its object was destroyed
/// (only if <see cref="OnCreated"/> ran).</item>
/// </list>
/// <see cref="OnAppPaused"/> and <see cref="OnAppQuitting"/> reach every live feature, active or not.
/// Features added during a pass join from the next pass; features destroyed during a pass are skipped
/// for the rest of it.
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
    /// Starts a routine owned by this feature. It advances right away to its first wait and stops
    /// when the feature is deactivated or destroyed. Returns null when the feature is not active.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (!IsActive)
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

    public void StopAllRoutines() => Routines?.StopAll();
}
