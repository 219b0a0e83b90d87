using System.Numerics;
using Raylib_cs;
using TapTree.Engine.Audio;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Hosting;

/// <summary>
/// A resizable desktop window over Raylib: the reference canvas letterboxed into it, mouse and
/// keyboard input, the clipboard, screenshots. Every call stays on the thread that created it.
/// </summary>
public sealed unsafe class WindowBackend : IHostBackend
{
    private static readonly Rgba BarColor = Rgba.Hex("#1B2735");
    private readonly RaylibRenderer _renderer;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly WindowInput _input;
    private Image? _lastFrame;
    private readonly string? _placementFile;
    private WindowPlacement _windowed;
    private bool _everFocused;
    private bool _disposed;
    private const int MinWidth = 180;
    private const int MinHeight = 320;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    public WindowBackend(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(NoDisplay);
        // Raylib carries on into its OpenGL set-up when the window library cannot connect, and crashes;
        // a display that does not answer must stop here.
        if (XDisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        RaylibSetup.QuietLogs();
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL)");
        DriverPin.PinLoaded();
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        _renderer = new RaylibRenderer();
        _input = new WindowInput();
        Audio = AudioBackends.WindowDefault();
        _placementFile = options.PlacementFile;
        _windowed = CurrentPlacement();
        Restore();
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} \"{options.Title}\" opened");
    }

    /// <summary>The window fills its monitor without a frame (F11, Alt+Enter).</summary>
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between full screen and the window as it was.</summary>
    public void ToggleFullScreen()
    {
        CheckThread();
        if (!IsFullScreen) _windowed = CurrentPlacement();
        Raylib.ToggleBorderlessWindowed();
        Log.Info(IsFullScreen ? "Full screen" : "Windowed");
    }

    private static WindowPlacement CurrentPlacement()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Opens where the last run closed, fitted to today's monitors.</summary>
    private void Restore()
    {
        if (_placementFile == null || WindowPlacement.Load(_placementFile) is not { } saved) return;
        var monitors = new List<WindowPlacement.Monitor>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new WindowPlacement.Monitor((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var place = saved.Fit(monitors, MinWidth, MinHeight);
        if (place != saved) Log.Info($"The window's last place ({saved}) is off today's screens; it opens at {place}");
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _windowed = place with { FullScreen = false };
        if (place.FullScreen) Raylib.ToggleBorderlessWindowed();
    }

    private void KeepPlacement()
    {
        if (_placementFile == null) return;
        var place = IsFullScreen ? _windowed with { FullScreen = true } : CurrentPlacement();
        place.Save(_placementFile);
    }

    private const string NoDisplay = "No display to open a window on (DISPLAY is not set): run with --headless, or under xvfb-run";

    /// <summary>Why no window can open here, in one line; null when a display answers.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return NoDisplay;
        return XDisplayProblem();
    }

    private static string? XDisplayProblem()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } name) return null;
        try
        {
            return X11Anchor.Hold() ? null : $"The display {name} does not answer: run with --headless, or under xvfb-run";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"libX11 is missing, so no window can open ({e.Message}): run with --headless";
        }
    }

    public IRenderer Renderer => _renderer;

    /// <summary>The renderer with its Raylib-specific facts (font files).</summary>
    public RaylibRenderer RaylibRenderer => _renderer;

    public IAudioBackend Audio { get; }

    /// <summary>Whether every press is counted from the window system's events (false: sampled once a frame).</summary>
    public bool CountsEveryPress => _input.CountsEveryPress;

    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Minimised, or focus went elsewhere after the window once had it (a display without a window
    /// manager never hands out focus, and that is not the player leaving).
    /// </summary>
    public bool IsPaused
    {
        get
        {
            var focused = Raylib.IsWindowFocused();
            _everFocused |= focused;
            return Raylib.IsWindowMinimized() || (_everFocused && !focused);
        }
    }

    public string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }

    public void PollInput(InputState input, Func<Vector2, Vector2> toReference)
    {
        CheckThread();
        _input.Poll(input, toReference);
        if (_input.FullScreenToggled) ToggleFullScreen();
    }

    public void BeginDraw(Viewport viewport)
    {
        CheckThread();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibRenderer.ToRaylib(BarColor));
        _renderer.Begin(viewport);
    }

    public void EndDraw()
    {
        _renderer.End();
        // The back buffer is undefined after the swap, so a frame that may be the last is kept now.
        if (Host.Current?.ScreenshotPath != null) KeepFrame();
        Raylib.EndDrawing();
    }

    public float? MeasureDelta() => Raylib.GetFrameTime();

    public bool SaveScreenshot(string path)
    {
        CheckThread();
        var image = _lastFrame ?? Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var ok = Raylib.ExportImage(image, full);
        if (_lastFrame == null) Raylib.UnloadImage(image);
        if (!ok) Log.Error($"Screenshot {full} could not be written");
        return ok;
    }

    private void KeepFrame()
    {
        if (_lastFrame is { } old) Raylib.UnloadImage(old);
        _lastFrame = Raylib.LoadImageFromScreen();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("The window is driven from the thread that opened it only");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        KeepPlacement();
        if (_lastFrame is { } frame) Raylib.UnloadImage(frame);
        _lastFrame = null;
        Audio.Dispose();
        _input.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
