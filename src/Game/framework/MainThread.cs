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

    private readonly Queue<Action> _Queue = new();

    /// <summary>True when the application goes to the background, false when it returns.</summary>
    public event Action<bool>? OnApplicationPauseEvent;

    public static MainThread Instance
    {
        get
        {
            var stage = Stage.Current ?? throw new InvalidOperationException("MainThread: no stage is running");
            var known = stage.Local<Known>();
            var instance = Volatile.Read(ref known.Queue);
            if (instance is { IsDestroyed: false }) return instance;
            lock (_Locker)
            {
                if (known.Queue is not { IsDestroyed: false })
                {
                    var holder = new SceneObject("MainThread", stage);
                    Volatile.Write(ref known.Queue, holder.AddFeature<MainThread>());
                    holder.KeepAcrossScenes();
                }
                return known.Queue!;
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

    /// <summary>The queue a stage has handed out; one made on an earlier stage (an earlier run or test) never counts.</summary>
    private sealed class Known
    {
        public MainThread? Queue;
    }
}
