/*
 * Reduces drawing calls to points, colours and texture names so that tests can measure a picture
 * without rendering it. Most shapes become a few points passed to FillPolygon, which sends each
 * through Include to apply the current transform and widen the bounds. Text and clipping leave no
 * trace. Results pile up for the life of the instance, so separate measurements need separate
 * renderers.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Tests.Art;

/// <summary>Draws nothing but remembers where filled shapes landed (after transforms) and in which colours.</summary>
internal sealed class BoundsRenderer : IRenderer
{
    /// <summary>
    /// Starts with the identity so that Peek works before anything is pushed.
    /// </summary>
    private readonly Stack<Matrix3x2> _transforms = new(new[] { Matrix3x2.Identity });
    /// <summary>
    /// The extremes start inverted, so the first point included replaces both.
    /// </summary>
    private Vector2 _min = new(float.MaxValue);
    private Vector2 _max = new(float.MinValue);

    public List<Rgba> Fills { get; } = new();

    /// <summary>Names of the textures drawn, once per draw.</summary>
    public List<string> Textures { get; } = new();

    /// <summary>The middle of each filled polygon, after transforms, with its colour.</summary>
    public List<(Rgba Color, Vector2 At)> Centres { get; } = new();

    public RectF Bounds => Fills.Count == 0 ? default : new RectF(_min.X, _min.Y, _max.X - _min.X, _max.Y - _min.Y);

    /// <summary>Fills in exactly <paramref name="color"/>, alpha ignored.</summary>
    public int FillsOf(Rgba color) => Fills.Count(c => c.R == color.R && c.G == color.G && c.B == color.B);

    /// <summary>
    /// The new transform applies first, then those already pushed: after a move by 10, a pushed
    /// scale of 2 takes x = 1 to 12.
    /// </summary>
    public void PushTransform(in Matrix3x2 transform) => _transforms.Push(transform * _transforms.Peek());
    public void PopTransform() => _transforms.Pop();
    public void PushClip(RectF rect) { }
    public void PopClip() { }

    /// <summary>
    /// Fully transparent shapes are skipped, leaving neither size nor colour. The centre is the
    /// mean of the transformed points.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        if (color.A == 0) return;
        var sum = Vector2.Zero;
        foreach (var p in points) sum += Include(p);
        Fills.Add(color);
        Centres.Add((color, sum / points.Length));
    }

    /// <summary>
    /// Two opposite corners stand for the circle: centre (5, 5) with radius 2 gives (3, 3) and (7,
    /// 7).
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Rgba color) =>
        FillPolygon(new[] { center - new Vector2(radius), center + new Vector2(radius) }, color);

    public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Rgba> colors)
    {
        // Gradients (the glow) fade to nothing at their rim, so they add colour but not size.
        if (colors.Length > 0) Fills.Add(colors[0]);
    }

    public void FillRect(RectF rect, Rgba color) => FillPolygon(new[] { rect.Position, rect.Position + rect.Size }, color);
    public void FillRoundedRect(RectF rect, float radius, Rgba color) => FillRect(rect, color);
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) => FillRect(rect, color);
    public void FillGradient(RectF rect, Rgba from, Rgba to, bool horizontal = false) => FillRect(rect, from);
    public void StrokeCircle(Vector2 center, float radius, float thickness, Rgba color) => FillCircle(center, radius, color);
    /// <summary>
    /// Counted as the whole circle, so the bounds can exceed the wedge.
    /// </summary>
    public void FillSector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color) => FillCircle(center, radius, color);
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => FillPolygon(new[] { a, b, c }, color);
    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => FillPolygon(new[] { from, to }, color);
    /// <summary>
    /// The name is recorded even when a transparent tint makes FillRect add nothing.
    /// </summary>
    public void DrawTexture(Texture texture, RectF source, RectF destination, Rgba tint)
    {
        FillRect(destination, tint);
        Textures.Add(texture.Name);
    }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Rgba color, FontStyle style = FontStyle.Regular) { }
    /// <summary>
    /// Each character is half the size wide: four at size 20 measure 40 by 20.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size / 2, size);

    private Vector2 Include(Vector2 p)
    {
        var q = Vector2.Transform(p, _transforms.Peek());
        _min = Vector2.Min(_min, q);
        _max = Vector2.Max(_max, q);
        return q;
    }
}
