using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>Outlines for the game's pictures, worked out when a picture is built (never per frame).</summary>
public static class Shapes
{
    public static Vector2[] Circle(Vector2 center, float radius, int points = 0) =>
        Ellipse(center, new Vector2(radius), points);

    /// <summary>An ellipse; with no point count given, enough points for its size to look round.</summary>
    public static Vector2[] Ellipse(Vector2 center, Vector2 radii, int points = 0)
    {
        var n = points > 0 ? points : Math.Clamp((int)(MathF.Max(radii.X, radii.Y) / 4f) + 14, 16, 48);
        var into = new Vector2[n];
        Geometry.Ellipse(center, radii, into);
        return into;
    }

    /// <summary>A pointed leaf from <paramref name="from"/> to <paramref name="to"/>, <paramref name="width"/> at its middle.</summary>
    public static Vector2[] Leaf(Vector2 from, Vector2 to, float width)
    {
        const int half = 8;
        var axis = to - from;
        var side = Vector2.Normalize(new Vector2(-axis.Y, axis.X)) * (width / 2);
        var into = new Vector2[2 * half];
        // Out along one side from base to tip, then back along the other.
        for (var i = 0; i <= half; i++)
        {
            var t = (float)i / half;
            into[i] = from + axis * t + side * MathF.Sin(t * MathF.PI);
        }
        for (var i = 1; i < half; i++)
        {
            var t = 1f - (float)i / half;
            into[half + i] = from + axis * t - side * MathF.Sin(t * MathF.PI);
        }
        return into;
    }

    /// <summary>A star with <paramref name="tips"/> points, its centre first so it fills as a fan.</summary>
    public static Vector2[] Star(Vector2 center, float outer, float inner, int tips, float turnDegrees = 0)
    {
        var n = 2 * tips;
        var into = new Vector2[n + 2];
        into[0] = center;
        var start = (turnDegrees - 90f) * MathF.PI / 180f;
        for (var i = 0; i <= n; i++)
        {
            var a = start + i * MathF.PI / tips;
            into[i + 1] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return into;
    }

    /// <summary>A band from <paramref name="from"/> to <paramref name="to"/> narrowing from one width to the other.</summary>
    public static Vector2[] Taper(Vector2 from, Vector2 to, float fromWidth, float toWidth)
    {
        var axis = to - from;
        var side = Vector2.Normalize(new Vector2(-axis.Y, axis.X));
        return new[] { from + side * (fromWidth / 2), to + side * (toWidth / 2), to - side * (toWidth / 2), from - side * (fromWidth / 2) };
    }

    /// <summary>A rounded rectangle outline.</summary>
    public static Vector2[] RoundedRect(float x, float y, float width, float height, float radius)
    {
        const int segments = 6;
        var into = new Vector2[Geometry.RoundedRectPointCount(segments)];
        Geometry.RoundedRect(new RectF(x, y, width, height), radius, segments, into);
        return into;
    }

    /// <summary>The points moved by <paramref name="by"/>.</summary>
    public static Vector2[] Offset(Vector2[] points, Vector2 by) => points.Select(p => p + by).ToArray();

    /// <summary>The outline grown or shrunk by <paramref name="by"/> about <paramref name="about"/>.</summary>
    public static Vector2[] Scale(Vector2[] points, Vector2 about, float by) => points.Select(p => about + (p - about) * by).ToArray();

    /// <summary>The outline turned by <paramref name="degrees"/> (clockwise on screen) about <paramref name="about"/>.</summary>
    public static Vector2[] Rotate(Vector2[] points, Vector2 about, float degrees)
    {
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, about);
        return points.Select(p => Vector2.Transform(p, m)).ToArray();
    }

    /// <summary>A pie slice from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>, its centre first.</summary>
    public static Vector2[] Wedge(Vector2 center, float radius, float fromDegrees, float toDegrees, int steps = 8)
    {
        var into = new Vector2[steps + 2];
        into[0] = center;
        Geometry.Arc(center, radius, fromDegrees, toDegrees, into.AsSpan(1));
        return into;
    }
}
