/*
 * Draws simple shapes into a row-major array of pixels and hands the result to an image encoder.
 * The drawing methods return the canvas itself, so calls can be chained, and later shapes cover
 * earlier ones. All of them reach the array through Blend, which is where transparency is
 * resolved. ToPng encodes the finished picture, while Jpeg reads it pixel by pixel through the
 * indexer.
 */
namespace TapTree.Server.Domain.Seeding;

/// <summary>An RGBA picture (0xRRGGBBAA per pixel) with the few shapes the seeded pictures need.</summary>
internal sealed class Canvas(int width, int height)
{
    private readonly uint[] _pixels = new uint[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>
    /// Callers keep x and y in range; an x past the right edge would land in the next row.
    /// </summary>
    public uint this[int x, int y] => _pixels[y * Width + x];

    public Canvas Fill(uint color) => Rect(0, 0, Width, Height, color);

    public Canvas Rect(int x, int y, int w, int h, uint color)
    {
        // Clipped to the canvas, so a rectangle partly or wholly outside paints only what
        // overlaps.
        for (var j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (var i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
                Blend(i, j, color);
        return this;
    }

    /// <summary>Equal horizontal bands, top to bottom.</summary>
    public Canvas Bands(params uint[] colors)
    {
        // Each size is the difference of two rounded-down edges, which leaves no gap: height 10 in
        // three bands gives 3, 3 and 4.
        for (var k = 0; k < colors.Length; k++)
            Rect(0, Height * k / colors.Length, Width, Height * (k + 1) / colors.Length - Height * k / colors.Length, colors[k]);
        return this;
    }

    /// <summary>Equal vertical bands, left to right.</summary>
    public Canvas Columns(params uint[] colors)
    {
        for (var k = 0; k < colors.Length; k++)
            Rect(Width * k / colors.Length, 0, Width * (k + 1) / colors.Length - Width * k / colors.Length, Height, colors[k]);
        return this;
    }

    /// <summary>A filled circle with a one-pixel soft edge.</summary>
    public Canvas Circle(double cx, double cy, double r, uint color)
    {
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                var d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
                // Measured from the pixel's centre: full up to r - 0.5, half at r, nothing from r
                // + 0.5.
                var coverage = Math.Clamp(r - d + 0.5, 0, 1);
                if (coverage > 0) Blend(x, y, WithAlpha(color, coverage));
            }
        return this;
    }

    /// <summary>A filled diamond (rhombus) centred on (cx, cy).</summary>
    public Canvas Diamond(double cx, double cy, double rx, double ry, uint color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (Math.Abs(x + 0.5 - cx) / rx + Math.Abs(y + 0.5 - cy) / ry <= 1) Blend(x, y, color);
        return this;
    }

    /// <summary>A vertical gradient from top to bottom colour.</summary>
    public Canvas Gradient(uint top, uint bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // A single row would divide zero by zero, so it takes the top colour.
            var t = Height == 1 ? 0 : (double)y / (Height - 1);
            Rect(0, y, Width, 1, Mix(top, bottom, t));
        }
        return this;
    }

    public byte[] ToPng() => Png.Encode(this);

    private void Blend(int x, int y, uint color)
    {
        var alpha = (color & 0xFF) / 255.0;
        ref var target = ref _pixels[y * Width + x];
        // Anything but full alpha gives an opaque pixel: white at alpha 0x80 over an untouched
        // pixel becomes 0x808080FF.
        target = alpha >= 1 ? color : Mix(target | 0xFF, color | 0xFF, alpha);
    }

    private static uint WithAlpha(uint color, double factor) => (color & 0xFFFFFF00) | (uint)Math.Round((color & 0xFF) * factor);

    private static uint Mix(uint a, uint b, double t)
    {
        uint Channel(int shift) => (uint)Math.Round(((a >> shift) & 0xFF) * (1 - t) + ((b >> shift) & 0xFF) * t) << shift;
        return Channel(24) | Channel(16) | Channel(8) | Channel(0);
    }
}
