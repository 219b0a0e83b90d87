/*
 * Turns drawing calls into lists that tests can inspect, without painting. Points that are kept
 * pass through W, which applies the top of the transform stack, so the pushes and pops around a
 * call decide the positions stored. Some calls leave just their kind in Calls; others also fill a
 * list with their geometry. The lists grow until a test clears them, and DrawnTexture is one entry
 * of the texture list.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests;

/// <summary>
/// Remembers what it is asked to draw, with points carried through the pushed transforms into world
/// space, and measures text like the null renderer. <see cref="Calls"/> lists every call by kind in order.
/// </summary>
internal sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// The identity at the bottom lets W work before any push, and is why Depth subtracts one.
    /// </summary>
    private readonly Stack<Matrix3x2> _transforms = new(new[] { Matrix3x2.Identity });
    private readonly NullRenderer _measure = new();

    public List<string> Calls { get; } = new();
    public List<(Vector2 Center, float Radius, Rgba Color)> Circles { get; } = new();
    public List<(Vector2[] Points, Rgba Color)> Polygons { get; } = new();
    public List<(Vector2 Center, float Start, float End)> Sectors { get; } = new();
    public List<DrawnTexture> Textures { get; } = new();
    public List<(Vector2[] Vertices, Vector2[] Uvs)> TexturedTriangles { get; } = new();
    public List<RectF> Clips { get; } = new();

    /// <summary>Filled rounded rects in world space, with their corner radius.</summary>
    public List<(RectF Rect, float Radius)> RoundedRects { get; } = new();
    public List<(string Text, Vector2 Position, float Size, Rgba Color)> Texts { get; } = new();

    /// <summary>Each triangle batch with a colour per vertex (a single colour spread to all).</summary>
    public List<(Vector2[] Vertices, Rgba[] Colors)> Triangles { get; } = new();

    /// <summary>Transforms pushed and not yet popped.</summary>
    public int Depth => _transforms.Count - 1;

    private Vector2 W(Vector2 p) => Vector2.Transform(p, _transforms.Peek());

    /// <summary>
    /// Maps two opposite corners and sorts them, so a mirrored rect keeps a positive size: scaled
    /// by -1 in X, (10, 0, 20, 5) becomes (-30, 0, 20, 5). The result is exact for moves, scales
    /// and quarter turns, but not for a slanted rotation, as the other two corners are not looked
    /// at.
    /// </summary>
    private RectF W(RectF r)
    {
        var a = W(r.Position);
        var b = W(new Vector2(r.Right, r.Bottom));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// The new transform goes on the left, so it applies before those already pushed. Inside a move
    /// by (100, 0), a scale of 2 takes (5, 0) to (10, 0) and then to (110, 0).
    /// </summary>
    public void PushTransform(in Matrix3x2 transform) => _transforms.Push(transform * _transforms.Peek());
    /// <summary>
    /// Must match an earlier push: one pop too many removes the identity, and the next W throws on
    /// the empty stack.
    /// </summary>
    public void PopTransform() => _transforms.Pop();
    /// <summary>
    /// Clips keeps the world rect of each push and is not shortened by PopClip; nesting shows in
    /// the order of Calls.
    /// </summary>
    public void PushClip(RectF rect) { Clips.Add(W(rect)); Calls.Add("clip"); }
    public void PopClip() => Calls.Add("unclip");
    public void FillRect(RectF rect, Rgba color) => Calls.Add("rect");
    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        // The rect is in world space but the radius stays as passed, whatever scale is pushed.
        RoundedRects.Add((W(rect), radius));
        Calls.Add("rounded");
    }
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) => Calls.Add("stroke");
    public void FillGradient(RectF rect, Rgba from, Rgba to, bool horizontal = false) => Calls.Add("gradient");

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        Circles.Add((W(center), radius, color));
        Calls.Add("circle");
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Rgba color) => Calls.Add("ring");

    public void FillSector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color)
    {
        Sectors.Add((W(center), startDegrees, endDegrees));
        Calls.Add("sector");
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => Calls.Add("triangle");

    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        // A span cannot be stored in a list, so the points are copied into an array of their own.
        var world = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) world[i] = W(points[i]);
        Polygons.Add((world, color));
        Calls.Add("polygon");
    }

    public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Rgba> colors)
    {
        var world = new Vector2[vertices.Length];
        // A single colour is spread out too, so both arrays have equal length and can be paired by
        // index.
        var each = new Rgba[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            world[i] = W(vertices[i]);
            each[i] = colors[colors.Length == 1 ? 0 : i];
        }
        Triangles.Add((world, each));
        Calls.Add("triangles");
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => Calls.Add("line");

    public void DrawTexture(Texture texture, RectF source, RectF destination, Rgba tint)
    {
        // The corners are kept unsorted, so a mirrored draw shows as From lying right of or below
        // To; Destination loses that.
        Textures.Add(new DrawnTexture(texture, source, W(destination.Position), W(new Vector2(destination.Right, destination.Bottom)), tint));
        Calls.Add("texture");
    }

    public void DrawTexturedTriangles(Texture texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, Rgba tint)
    {
        var world = new Vector2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) world[i] = W(vertices[i]);
        // Neither the texture nor the tint is kept here.
        TexturedTriangles.Add((world, uvs.ToArray()));
        Calls.Add("textured");
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Rgba color, FontStyle style = FontStyle.Regular)
    {
        Texts.Add((text.ToString(), W(position), size, color));
        Calls.Add("text");
    }

    /// <summary>
    /// Sizes come from NullRenderer and ignore the pushed transforms.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) => _measure.MeasureText(text, size, style);
}

/// <summary>A texture drawn, with its destination's top-left and bottom-right corners in world space.</summary>
internal readonly record struct DrawnTexture(Texture Texture, RectF Source, Vector2 From, Vector2 To, Rgba Tint)
{
    /// <summary>The destination in world space, as an upright rect.</summary>
    public RectF Destination => new(MathF.Min(From.X, To.X), MathF.Min(From.Y, To.Y), MathF.Abs(To.X - From.X), MathF.Abs(To.Y - From.Y));
}
