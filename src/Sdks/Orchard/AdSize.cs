using TapTree.Engine.Hosting;

namespace TapTree.Sdks.Orchard;

/// <summary>A banner size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>
    /// The anchored adaptive banner for <paramref name="width"/> (density-independent pixels) in the
    /// window's current orientation: about a sixth of the width high in portrait, a twelfth in
    /// landscape, kept between 50 (32 in landscape) and 90.
    /// </summary>
    public static AdSize CurrentOrientationAnchoredAdaptive(int width)
    {
        var size = Host.Current?.Backend.WindowSize;
        var landscape = size is { } s && s.X > s.Y;
        var height = landscape
            ? Math.Clamp((int)MathF.Round(width / 12f), 32, 90)
            : Math.Clamp((int)MathF.Round(width / 6.4f), 50, 90);
        return new AdSize(Math.Max(width, 0), height);
    }
}

public enum AdPosition { Top, Bottom }
