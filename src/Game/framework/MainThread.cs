using System.Collections;
using TapTree.Engine.Core;
using TapTree.Engine.Routines;

namespace Loom;

/// <summary>
/// A queue that any thread may fill and that runs on the main loop, drained once per frame under its
/// lock. It also relays the application pause callback. The first <see cref="Instance"/> request must
/// come from the main thread, because the holder is a scene object.
/// </summary>
public sealed class MainThread : Feature
{
    private static readonly object _Locker = new();
    private static MainThread? _Instance;

    private readonly Queue<Action> _Queue = new();

    /// <summary>True when the application goes to the background, false when it returns.</summary>
    public event Action<bool>? OnApplicationPauseEvent;

    public static MainThread Instance
    {
        get
        {
            var instance = Volatile.Read(ref _Instance);
            if (IsCurrent(instance)) return instance!;
            lock (_Locker)
            {
                if (!IsCurrent(_Instance))
                {
                    var holder = new SceneObject("MainThread", Stage.Current ?? throw new InvalidOperationException("MainThread: no stage is running"));
                    Volatile.Write(ref _Instance, holder.AddFeature<MainThread>());
                    holder.KeepAcrossScenes();
                }
                return _Instance!;
            }
        }
    }

    /// <summary>Queues the action for the next drain; safe from any thread.</summary>
    public void Execute(Action callback)
    {
        lock (_Queue) _Queue.Enqueue(callback);
    }

    /// <summary>Queues the action once <paramref name="time"/> seconds of game time have passed.</summary>
    public void Execute(Action callback, float time)
    {
        if (Stage.Context.IsMainThread) StartRoutine(Delayed(callback, time));
        // Routines belong to the main loop: start this one there.
        else Execute(() => StartRoutine(Delayed(callback, time)));
    }

    protected override void OnFrame()
    {
        lock (_Queue)
        {
            // Actions queued by an action run in this same drain.
            while (_Queue.Count > 0)
            {
                var action = _Queue.Dequeue();
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Guard.Failed(e);
                }
            }
        }
    }

    protected override void OnAppPaused(bool paused) => OnApplicationPauseEvent?.Invoke(paused);

    private IEnumerator Delayed(Action callback, float time)
    {
        yield return Wait.Seconds(time);
        Execute(callback);
    }

    /// <summary>An instance made on an earlier stage (an earlier run or test) no longer counts.</summary>
    private static bool IsCurrent(MainThread? instance) =>
        instance is { IsDestroyed: false } && instance.Stage == Stage.Current;
}
