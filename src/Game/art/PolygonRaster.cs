using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>
/// Paints a polygon set into a texture once, so a picture drawn many times a frame (coins, fruit, notes, drops)
/// costs two triangles instead of hundreds. Each pixel averages 4 x 4 samples, which gives the soft one-pixel edge.
/// </summary>
public static class PolygonRaster
{
    private const int Samples = 4;

    /// <summary>The part <paramref name="area"/> of the set's space, painted <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static Texture Paint(PolygonSet set, RectF area, int width, int height, string name)
    {
        var pixels = new byte[width * height * 4];
        var parts = set.Parts.Select(p => (p.Points, Color: Premultiplied(p.Color), Box: Box(p.Points))).ToArray();
        // Transparent pixels keep the first colour, so filtering never blends a dark rim in at the edges.
        var rim = set.Parts.Count > 0 ? set.Parts[0].Color : Rgba.White;
        var step = new Vector2(area.Width / width, area.Height / height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var at = area.Position + new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples) * step;
                        sum += Sample(parts, at);
                    }
                Store(pixels, 4 * (y * width + x), sum / (Samples * Samples), rim);
            }
        return new Texture(width, height, pixels, name);
    }

    private static Vector4 Sample((Vector2[] Points, Vector4 Color, RectF Box)[] parts, Vector2 at)
    {
        var c = Vector4.Zero;
        foreach (var (points, color, box) in parts)
            if (box.Contains(at) && Inside(points, at)) c = color + c * (1 - color.W);
        return c;
    }

    /// <summary>Even-odd crossing test: right for any simple outline, convex or not.</summary>
    private static bool Inside(Vector2[] points, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static void Store(byte[] pixels, int k, Vector4 c, Rgba rim)
    {
        if (c.W <= 1e-4f)
        {
            (pixels[k], pixels[k + 1], pixels[k + 2], pixels[k + 3]) = (rim.R, rim.G, rim.B, 0);
            return;
        }
        pixels[k] = Byte(c.X / c.W);
        pixels[k + 1] = Byte(c.Y / c.W);
        pixels[k + 2] = Byte(c.Z / c.W);
        pixels[k + 3] = Byte(c.W);
    }

    private static Vector4 Premultiplied(Rgba c)
    {
        var a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static RectF Box(Vector2[] points)
    {
        var min = points.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
        var max = points.Aggregate(new Vector2(float.MinValue), Vector2.Max);
        return new RectF(min.X, min.Y, max.X - min.X + 1e-3f, max.Y - min.Y + 1e-3f);
    }
}
