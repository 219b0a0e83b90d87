using System.Collections;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Routines;

/// <summary>
/// A routine resumed by its owner's stage once per frame. It may yield:
/// null (the next frame), a <see cref="Wait"/> (seconds, a condition, frames), a <see cref="Task"/>,
/// another <see cref="IEnumerator"/> (run as a nested routine), another <see cref="Routine"/> or an
/// <see cref="IWaitable"/> (a web call, a scene load). Anything else waits one frame.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private long _steppedFrame = -1;
    private bool _stepping;

    internal Routine(Feature owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Feature Owner { get; }

    /// <summary>Finished, stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; its pending finally blocks (and using blocks) run, now or when its current step returns.</summary>
    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        if (!_stepping) Unwind();
    }

    private void Unwind()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is not IDisposable body) continue;
            try
            {
                body.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {Owner.GetType().Name} on \"{Owner.Owner.Name}\" failed while stopping: {e}");
            }
        }
    }

    /// <summary>Advances while the current wait is over; returns false once finished.</summary>
    internal bool Step(FrameTime time)
    {
        if (IsDone) return false;
        // At most one step per frame: a routine started during a frame pass resumes on the next frame.
        if (_steppedFrame == time.FrameCount) return true;
        if (!WaitOver(time)) return true;
        _steppedFrame = time.FrameCount;
        _stepping = true;
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                _waitingOn = yielded;
                if (yielded is Wait w) w.Begin(time);
                return true;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Routine of {Owner.GetType().Name} on \"{Owner.Owner.Name}\" failed: {e}");
        }
        finally
        {
            _stepping = false;
            if (IsDone) Unwind();
        }
        IsDone = true;
        Unwind();
        return false;
    }

    private bool WaitOver(FrameTime time)
    {
        switch (_waitingOn)
        {
            case null:
                return true;
            case Wait w when !w.IsOver(time):
                return false;
            case Task t when !t.IsCompleted:
                return false;
            case Routine r when !r.IsDone:
                return false;
            case IWaitable w when !w.IsDone:
                return false;
        }
        _waitingOn = null;
        return true;
    }
}

/// <summary>The routines of one feature.</summary>
internal sealed class RoutineSet(Feature owner)
{
    private readonly List<Routine> _routines = new();

    public Routine Start(IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        routine.Step(owner.Time);
        return routine;
    }

    /// <summary>Stopped routines leave the list at the end of the next tick, so a tick never loses its place.</summary>
    public void Stop(Routine routine) => routine.Stop();

    public void StopAll()
    {
        foreach (var r in _routines) r.Stop();
    }

    /// <summary>Resumes each routine once; routines started during this tick wait for the next.</summary>
    public void Tick()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++) _routines[i].Step(owner.Time);
        _routines.RemoveAll(static r => r.IsDone);
    }
}
