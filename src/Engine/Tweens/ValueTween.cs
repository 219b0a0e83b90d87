using System.Numerics;

namespace TapTree.Engine.Tweens;

/// <summary>
/// Moves one value (up to four numbers: a float, a position, a colour) from where it is when the
/// tween begins to a target, through a getter and a setter.
/// </summary>
public sealed class ValueTween : Tween
{
    private readonly Func<Vector4> _get;
    private readonly Action<Vector4> _set;
    private Vector4 _from;
    private Vector4 _to;
    private bool _relative;

    internal ValueTween(float duration, Func<Vector4> get, Action<Vector4> set, Vector4 to) : base(duration)
    {
        _get = get;
        _set = set;
        _to = to;
    }

    /// <summary>The value at the start, taken when the delay has passed.</summary>
    public Vector4 From => _from;

    public Vector4 To => _to;

    /// <summary>Treats the target as an offset from the start value ("move up by 250").</summary>
    public ValueTween ByOffset()
    {
        if (HasBegun) throw new InvalidOperationException("The tween has already begun");
        _relative = true;
        return this;
    }

    protected override void Begin()
    {
        _from = _get();
        if (_relative) _to += _from;
    }

    protected override void Render(float time)
    {
        var t = Duration > 0f ? time / Duration : 1f;
        _set(Vector4.Lerp(_from, _to, Curves.Evaluate(Easing, t)));
    }
}
