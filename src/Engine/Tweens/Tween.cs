using TapTree.Engine.Core;

namespace TapTree.Engine.Tweens;

/// <summary>How a repeating tween starts its next round.</summary>
public enum LoopStyle
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play forward, then backward along the same curve, and so on.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time: a value moving towards a target, or a chain of them.
/// A tween starts playing on its stage as soon as it is made; set its options in the same frame.
/// Its time line is: <see cref="Delay"/>, then <see cref="Loops"/> rounds of <see cref="Duration"/> each.
/// </summary>
public abstract class Tween
{
    private float _time;
    private int _cycle;
    private Action? _done;
    private TaskCompletionSource<bool>? _finished;
    private SceneObject? _boundObject;
    private Feature? _boundFeature;

    protected Tween(float duration) => Duration = Math.Max(0f, duration);

    /// <summary>Seconds of one round.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds before the first round starts; not repeated by loops.</summary>
    public float Delay { get; internal set; }

    public Easing Easing { get; internal set; } = Curves.Default;

    /// <summary>Number of rounds; -1 repeats forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopStyle LoopStyle { get; internal set; }

    /// <summary>Runs on unscaled time, so it keeps moving while the game's time is slowed or paused.</summary>
    public bool UsesRealTime { get; internal set; }

    /// <summary>Seconds played so far, the delay included.</summary>
    public float Elapsed => _time;

    /// <summary>The delay has passed and the start values were taken.</summary>
    public bool HasBegun { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Stopped before completing (by <see cref="Stop"/> or because its object was destroyed).</summary>
    public bool IsStopped { get; private set; }

    public bool IsAlive => !IsComplete && !IsStopped;

    /// <summary>Delay plus every round; infinity for a tween that repeats forever.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(Loops, 1);

    /// <summary>The chain that plays this tween, if any.</summary>
    public TweenChain? Chain { get; internal set; }

    /// <summary>Completes with true when the tween completes and with false when it is stopped short.</summary>
    public Task<bool> Finished
    {
        get
        {
            if (_finished == null)
            {
                _finished = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                if (IsComplete) _finished.SetResult(true);
                else if (IsStopped) _finished.SetResult(false);
            }
            return _finished.Task;
        }
    }

    internal void AddDoneHandler(Action action) => _done += action;

    internal void Bind(SceneObject? obj, Feature? feature)
    {
        _boundObject = obj;
        _boundFeature = feature;
    }

    internal void BindObject(SceneObject obj) => _boundObject = obj;

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Stop(bool complete = false)
    {
        if (!IsAlive) return;
        if (!complete)
        {
            IsStopped = true;
            _finished?.TrySetResult(false);
            return;
        }
        if (Loops < 0)
        {
            BeginOnce();
            Render(Duration);
            Complete();
        }
        else SetTime(TotalDuration);
    }

    /// <summary>Whether this tween (or one it plays) changes <paramref name="obj"/>.</summary>
    public virtual bool IsBoundTo(SceneObject obj) => _boundObject == obj || _boundFeature?.Owner == obj;

    /// <summary>True once the object or feature this tween changes is destroyed or being destroyed.</summary>
    internal virtual bool LostTarget =>
        _boundObject is { } o && (o.IsDestroyed || o.DestroyPending) ||
        _boundFeature is { } f && (f.IsDestroyed || f.DestroyPending);

    /// <summary>Moves the time on by <paramref name="delta"/>; false once the tween is over.</summary>
    internal bool Advance(float delta)
    {
        if (!IsAlive) return false;
        if (LostTarget)
        {
            Stop();
            return false;
        }
        SetTime(_time + delta);
        return IsAlive;
    }

    /// <summary>Shows the tween as it stands at <paramref name="time"/>; chains also move their tweens backward.</summary>
    internal void SetTime(float time)
    {
        if (IsStopped) return;
        var total = TotalDuration;
        if (IsComplete)
        {
            if (time >= total) return;
            IsComplete = false;
        }
        _time = time;
        if (time < Delay)
        {
            if (HasBegun) Render(0f);
            return;
        }
        BeginOnce();
        Play(time - Delay);
    }

    private void BeginOnce()
    {
        if (HasBegun) return;
        HasBegun = true;
        Begin();
    }

    private void Play(float local)
    {
        var ended = Loops >= 0 && (Duration <= 0f || local >= Duration * Math.Max(Loops, 1));
        var target = ended ? Math.Max(Loops, 1) - 1 : Duration > 0f ? (int)(local / Duration) : 0;
        while (_cycle < target)
        {
            Render(IsBackward(_cycle) ? 0f : Duration);
            _cycle++;
            if (LoopStyle == LoopStyle.Restart) Rewind();
        }
        if (_cycle > target) _cycle = target;
        var within = ended ? Duration : local - _cycle * Duration;
        Render(IsBackward(_cycle) ? Duration - within : within);
        if (ended) Complete();
    }

    private bool IsBackward(int cycle) => LoopStyle == LoopStyle.Yoyo && (cycle & 1) == 1;

    /// <summary>Back to the very start of the time line, keeping the start values already taken.</summary>
    internal void Restart()
    {
        if (IsStopped) return;
        IsComplete = false;
        _cycle = 0;
        _time = 0f;
        if (HasBegun)
        {
            Rewind();
            Render(0f);
        }
    }

    private void Complete()
    {
        IsComplete = true;
        _done?.Invoke();
        _finished?.TrySetResult(true);
    }

    /// <summary>Takes the start values, once, when the delay has passed.</summary>
    protected abstract void Begin();

    /// <summary>Shows the state at <paramref name="time"/> seconds into one round (0 to <see cref="Duration"/>).</summary>
    protected abstract void Render(float time);

    /// <summary>Called when a round starts over.</summary>
    protected virtual void Rewind() { }
}
