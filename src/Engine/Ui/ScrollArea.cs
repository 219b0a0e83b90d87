using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// A viewport onto a larger <see cref="Content"/> rect (a child of this object): dragged with the
/// pointer (with inertia, and a rubber band past the ends), scrolled by the wheel, clipped to the
/// viewport for drawing and for the pointer. Buttons inside still click; a drag that starts on
/// them scrolls instead.
/// </summary>
public sealed class ScrollArea : UiElement, IDragHandler, IScrollHandler, IChildDrawScope, IClipsPointer
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastNotified = new(float.NaN);

    /// <summary>The scrolled rect; a direct child, usually anchored to the top and as tall as what it holds.</summary>
    public UiRect? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the fling speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Lets the content be pulled past its ends and springs it back; off clamps it.</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>Reference pixels per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => _velocity;

    /// <summary>0 to 1 per axis: x 0 at the left end, y 1 at the top end (0 at the bottom).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return new Vector2(0, 1);
            var (view, bounds) = (LocalRect, ContentBounds());
            var rangeX = bounds.Width - view.Width;
            var rangeY = bounds.Height - view.Height;
            var x = rangeX > 0 ? Math.Clamp((view.X - bounds.X) / rangeX, 0, 1) : 0;
            var y = rangeY > 0 ? Math.Clamp(1 - (view.Y - bounds.Y) / rangeY, 0, 1) : 1;
            return new Vector2(x, y);
        }
        set
        {
            if (Content == null) return;
            var (view, bounds) = (LocalRect, ContentBounds());
            var shift = Vector2.Zero;
            if (bounds.Width > view.Width) shift.X = view.X - Math.Clamp(value.X, 0, 1) * (bounds.Width - view.Width) - bounds.X;
            if (bounds.Height > view.Height) shift.Y = view.Y - (1 - Math.Clamp(value.Y, 0, 1)) * (bounds.Height - view.Height) - bounds.Y;
            _velocity = Vector2.Zero;
            MoveContent(shift);
        }
    }

    /// <summary>Where the content rect sits in this object's space.</summary>
    public RectF ContentBounds()
    {
        if (Content == null) return default;
        Content.Sync();
        return Content.Rect.Offset(Content.Owner.LocalPosition);
    }

    /// <summary>Top edge of the viewport in this object's space.</summary>
    public float ViewTop() => LocalRect.Y;

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // From where the press began, so the distance before the drag threshold is not lost.
        _pointerStart = Owner.WorldToLocal(e.PressPosition);
        _contentStart = Content.Owner.LocalPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null) return;
        var delta = Mask(Owner.WorldToLocal(e.Position) - _pointerStart);
        var before = Content.Owner.LocalPosition;
        Content.Owner.LocalPosition = _contentStart + delta;
        var over = Overshoot();
        if (over != Vector2.Zero)
            Content.Owner.LocalPosition += Elastic ? over - Rubber(over, LocalRect.Size) : over;
        var dt = Math.Max(Time.UnscaledDelta, 1e-3f);
        var frameVelocity = (Content.Owner.LocalPosition - before) / dt;
        _velocity = Vector2.Lerp(_velocity, frameVelocity, Math.Clamp(dt * 10, 0, 1));
        Notify();
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        var step = e.Wheel * WheelStep;
        var shift = Vertical ? new Vector2(0, step) : new Vector2(step, 0);
        _velocity = Vector2.Zero;
        Content.Owner.LocalPosition += Mask(shift);
        Content.Owner.LocalPosition += Overshoot();
        Notify();
    }

    protected internal override void OnFrame()
    {
        if (Content == null || _dragging) return;
        var dt = Time.UnscaledDelta;
        var over = Overshoot();
        if (over != Vector2.Zero)
        {
            if (!Elastic) MoveContent(over);
            else
            {
                // Spring back over about a tenth of a second, and stop flinging on that axis.
                var pull = over * Math.Clamp(dt * 12, 0, 1);
                if (over.LengthSquared() < 0.25f) pull = over;
                MoveContent(pull);
                if (over.X != 0) _velocity.X = 0;
                if (over.Y != 0) _velocity.Y = 0;
            }
            return;
        }
        if (!Inertia || _velocity.LengthSquared() < 1f)
        {
            _velocity = Vector2.Zero;
            return;
        }
        MoveContent(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
    }

    private void MoveContent(Vector2 shift)
    {
        if (Content == null || shift == Vector2.Zero) return;
        Content.Owner.LocalPosition += Mask(shift);
        Notify();
    }

    /// <summary>How far the content must move to sit inside its allowed range (zero when it does).</summary>
    private Vector2 Overshoot()
    {
        var view = LocalRect;
        var b = ContentBounds();
        return Mask(new Vector2(Axis(view.X, view.Right, b.X, b.Right), Axis(view.Y, view.Bottom, b.Y, b.Bottom)));

        static float Axis(float viewMin, float viewMax, float min, float max)
        {
            if (max - min <= viewMax - viewMin) return viewMin - min;
            if (min > viewMin) return viewMin - min;
            if (max < viewMax) return viewMax - max;
            return 0;
        }
    }

    private static Vector2 Rubber(Vector2 over, Vector2 view) => new(Band(over.X, view.X), Band(over.Y, view.Y));

    private static float Band(float over, float view) =>
        view <= 0 || over == 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / view + 1)) * view * MathF.Sign(over);

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private void Notify()
    {
        var now = NormalizedPosition;
        if (now == _lastNotified) return;
        _lastNotified = now;
        OnValueChanged.Invoke(now);
    }

    public void BeginChildren(IRenderer renderer)
    {
        BeginLocal(renderer);
        renderer.PushClip(LocalRect);
        EndLocal(renderer);
    }

    public void EndChildren(IRenderer renderer) => renderer.PopClip();

    public bool AllowsPointer(Vector2 world) => HitTest(world);
}
