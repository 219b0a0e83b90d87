using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;

namespace TapTree.Game.Art;

/// <summary>
/// Filled polygons worked out once and drawn in order, each in its own colour, all tinted together.
/// Drawing allocates nothing, so a picture built at start costs a frame only its triangles.
/// </summary>
public sealed class PolygonSet : ISkeletonAttachment
{
    private readonly List<(Vector2[] Points, Rgba Color)> _parts = new();

    public int Count => _parts.Count;

    public IReadOnlyList<(Vector2[] Points, Rgba Color)> Parts => _parts;

    /// <summary>Adds a convex polygon, or one star-shaped around its first point.</summary>
    public PolygonSet Add(Vector2[] points, Rgba color)
    {
        if (points.Length >= 3 && color.A > 0) _parts.Add((points, color));
        return this;
    }

    public void Draw(IRenderer renderer, Rgba tint)
    {
        foreach (var (points, color) in _parts) renderer.FillPolygon(points, color * tint);
    }

    /// <summary>Draws the set scaled by <paramref name="scale"/> and moved to <paramref name="at"/>.</summary>
    public void Draw(IRenderer renderer, Vector2 at, Vector2 scale, Rgba tint)
    {
        renderer.PushTransform(Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(at));
        Draw(renderer, tint);
        renderer.PopTransform();
    }

    /// <summary>The rect holding every point, before any transform.</summary>
    public RectF Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (points, _) in _parts)
            foreach (var p in points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return _parts.Count == 0 ? default : new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
