using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>The rainbow arc, painted into a texture once: seven soft bands over a half disc, the rest transparent.</summary>
public static class RainbowArt
{
    public const int Width = 512;
    public const int Height = 272;

    private static readonly Rgba[] Bands =
    {
        Rgba.Hex("#FF5A5A"), Rgba.Hex("#FF9F3A"), Rgba.Hex("#FFD93C"), Rgba.Hex("#6FD655"),
        Rgba.Hex("#3FB8FF"), Rgba.Hex("#5B7CFF"), Rgba.Hex("#A66BFF"),
    };

    private static readonly Lazy<Sprite> Shared = new(() => Sprite.Whole(Paint()));

    /// <summary>The one rainbow sprite every rainbow effect shows.</summary>
    public static Sprite Sprite => Shared.Value;

    /// <summary>Outer and inner radius of the arc, in texture pixels; its centre is the middle of the bottom edge.</summary>
    public const float Outer = 250;
    public const float Inner = 130;

    public static Texture Paint()
    {
        var pixels = new byte[Width * Height * 4];
        var cx = Width / 2f;
        var cy = Height - 8f;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                var c = At(d, y + 0.5f <= cy);
                var k = 4 * (y * Width + x);
                pixels[k] = c.R;
                pixels[k + 1] = c.G;
                pixels[k + 2] = c.B;
                pixels[k + 3] = c.A;
            }
        return new Texture(Width, Height, pixels, "rainbow");
    }

    /// <summary>The colour at distance <paramref name="d"/> from the centre: a band, softened over a pixel at both rims.</summary>
    private static Rgba At(float d, bool above)
    {
        if (!above || d < Inner - 1 || d > Outer + 1) return Rgba.Transparent;
        var t = (d - Inner) / (Outer - Inner) * Bands.Length;
        var band = Bands[Bands.Length - 1 - Math.Clamp((int)t, 0, Bands.Length - 1)];
        var edge = Math.Clamp(MathF.Min(d - (Inner - 1), Outer + 1 - d) / 2f, 0f, 1f);
        // Premultiplied-free soft edge: the colour stays, only its cover fades.
        return band.WithAlpha(0.92f * edge);
    }
}
