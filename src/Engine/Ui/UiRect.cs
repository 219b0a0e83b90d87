using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// Places its object in the rectangle of its parent. Anchors are fractions of the parent rect
/// ((0,0) top-left, (1,1) bottom-right); the pivot is the fraction of this rect that sits at the
/// object's origin. With equal anchors the size is <see cref="SizeDelta"/>; with spread anchors the
/// rect stretches with the parent and <see cref="SizeDelta"/> is added to the spread.
/// <para>
/// The position lives in the object's <see cref="SceneObject.LocalPosition"/> (so tweens move it
/// as usual); <see cref="AnchoredPosition"/> is that position seen from the anchor point. When the
/// parent rect changes, the object moves with its anchor point.
/// </para>
/// A root object, or a child of an object without a rect, uses the canvas (0, 0, 1080, 1920).
/// A freshly added rect takes the object's local position as its anchored position.
/// </summary>
public sealed class UiRect : Feature
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100);
    private Vector2 _lastReference;
    private bool _hasReference;

    /// <summary>Size of the rect a root object is laid out in.</summary>
    public static Vector2 CanvasSize => Viewport.DefaultReference;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Relayout(() => _anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Relayout(() => _anchorMax = value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Relayout(() => _pivot = value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Position of the pivot relative to the anchor point (the anchors' box at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return Owner.LocalPosition - _lastReference;
        }
        set
        {
            Sync();
            Owner.LocalPosition = _lastReference + value;
        }
    }

    /// <summary>The rect's size in local units.</summary>
    public Vector2 Size
    {
        get => ParentRect().Size * (_anchorMax - _anchorMin) + _sizeDelta;
        set => _sizeDelta = value - ParentRect().Size * (_anchorMax - _anchorMin);
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rect in the object's own space: the pivot is at (0, 0).</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rect's four corners in world (reference) space, clockwise from top-left.</summary>
    public void GetWorldCorners(Span<Vector2> into) => Geometry.Corners(Rect, Owner.WorldMatrix, into);

    /// <summary>Whether a world point falls inside the rect; never for a rect squashed to nothing (scale 0).</summary>
    public bool ContainsWorld(Vector2 world) =>
        Matrix3x2.Invert(Owner.WorldMatrix, out var inverse) && Rect.Contains(Vector2.Transform(world, inverse));

    // ---- setters for building ----

    public UiRect Anchor(Vector2 min, Vector2 max)
    {
        Relayout(() => { _anchorMin = min; _anchorMax = max; });
        return this;
    }

    /// <summary>Both anchors and the pivot at one point of the parent ("Anchors.TopLeft" and so on).</summary>
    public UiRect Anchor(Vector2 point)
    {
        Relayout(() => { _anchorMin = point; _anchorMax = point; _pivot = point; });
        return this;
    }

    public UiRect At(float x, float y)
    {
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    public UiRect Sized(float width, float height)
    {
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent rect, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0) => Stretch(inset, inset, inset, inset);

    public UiRect Stretch(float left, float top, float right, float bottom)
    {
        Relayout(() => { _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; });
        _sizeDelta = new Vector2(-left - right, -top - bottom);
        _pivot = new Vector2(0.5f);
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    // ---- layout ----

    /// <summary>Moves the object with its anchor point if the parent rect changed since the last look.</summary>
    internal void Sync()
    {
        var reference = ReferencePoint();
        if (!_hasReference)
        {
            // A fresh rect takes the object's local position as its anchored position.
            _hasReference = true;
            _lastReference = reference;
            Owner.LocalPosition += reference;
            return;
        }
        if (reference == _lastReference) return;
        Owner.LocalPosition += reference - _lastReference;
        _lastReference = reference;
    }

    /// <summary>Changes anchors or pivot keeping <see cref="AnchoredPosition"/>.</summary>
    private void Relayout(Action change)
    {
        var anchored = AnchoredPosition;
        change();
        _lastReference = ReferencePoint();
        Owner.LocalPosition = _lastReference + anchored;
    }

    private Vector2 ReferencePoint()
    {
        var parent = ParentRect();
        var min = parent.Position + parent.Size * _anchorMin;
        var max = parent.Position + parent.Size * _anchorMax;
        return min + (max - min) * _pivot;
    }

    /// <summary>The rect this one is laid out in, in the parent's space.</summary>
    public RectF ParentRect()
    {
        var parent = Owner.Parent;
        if (parent == null) return new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
        return parent.GetFeature<UiRect>()?.Rect ?? default;
    }

    protected internal override void OnCreated() => Sync();
}

/// <summary>Common anchor points.</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
