using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tweens;

/// <summary>
/// Plays a stage's tweens once per frame, after routines. Tweens made while it runs join on the next
/// frame. A tween whose setter or callback throws is logged and stopped; the others go on.
/// </summary>
public sealed class TweenRunner : IStageSystem
{
    private readonly List<Tween> _playing = new(64);
    private readonly List<Tween> _joining = new(16);
    private bool _updating;

    /// <summary>The stage's runner, added on first use.</summary>
    public static TweenRunner Of(Stage stage)
    {
        var runner = stage.GetSystem<TweenRunner>();
        if (runner != null) return runner;
        runner = new TweenRunner();
        stage.AddSystem(runner);
        return runner;
    }

    /// <summary>Tweens currently played by this runner (chains count once).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _playing)
                if (t.IsAlive && t.Chain == null) n++;
            return n + _joining.Count;
        }
    }

    internal void Add(Tween tween) => (_updating ? _joining : _playing).Add(tween);

    public void Update(Stage stage)
    {
        var scaled = stage.Time.Delta;
        var real = stage.Time.UnscaledDelta;
        _updating = true;
        var kept = 0;
        try
        {
            for (var i = 0; i < _playing.Count; i++)
            {
                var t = _playing[i];
                if (t.Chain != null || !Step(t, t.UsesRealTime ? real : scaled)) continue;
                _playing[kept++] = t;
            }
        }
        finally
        {
            _playing.RemoveRange(kept, _playing.Count - kept);
            _updating = false;
            _playing.AddRange(_joining);
            _joining.Clear();
        }
    }

    private static bool Step(Tween t, float delta)
    {
        try
        {
            return t.Advance(delta);
        }
        catch (Exception e)
        {
            Log.Error($"Tween {t.GetType().Name} failed and was stopped: {e}");
            t.Stop();
            return false;
        }
    }

    /// <summary>Stops every tween that changes <paramref name="obj"/>.</summary>
    public int StopAll(SceneObject obj, bool complete = false)
    {
        var stopped = 0;
        // Completing may start new tweens; those join the list and are left alone.
        var count = _playing.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _playing[i];
            if (!t.IsAlive || t.Chain != null || !t.IsBoundTo(obj)) continue;
            t.Stop(complete);
            stopped++;
        }
        foreach (var t in _joining.ToArray())
        {
            if (!t.IsAlive || !t.IsBoundTo(obj)) continue;
            t.Stop(complete);
            stopped++;
        }
        return stopped;
    }
}
