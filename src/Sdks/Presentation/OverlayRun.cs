using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Sdks.Presentation;

/// <summary>The overlay of one run: its screens, banners and the host it is hooked into.</summary>
internal sealed class OverlayRun
{
    private readonly object Gate = new();
    private readonly List<SdkScreen> Screens = new();
    private readonly List<BannerSlot> Banners = new();
    private readonly Hook Hooked;
    private Host? _host;
    private readonly List<SdkScreen> DrawScreens = new();
    private readonly List<BannerSlot> DrawBanners = new();
    private Vector2? _press;
    private bool _back;

    public OverlayRun() => Hooked = new Hook(this);

    /// <summary>The device's display density factor: window pixels per density-independent pixel.</summary>
    public float DisplayDensity { get; set; } = 1f;

    /// <summary>The safe area in window pixels; null takes the engine's screen.</summary>
    public Func<RectF>? SafeArea { get; set; }

    /// <summary>The screen on top, if any.</summary>
    public SdkScreen? Top
    {
        get { lock (Gate) return Screens.Count > 0 ? Screens[^1] : null; }
    }

    /// <summary>Banners on screen now, in drawing order.</summary>
    public IReadOnlyList<BannerSlot> VisibleBanners
    {
        get { lock (Gate) return Banners.Where(b => b.IsVisible).ToArray(); }
    }

    /// <summary>The safe area in window pixels, or the whole window when it is empty.</summary>
    public RectF SafeAreaInWindow()
    {
        var area = SafeArea?.Invoke() ?? Screen.SafeArea;
        var size = Screen.Size;
        return area.Width > 0 && area.Height > 0 ? area : new RectF(0, 0, size.X, size.Y);
    }

    /// <summary>Puts <paramref name="screen"/> on top; false when there is no host to show it on.</summary>
    internal bool Show(SdkScreen screen)
    {
        if (!EnsureHooked()) return false;
        lock (Gate) Screens.Add(screen);
        return true;
    }

    internal void AddBanner(BannerSlot banner)
    {
        EnsureHooked();
        lock (Gate)
            if (!Banners.Contains(banner)) Banners.Add(banner);
    }

    internal void RemoveBanner(BannerSlot banner)
    {
        lock (Gate) Banners.Remove(banner);
    }

    private bool EnsureHooked()
    {
        var host = Host.Current;
        if (host == null) return false;
        lock (Gate)
        {
            if (_host == host) return true;
            var old = _host;
            _host = host;
            // A new host is a new run of the application: nothing of the old one stays on screen.
            Screens.Clear();
            Banners.Clear();
            _press = null;
            _back = false;
            // Hosts keep their hooks in plain lists: change them on the loop's own thread.
            host.Stage.Context.Post(_ => Hooked.Attach(old, host), null);
        }
        return true;
    }

    private sealed class Hook(OverlayRun overlay) : IStageSystem
    {
        public void Attach(Host? old, Host host)
        {
            if (old != null)
            {
                old.InputReady -= overlay.OnInput;
                old.RemoveOverlay(overlay.Draw);
                old.Stage.RemoveSystem(this);
            }
            host.InputReady += overlay.OnInput;
            host.AddOverlay(overlay.Draw);
            host.Stage.AddSystem(this);
        }

        public void Update(Stage stage) => overlay.Advance(stage.Time.UnscaledDelta);
    }

    private void OnInput(InputState input)
    {
        lock (Gate)
        {
            if (Screens.Count > 0)
            {
                if (input.PointerPressed) _press = input.Pointer;
                if (input.Keys.Contains(Key.Escape)) _back = true;
                input.PointerPressed = input.PointerReleased = input.PointerDown = false;
                input.Pointer = new Vector2(float.MinValue, float.MinValue);
                input.Keys.Clear();
                input.Typed.Clear();
                input.Wheel = 0;
                return;
            }
            if (!input.PointerPressed || _host == null) return;
            foreach (var banner in Banners)
            {
                if (!banner.IsVisible || !banner.RectIn(_host.Viewport).Contains(input.Pointer)) continue;
                Log.Info($"{banner.Network}: banner tapped");
                input.PointerPressed = input.PointerDown = false;
                return;
            }
        }
    }

    private void Advance(float realDelta)
    {
        SdkScreen? top;
        Vector2? press;
        bool back;
        lock (Gate)
        {
            top = Screens.Count > 0 ? Screens[^1] : null;
            press = _press;
            back = _back;
            _press = null;
            _back = false;
        }
        if (top == null) return;
        if (press is { } p) top.Press(p);
        if (back) top.Back();
        top.Advance(realDelta);
        lock (Gate) Screens.RemoveAll(s => s.IsClosed);
    }

    private void Draw(IRenderer r)
    {
        // Drawing happens on the main loop only, so the two copies can be reused frame after frame.
        Host? host;
        lock (Gate)
        {
            host = _host;
            DrawScreens.Clear();
            DrawScreens.AddRange(Screens);
            DrawBanners.Clear();
            foreach (var b in Banners)
                if (b.IsVisible) DrawBanners.Add(b);
        }
        if (host == null) return;
        var viewport = host.Viewport;
        foreach (var banner in DrawBanners) banner.Draw(r, banner.RectIn(viewport));
        var window = SdkOverlay.WindowInReference(viewport);
        foreach (var screen in DrawScreens) screen.Draw(r, window);
    }
}
