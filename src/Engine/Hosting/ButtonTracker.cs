using System.Numerics;

namespace TapTree.Engine.Hosting;

/// <summary>
/// Turns the window system's global button events into the window's presses and releases: a press
/// counts only over the window and while up, a release only ends a press that counted. Should a
/// release ever go missing, the per-frame sample settles it: once the sample has said "up" for
/// <see cref="FramesToSettle"/> quiet frames in a row, the press ends. The sample lags the events by
/// a frame or so, which is why one frame of disagreement is not enough.
/// </summary>
internal sealed class ButtonTracker
{
    public const int FramesToSettle = 10;
    private int _upFrames;

    public bool Down { get; private set; }

    /// <summary>One button event; queued on <paramref name="input"/> when it changes the button.</summary>
    public void Event(InputState input, PointerPhase phase, Vector2 at, bool overWindow)
    {
        if (phase == PointerPhase.Press ? Down || !overWindow : !Down) return;
        Down = phase == PointerPhase.Press;
        _upFrames = 0;
        input.AddPointerChange(phase, at);
    }

    /// <summary>A frame without button events, with the sampled state of the button.</summary>
    public void QuietFrame(InputState input, Vector2 at, bool sampledDown)
    {
        if (!Down || sampledDown)
        {
            _upFrames = 0;
            return;
        }
        if (++_upFrames < FramesToSettle) return;
        Down = false;
        _upFrames = 0;
        input.AddPointerChange(PointerPhase.Release, at);
    }
}
