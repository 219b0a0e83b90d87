using TapTree.Engine.Platform;

namespace TapTree.Sdks.Shared;

/// <summary>
/// The one worker thread on which an SDK raises its events, in due-time order (first come first
/// served for equal times). Real SDKs call back on their own threads; so do ours, so that callers
/// must hand results back to the main loop themselves. Each piece of work runs in the execution
/// context of the code that posted it, so it belongs to the run that asked for it.
/// </summary>
public sealed class SdkDispatcher
{
    private readonly object _gate = new();
    private readonly List<(long Due, long Seq, Action Work, ExecutionContext? Context)> _pending = new();
    private readonly string _name;
    private Thread? _thread;
    private long _seq;

    public SdkDispatcher(string name) => _name = name;

    /// <summary>Runs <paramref name="work"/> on the worker thread after <paramref name="delay"/>.</summary>
    public void Post(Action work, TimeSpan delay = default)
    {
        var due = Environment.TickCount64 + (long)Math.Max(0, delay.TotalMilliseconds);
        lock (_gate)
        {
            var item = (due, _seq++, work, ExecutionContext.Capture());
            var at = _pending.FindIndex(p => p.Due > due);
            if (at < 0) _pending.Add(item);
            else _pending.Insert(at, item);
            EnsureThread();
            Monitor.PulseAll(_gate);
        }
    }

    private void EnsureThread()
    {
        if (_thread != null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = _name };
        _thread.Start();
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            ExecutionContext? context;
            lock (_gate)
            {
                while (true)
                {
                    if (_pending.Count > 0)
                    {
                        var wait = _pending[0].Due - Environment.TickCount64;
                        if (wait <= 0) break;
                        Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
                    }
                    else Monitor.Wait(_gate);
                }
                (_, _, work, context) = _pending[0];
                _pending.RemoveAt(0);
            }
            try
            {
                if (context == null) work();
                else ExecutionContext.Run(context, static w => ((Action)w!)(), work);
            }
            catch (Exception e)
            {
                // A listener's fault must not stop the SDK's thread, as with any real SDK.
                Log.Error($"{_name}: an event handler failed: {e}");
            }
        }
    }
}
