using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>
/// Paints a polygon set into a texture once, so a picture drawn many times a frame (coins, fruit, notes, drops)
/// costs two triangles instead of hundreds. Each pixel averages 4 x 4 samples, which gives the soft one-pixel edge.
/// Polygons are filled span by span along each row of samples (even-odd rule), in order, each over the last.
/// </summary>
public static class PolygonRaster
{
    private const int Samples = 4;

    /// <summary>The part <paramref name="area"/> of the set's space, painted <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static Texture Paint(PolygonSet set, RectF area, int width, int height, string name)
    {
        int sw = width * Samples, sh = height * Samples;
        var samples = new Vector4[sw * sh];
        var toSample = new Vector2(sw / area.Width, sh / area.Height);
        var crossings = new List<float>();
        foreach (var (points, color) in set.Parts)
        {
            var local = points.Select(p => (p - area.Position) * toSample).ToArray();
            var paint = Premultiplied(color);
            for (var y = 0; y < sh; y++)
            {
                Crossings(local, y + 0.5f, crossings);
                for (var i = 0; i + 1 < crossings.Count; i += 2) FillSpan(samples, y * sw, sw, crossings[i], crossings[i + 1], paint);
            }
        }
        // Transparent pixels keep the first colour, so filtering never blends a dark rim in at the edges.
        var rim = set.Parts.Count > 0 ? set.Parts[0].Color : Rgba.White;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                Store(pixels, 4 * (y * width + x), Average(samples, sw, x, y), rim);
        return new Texture(width, height, pixels, name);
    }

    /// <summary>Where the outline crosses the row at <paramref name="y"/>, left to right.</summary>
    private static void Crossings(Vector2[] points, float y, List<float> into)
    {
        into.Clear();
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > y) != (b.Y > y)) into.Add(a.X + (y - a.Y) * (b.X - a.X) / (b.Y - a.Y));
        }
        into.Sort();
    }

    /// <summary>Paints the samples whose centres lie between <paramref name="from"/> and <paramref name="to"/>.</summary>
    private static void FillSpan(Vector4[] samples, int row, int width, float from, float to, Vector4 paint)
    {
        var start = Math.Max(0, (int)MathF.Ceiling(from - 0.5f));
        var end = Math.Min(width - 1, (int)MathF.Floor(to - 0.5f));
        for (var x = start; x <= end; x++)
        {
            ref var s = ref samples[row + x];
            s = paint + s * (1 - paint.W);
        }
    }

    private static Vector4 Average(Vector4[] samples, int sw, int x, int y)
    {
        var sum = Vector4.Zero;
        for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
                sum += samples[(y * Samples + sy) * sw + x * Samples + sx];
        return sum / (Samples * Samples);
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
}
