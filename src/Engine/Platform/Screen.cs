using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Platform;

/// <summary>Space taken from each edge of the screen, in window pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static readonly Insets None = default;
}

/// <summary>
/// The screen the game draws on: its size in window pixels and the safe area that notches and rounded
/// corners leave free. Desktops have no cut-outs, so <see cref="SafeInsets"/> defaults to none; set it to
/// try a phone's layout.
/// </summary>
public static class Screen
{
    /// <summary>Size used when no host runs.</summary>
    public static Vector2 FallbackSize { get; } = new(540, 960);

    /// <summary>Kept by the run, so a test that tries a phone's cut-outs leaves the next run without them.</summary>
    public static Insets SafeInsets
    {
        get => RunContext.Current.Local<Cutouts>().Insets;
        set => RunContext.Current.Local<Cutouts>().Insets = value;
    }

    private sealed class Cutouts
    {
        public Insets Insets = Insets.None;
    }

    public static Vector2 Size => Host.Current?.Backend.WindowSize ?? FallbackSize;

    public static int Width => (int)Size.X;

    public static int Height => (int)Size.Y;

    /// <summary>The part of the window that nothing covers, in window pixels, y down.</summary>
    public static RectF SafeArea
    {
        get
        {
            var size = Size;
            var i = SafeInsets;
            return new RectF(i.Left, i.Top, Math.Max(0, size.X - i.Left - i.Right), Math.Max(0, size.Y - i.Top - i.Bottom));
        }
    }

    /// <summary>The safe area in reference pixels of the canvas (clipped to it), for laying out controls.</summary>
    public static RectF SafeAreaOnCanvas
    {
        get
        {
            var viewport = Host.Current?.Viewport ?? new Viewport(Viewport.DefaultReference, Size);
            var area = SafeArea;
            var topLeft = viewport.ToReference(area.Position);
            var bottomRight = viewport.ToReference(area.Position + area.Size);
            var rect = new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
            return rect.Intersect(new RectF(0, 0, viewport.ReferenceSize.X, viewport.ReferenceSize.Y));
        }
    }
}
