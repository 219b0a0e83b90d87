using System.Numerics;

namespace TapTree.Engine.Rendering;

/// <summary>
/// Anti-aliasing without multisampling: a band about one window pixel wide around a filled outline,
/// fading from the fill colour to transparent. Cheap on any GPU, software renderers included.
/// </summary>
public static class Fringe
{
    /// <summary>Triangles <see cref="Build"/> writes for an outline of <paramref name="points"/> points.</summary>
    public static int VertexCount(int points) => 6 * points;

    /// <summary>
    /// Writes the band round the closed outline <paramref name="points"/> into <paramref name="tris"/> and
    /// <paramref name="colors"/> (six vertices per edge); <paramref name="pointColors"/> holds one colour per
    /// point or a single one. The band grows away from the enclosed area, or into it when
    /// <paramref name="inward"/> (the hole of a ring). Returns the vertices written.
    /// </summary>
    public static int Build(ReadOnlySpan<Vector2> points, ReadOnlySpan<Rgba> pointColors, float width, bool inward,
        Span<Vector2> tris, Span<Rgba> colors)
    {
        var n = points.Length;
        if (n < 3 || width <= 0) return 0;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-6f) return 0;
        var sign = (area > 0 ? 1f : -1f) * (inward ? -1f : 1f);
        var written = 0;
        var outerI = Outer(points, 0, sign, width);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var outerJ = Outer(points, j, sign, width);
            var ci = pointColors[pointColors.Length == 1 ? 0 : i];
            var cj = pointColors[pointColors.Length == 1 ? 0 : j];
            tris[written] = points[i]; colors[written++] = ci;
            tris[written] = outerI; colors[written++] = ci.WithAlpha(0);
            tris[written] = outerJ; colors[written++] = cj.WithAlpha(0);
            tris[written] = points[i]; colors[written++] = ci;
            tris[written] = outerJ; colors[written++] = cj.WithAlpha(0);
            tris[written] = points[j]; colors[written++] = cj;
            outerI = outerJ;
        }
        return written;
    }

    /// <summary>The outline point pushed out along its mitred normal, skipping repeated neighbours.</summary>
    private static Vector2 Outer(ReadOnlySpan<Vector2> points, int i, float sign, float width)
    {
        var p = points[i];
        var prev = Neighbour(points, i, -1);
        var next = Neighbour(points, i, +1);
        var n1 = Normal(p - prev, sign);
        var n2 = Normal(next - p, sign);
        var sum = n1 + n2;
        if (sum.LengthSquared() < 1e-8f) return p + n2 * width;
        var normal = Vector2.Normalize(sum);
        var miter = 1f / MathF.Max(Vector2.Dot(normal, n2), 0.35f);
        return p + normal * (width * miter);
    }

    private static Vector2 Neighbour(ReadOnlySpan<Vector2> points, int i, int step)
    {
        var n = points.Length;
        for (var k = 1; k < n; k++)
        {
            var q = points[((i + step * k) % n + n) % n];
            if (Vector2.DistanceSquared(q, points[i]) > 1e-8f) return q;
        }
        return points[i];
    }

    private static Vector2 Normal(Vector2 edge, float sign)
    {
        var len = edge.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(edge.Y, -edge.X) * (sign / len);
    }
}
