using System.Collections;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Routines;

namespace KorSDK;

/// <summary>
/// Holds queued server calls until the device can reach the network, then runs one per frame.
/// Callers wrap a call in an action and submit the same action again when no reply came.
/// </summary>
public sealed class NetWork : Feature
{
    /// <summary>Guards the queue; re-entrant, so a running action may queue again.</summary>
    private readonly object locker = new();

    private readonly Queue<Action> _Queue = new();

    /// <summary>The single queue, made on first use on an object named "NetWork" that survives scene changes.</summary>
    public static NetWork Instance
    {
        get
        {
            var stage = Stage.Current ?? throw new InvalidOperationException("NetWork: no stage is running");
            var known = stage.Local<Known>();
            if (known.Queue is { IsDestroyed: false } current) return current;
            var holder = new SceneObject("NetWork", stage);
            holder.KeepAcrossScenes();
            known.Queue = holder.AddFeature<NetWork>();
            return known.Queue;
        }
    }

    /// <summary>Actions waiting for the network.</summary>
    public int Count
    {
        get { lock (locker) return _Queue.Count; }
    }

    /// <summary>Queues the action.</summary>
    public void Execute(Action action)
    {
        lock (locker) _Queue.Enqueue(action);
    }

    /// <summary>Queues the action after <paramref name="delay"/> seconds of game time.</summary>
    public void Execute(Action action, float delay)
    {
        if (Stage.Context.IsMainThread) StartRoutine(ExecuteDelay(action, delay));
        // Routines belong to the main loop: start this one there.
        else Stage.Context.Post(_ => StartRoutine(ExecuteDelay(action, delay)), null);
    }

    private IEnumerator ExecuteDelay(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        Execute(action);
    }

    protected override void OnFrame()
    {
        lock (locker)
        {
            if (_Queue.Count == 0 || !AppInfo.IsInternetReachable) return;
            var action = _Queue.Dequeue();
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }

    /// <summary>The queue a stage has handed out.</summary>
    private sealed class Known
    {
        public NetWork? Queue;
    }
}
