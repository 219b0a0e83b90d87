using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests;

/// <summary>Keeps what was drawn, with points carried through the pushed transforms.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// The centre is transformed but the radius is stored as passed, so a scale does not show in
    /// it.
    /// </summary>
    public readonly List<(Vector2 Center, float Radius, Rgba Color)> Circles = new();
    public readonly List<(Vector2[] Points, Rgba Color)> Polygons = new();
    /// <summary>Textures with the destination's corners (top-left, bottom-right) carried through the transforms.</summary>
    public readonly List<(Texture Texture, RectF Source, Vector2 From, Vector2 To, Rgba Tint)> Textures = new();
    /// <summary>
    /// Starts with the identity, so drawing works before any push. Popping more often than pushing
    /// removes it, and the next draw then throws.
    /// </summary>
    private readonly Stack<Matrix3x2> _transforms = new(new[] { Matrix3x2.Identity });

    /// <summary>
    /// Zero when every push has been matched by a pop.
    /// </summary>
    public int Depth => _transforms.Count - 1;

    /// <summary>
    /// The new transform applies first and the ones around it after. With a move by (10, 0) outside
    /// and a scale by 2 inside, the point (1, 0) becomes (2, 0) and then (12, 0).
    /// </summary>
    public void PushTransform(in Matrix3x2 transform) => _transforms.Push(transform * _transforms.Peek());
    public void PopTransform() => _transforms.Pop();

    public void FillCircle(Vector2 center, float radius, Rgba color) =>
        Circles.Add((Vector2.Transform(center, _transforms.Peek()), radius, color));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        // The span is valid only during the call, so the points go into an array of their own.
        var world = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) world[i] = Vector2.Transform(points[i], _transforms.Peek());
        Polygons.Add((world, color));
    }

    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void FillRect(RectF rect, Rgba color) { }
    public void FillRoundedRect(RectF rect, float radius, Rgba color) { }
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) { }
    public void FillGradient(RectF rect, Rgba from, Rgba to, bool horizontal = false) { }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Rgba color) { }
    public void FillSector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) { }
    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) { }
    public void DrawTexture(Texture texture, RectF source, RectF destination, Rgba tint) =>
        Textures.Add((texture, source, Vector2.Transform(destination.Position, _transforms.Peek()),
            Vector2.Transform(new Vector2(destination.Right, destination.Bottom), _transforms.Peek()), tint));
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Rgba color, FontStyle style = FontStyle.Regular) { }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) => Vector2.Zero;
}
