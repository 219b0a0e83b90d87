using System.Diagnostics;
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Hosting;

/// <summary>
/// The frame loop: input, one stage update, drawing. The same host drives a window (the player)
/// or nothing at all (tests, CI, the headless game), depending on its backend.
/// </summary>
public sealed class Host : IDisposable
{
    private volatile bool _quitRequested;
    private bool _paused;
    private readonly List<Action<IRenderer>> _overlays = new();
    private Action<IRenderer>[] _overlayPass = [];
    private Viewport _frameViewport;
    private readonly Func<Vector2, Vector2> _toReference;

    public Host(IHostBackend backend, Stage? stage = null)
    {
        // Made once: a delegate over this frame's viewport would otherwise be allocated every frame.
        _toReference = p => _frameViewport.ToReference(p);
        Backend = backend;
        Stage = stage ?? new Stage();
        Stage.MakeCurrent();
        Stage.Context.BindToCurrentThread();
        Current = this;
        if (backend is WindowBackend) X11DisplayWatch.Install(Abandon);
    }

    /// <summary>
    /// Raised when the process ends without the loop returning (the display went away), after the
    /// quitting hooks and the save: the last moment to stop what the program started beside the host.
    /// </summary>
    public event Action? Abandoning;

    private static readonly AsyncLocal<Host?> FlowCurrent = new();
    private static Host? _current;

    /// <summary>
    /// The host most recently created in this flow (the code that made it and what that code started),
    /// else in the process; services reach the input, clipboard and overlays through it.
    /// </summary>
    public static Host? Current
    {
        get => FlowCurrent.Value ?? _current;
        private set
        {
            FlowCurrent.Value = value;
            _current = value;
        }
    }

    public IHostBackend Backend { get; }

    public Stage Stage { get; }

    public InputState Input { get; } = new();

    public Vector2 ReferenceSize { get; set; } = Viewport.DefaultReference;

    public Viewport Viewport => new(ReferenceSize, Backend.WindowSize);

    /// <summary>Frame delta used when the backend does not measure one (headless).</summary>
    public float FixedFrameDelta { get; set; } = 1f / 60f;

    /// <summary>Stop after this many seconds of real (unscaled) time; null runs until closed.</summary>
    public double? ExitAfterSeconds { get; set; }

    /// <summary>Written just before the loop ends, when set.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Raised once per frame after input is read and before the stage updates.</summary>
    public event Action<InputState>? InputReady;

    /// <summary>Draws over the whole stage every frame, in the order added (toasts, ad overlays).</summary>
    public void AddOverlay(Action<IRenderer> draw) => _overlays.Add(draw);

    public void RemoveOverlay(Action<IRenderer> draw) => _overlays.Remove(draw);

    /// <summary>Ends the loop after the current frame; safe from any thread (a signal handler).</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Ends the loop after the current frame with <paramref name="exitCode"/> as the process's exit code.</summary>
    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        _quitRequested = true;
    }

    /// <summary>What the process should exit with once the loop has ended: 0 unless a quit said otherwise.</summary>
    public int ExitCode { get; private set; }

    public bool IsRunning => !_quitRequested && !Backend.CloseRequested;

    /// <summary>Runs one frame with <paramref name="delta"/> seconds (the backend's or the fixed delta when null).</summary>
    public void Step(float? delta = null)
    {
        var dt = delta ?? Backend.MeasureDelta() ?? FixedFrameDelta;
        Input.BeginFrame();
        var viewport = _frameViewport = Viewport;
        Backend.PollInput(Input, _toReference);
        TrackPause();
        InputReady?.Invoke(Input);
        Stage.Update(dt);
        Backend.Audio.Update();
        Backend.BeginDraw(viewport);
        Stage.Draw(Backend.Renderer);
        DrawOverlays();
        Backend.EndDraw();
    }

    private void DrawOverlays()
    {
        // A reused copy: an overlay may add or remove overlays while drawing, and frames stay allocation-free.
        var count = _overlays.Count;
        if (_overlayPass.Length < count) _overlayPass = new Action<IRenderer>[count];
        _overlays.CopyTo(_overlayPass);
        for (var i = 0; i < count; i++)
        {
            try
            {
                _overlayPass[i](Backend.Renderer);
            }
            catch (Exception e)
            {
                Log.Error($"Overlay failed: {e}");
            }
        }
        Array.Clear(_overlayPass, 0, count);
    }

    /// <summary>
    /// Steps frames until quit, window close or <see cref="ExitAfterSeconds"/> of wall-clock time;
    /// then runs the quitting hooks. A run follows the wall clock, so a headless backend is switched to
    /// real-time frames (tests that want chosen deltas call <see cref="Step"/> instead).
    /// </summary>
    public void Run()
    {
        if (Backend is HeadlessBackend headless) headless.RealTime = true;
        var clock = Stopwatch.StartNew();
        while (IsRunning)
        {
            Step();
            if (ExitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit) break;
        }
        Shutdown();
    }

    /// <summary>Writes the screenshot if asked, runs the quitting hooks and saves the preferences.</summary>
    public void Shutdown()
    {
        if (ScreenshotPath != null)
        {
            if (Backend.SaveScreenshot(ScreenshotPath)) Log.Info($"Screenshot written to {ScreenshotPath}");
            else Log.Warning($"No screenshot: this host draws nothing ({ScreenshotPath})");
            ScreenshotPath = null;
        }
        RunQuittingHooks();
    }

    private void Abandon()
    {
        _quitRequested = true;
        RunQuittingHooks();
        Abandoning?.Invoke();
    }

    private void RunQuittingHooks()
    {
        var told = Stage.NotifyQuitting();
        Log.Info($"Quitting hooks ran for {told} features");
        Preferences.Shared.Save();
    }

    private void TrackPause()
    {
        if (Backend.IsPaused == _paused) return;
        _paused = Backend.IsPaused;
        Stage.NotifyPaused(_paused);
        if (_paused) Preferences.Shared.Save();
    }

    public void Dispose()
    {
        if (Backend is WindowBackend) X11DisplayWatch.Clear();
        Backend.Dispose();
        if (Current == this) Current = null;
    }
}
