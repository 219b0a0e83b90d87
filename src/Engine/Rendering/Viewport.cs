using System.Numerics;

namespace TapTree.Engine.Rendering;

/// <summary>
/// Maps the portrait reference canvas onto a window: uniform scale to fit, centred, with bars
/// (letterbox or pillarbox) on the leftover sides.
/// </summary>
public readonly record struct Viewport(Vector2 ReferenceSize, Vector2 WindowSize)
{
    public static readonly Vector2 DefaultReference = new(1080, 1920);

    public float Scale => Math.Max(Math.Min(WindowSize.X / ReferenceSize.X, WindowSize.Y / ReferenceSize.Y), 1e-6f);

    /// <summary>Window position of the canvas's top-left corner.</summary>
    public Vector2 Offset => (WindowSize - ReferenceSize * Scale) / 2;

    public Vector2 ToReference(Vector2 window) => (window - Offset) / Scale;

    public Vector2 ToWindow(Vector2 reference) => reference * Scale + Offset;

    /// <summary>The canvas rectangle in window pixels.</summary>
    public RectF CanvasInWindow => new(Offset.X, Offset.Y, ReferenceSize.X * Scale, ReferenceSize.Y * Scale);
}
