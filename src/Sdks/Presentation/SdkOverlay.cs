using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Sdks.Presentation;

/// <summary>
/// Where the SDK stand-ins draw: full-window screens stacked over the game and banner strips at the
/// bottom (or top) of the safe area. It hooks itself into the current host the first time something
/// is shown, reads the pointer before the game does and swallows what lands on an ad.
/// Banners may be shown and hidden from any thread (SDK callbacks do that); screens are main-loop only.
/// </summary>
public static class SdkOverlay
{
    /// <summary>The device's display density factor: window pixels per density-independent pixel.</summary>
    public static float DisplayDensity
    {
        get => Run.DisplayDensity;
        set => Run.DisplayDensity = value;
    }

    /// <summary>The safe area in window pixels; null takes the engine's screen.</summary>
    public static Func<RectF>? SafeArea
    {
        get => Run.SafeArea;
        set => Run.SafeArea = value;
    }

    /// <summary>The screen on top, if any.</summary>
    public static SdkScreen? Top => Run.Top;

    /// <summary>Banners on screen now, in drawing order.</summary>
    public static IReadOnlyList<BannerSlot> VisibleBanners => Run.VisibleBanners;

    /// <summary>The current run's overlay (<see cref="RunContext"/>).</summary>
    private static OverlayRun Run => RunContext.Current.Local<OverlayRun>();

    /// <summary>The safe area in window pixels, or the whole window when it is empty.</summary>
    public static RectF SafeAreaInWindow() => Run.SafeAreaInWindow();

    /// <summary>Puts <paramref name="screen"/> on top; false when there is no host to show it on.</summary>
    internal static bool Show(SdkScreen screen) => Run.Show(screen);

    internal static void AddBanner(BannerSlot banner) => Run.AddBanner(banner);

    internal static void RemoveBanner(BannerSlot banner) => Run.RemoveBanner(banner);

    internal static RectF WindowInReference(Viewport viewport)
    {
        var a = viewport.ToReference(Vector2.Zero);
        var b = viewport.ToReference(viewport.WindowSize);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }
}
