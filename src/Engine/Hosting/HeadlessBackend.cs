using System.Diagnostics;
using System.Numerics;
using TapTree.Engine.Audio;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Hosting;

/// <summary>
/// No window, no sound, no X server. Input comes from <see cref="Script"/>, which tests (and the
/// bot) fill before stepping a frame. Tests step frames with chosen deltas; a headless run of the
/// game sets <see cref="RealTime"/> so frames follow the wall clock.
/// </summary>
public sealed class HeadlessBackend : IHostBackend
{
    private readonly Stopwatch _clock = new();
    private TimeSpan _lastFrame;

    public HeadlessBackend(Vector2? windowSize = null) => WindowSize = windowSize ?? new Vector2(540, 960);

    public NullRenderer NullRenderer { get; } = new();

    public IRenderer Renderer => NullRenderer;

    public IAudioBackend Audio { get; } = new NullAudioBackend();

    public Vector2 WindowSize { get; set; }

    public bool CloseRequested { get; set; }

    public bool IsPaused { get; set; }

    public string ClipboardText { get; set; } = "";

    /// <summary>Input to deliver on the next frame, in window pixels; cleared after delivery.</summary>
    public ScriptedInput Script { get; } = new();

    public void PollInput(InputState input, Func<Vector2, Vector2> toReference) => Script.Deliver(input, toReference);

    public void BeginDraw(Viewport viewport) => NullRenderer.ResetCounters();

    public void EndDraw() { }

    /// <summary>When true, each frame waits for its share of <see cref="FramesPerSecond"/> and reports the real delta.</summary>
    public bool RealTime { get; set; }

    public int FramesPerSecond { get; set; } = 60;

    public float? MeasureDelta()
    {
        if (!RealTime) return null;
        if (!_clock.IsRunning)
        {
            _clock.Start();
            _lastFrame = _clock.Elapsed;
            return 1f / FramesPerSecond;
        }
        var due = _lastFrame + TimeSpan.FromSeconds(1.0 / Math.Max(FramesPerSecond, 1));
        var wait = due - _clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        var now = _clock.Elapsed;
        var delta = (float)(now - _lastFrame).TotalSeconds;
        _lastFrame = now;
        return delta;
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}

/// <summary>Pointer and keyboard input queued for the next headless frame.</summary>
public sealed class ScriptedInput
{
    private Vector2 _pointer;
    private readonly ButtonTracker _button = new();
    private readonly List<(PointerPhase Phase, Vector2 At)> _changes = new();
    private readonly List<char> _typed = new();
    private readonly List<Key> _keys = new();
    private float _wheel;

    public void MoveTo(Vector2 windowPosition) => _pointer = windowPosition;

    public void Press(Vector2 windowPosition)
    {
        _pointer = windowPosition;
        _changes.Add((PointerPhase.Press, windowPosition));
    }

    public void Release() => _changes.Add((PointerPhase.Release, _pointer));

    /// <summary>A press and release that arrive together, as a quick tap does; several may share a frame.</summary>
    public void Click(Vector2 windowPosition)
    {
        Press(windowPosition);
        Release();
    }

    public void Type(string text) => _typed.AddRange(text);

    public void PressKey(Key key) => _keys.Add(key);

    public void Scroll(float amount) => _wheel += amount;

    internal void Deliver(InputState input, Func<Vector2, Vector2> toReference)
    {
        input.Pointer = toReference(_pointer);
        // The tracker drops a press while down (or a release while up): no change of the button.
        foreach (var (phase, at) in _changes) _button.Event(input, phase, toReference(at), overWindow: true);
        _changes.Clear();
        input.PointerDown = _button.Down;
        input.Typed.AddRange(_typed);
        input.Keys.AddRange(_keys);
        input.Wheel = _wheel;
        _typed.Clear();
        _keys.Clear();
        _wheel = 0;
    }
}
