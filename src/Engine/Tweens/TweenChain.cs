namespace TapTree.Engine.Tweens;

/// <summary>
/// Tweens and calls laid out on one time line: <see cref="Then"/> appends, <see cref="With"/> runs
/// alongside the last appended one, <see cref="Wait"/> leaves a gap, <see cref="Call"/> runs an action
/// at that point. The chain owns the tweens put into it; build it in the frame it was made.
/// Easing does not apply to a chain as a whole, only to the tweens in it. When an object that one of
/// its tweens changes is destroyed, the whole chain stops, so its later calls never run.
/// </summary>
public sealed class TweenChain : Tween
{
    private readonly List<Step> _steps = new();
    private float _lastStart;
    private float _cursor = -1f;

    internal TweenChain() : base(0f) { }

    public TweenChain Then(Tween tween)
    {
        _lastStart = Duration;
        return Put(Duration, tween);
    }

    /// <summary>Plays <paramref name="tween"/> at the same time as the tween appended last.</summary>
    public TweenChain With(Tween tween) => Put(_lastStart, tween);

    /// <summary>Plays <paramref name="tween"/> at <paramref name="at"/> seconds into the chain.</summary>
    public TweenChain Insert(float at, Tween tween) => Put(Math.Max(0f, at), tween);

    public TweenChain Wait(float seconds)
    {
        Grow();
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the chain reaches this point, each round.</summary>
    public TweenChain Call(Action action)
    {
        Grow();
        Insert(new Step(Duration, null, action));
        return this;
    }

    private TweenChain Put(float at, Tween tween)
    {
        Grow();
        if (tween == this || tween.Chain != null) throw new InvalidOperationException("The tween already belongs to a chain");
        if (tween.HasBegun) throw new InvalidOperationException("Only a fresh tween can join a chain");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween that repeats forever cannot join a chain");
        tween.Chain = this;
        Insert(new Step(at, tween, null));
        Duration = Math.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    private void Grow()
    {
        if (HasBegun) throw new InvalidOperationException("The chain has already begun");
    }

    private void Insert(Step step)
    {
        // Ordered by start time; equal starts keep the order they were added in.
        var i = _steps.Count;
        while (i > 0 && _steps[i - 1].At > step.At) i--;
        _steps.Insert(i, step);
    }

    public override bool IsBoundTo(Core.SceneObject obj)
    {
        if (base.IsBoundTo(obj)) return true;
        foreach (var s in _steps)
            if (s.Tween?.IsBoundTo(obj) == true) return true;
        return false;
    }

    internal override bool LostTarget
    {
        get
        {
            if (base.LostTarget) return true;
            for (var i = 0; i < _steps.Count; i++)
                if (_steps[i].Tween is { } t && t.LostTarget) return true;
            return false;
        }
    }

    protected override void Begin() { }

    protected override void Render(float time)
    {
        if (time >= _cursor) Forward(time);
        else Backward(time);
        _cursor = time;
    }

    private void Forward(float time)
    {
        for (var i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (s.Action != null)
            {
                if (s.At > _cursor && s.At <= time) s.Action();
                continue;
            }
            // Not yet reached this round: a rewind has already shown its start.
            var local = time - s.At;
            if (local < 0f) continue;
            s.Tween!.SetTime(Math.Min(local, s.Tween.TotalDuration));
        }
    }

    private void Backward(float time)
    {
        for (var i = _steps.Count - 1; i >= 0; i--)
        {
            var t = _steps[i].Tween;
            if (t == null || !t.HasBegun) continue;
            t.SetTime(Math.Clamp(time - _steps[i].At, 0f, t.TotalDuration));
        }
    }

    protected override void Rewind()
    {
        for (var i = _steps.Count - 1; i >= 0; i--) _steps[i].Tween?.Restart();
        _cursor = -1f;
    }

    private sealed record Step(float At, Tween? Tween, Action? Action);
}
