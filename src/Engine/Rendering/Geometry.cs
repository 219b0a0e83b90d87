using System.Numerics;

namespace TapTree.Engine.Rendering;

/// <summary>Outlines of the shapes the renderers and the vector helpers tessellate.</summary>
public static class Geometry
{
    /// <summary>Points along each rounded corner for a radius, before any screen scaling.</summary>
    public static int CornerSegments(float radius) => Math.Clamp((int)MathF.Ceiling(radius / 4f) + 2, 3, 18);

    public static int CircleSegments(float radius) => Math.Clamp((int)MathF.Ceiling(radius / 2f) + 12, 16, 160);

    /// <summary>Number of points <see cref="RoundedRect"/> writes for a corner segment count.</summary>
    public static int RoundedRectPointCount(int segments) => 4 * (segments + 1);

    /// <summary>
    /// Writes the outline of a rounded rectangle clockwise on screen (y down), starting at the end of
    /// the top-left corner. The radius is clamped to half the shorter side; a zero radius repeats corners.
    /// </summary>
    public static void RoundedRect(RectF rect, float radius, int segments, Span<Vector2> into)
    {
        var r = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        Span<Vector2> centers = stackalloc Vector2[]
        {
            new(rect.Right - r, rect.Y + r), new(rect.Right - r, rect.Bottom - r),
            new(rect.X + r, rect.Bottom - r), new(rect.X + r, rect.Y + r),
        };
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var start = -90f + corner * 90f;
            for (var i = 0; i <= segments; i++)
            {
                var a = (start + 90f * i / segments) * MathF.PI / 180f;
                into[n++] = centers[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
    }

    /// <summary>Writes <paramref name="into"/>.Length points of an ellipse, clockwise on screen, starting at the right.</summary>
    public static void Ellipse(Vector2 center, Vector2 radii, Span<Vector2> into)
    {
        for (var i = 0; i < into.Length; i++)
        {
            var a = i * 2 * MathF.PI / into.Length;
            into[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
    }

    /// <summary>Points of an arc from <paramref name="startDegrees"/> to <paramref name="endDegrees"/> inclusive.</summary>
    public static void Arc(Vector2 center, float radius, float startDegrees, float endDegrees, Span<Vector2> into)
    {
        var steps = Math.Max(into.Length - 1, 1);
        for (var i = 0; i < into.Length; i++)
        {
            var a = (startDegrees + (endDegrees - startDegrees) * i / steps) * MathF.PI / 180f;
            into[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    /// <summary>Writes a rect's four corners through a transform, clockwise on screen from top-left.</summary>
    public static void Corners(RectF rect, in Matrix3x2 m, Span<Vector2> into)
    {
        into[0] = Vector2.Transform(rect.Position, m);
        into[1] = Vector2.Transform(new Vector2(rect.Right, rect.Y), m);
        into[2] = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), m);
        into[3] = Vector2.Transform(new Vector2(rect.X, rect.Bottom), m);
    }

    /// <summary>An estimate of how many window pixels one unit of a transform covers.</summary>
    public static float ScaleOf(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
}
