using System.Numerics;
using TapTree.Engine.Audio;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Hosting;

/// <summary>What a host needs from the machine: a window (or none), input, drawing, sound, a clipboard.</summary>
public interface IHostBackend : IDisposable
{
    IRenderer Renderer { get; }

    IAudioBackend Audio { get; }

    /// <summary>Drawable size in window pixels.</summary>
    Vector2 WindowSize { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The window lost focus or was minimised: the application counts as paused.</summary>
    bool IsPaused { get; }

    /// <summary>Fills <paramref name="input"/> for this frame; <paramref name="toReference"/> maps window pixels to reference pixels.</summary>
    void PollInput(InputState input, Func<Vector2, Vector2> toReference);

    /// <summary>Starts drawing a frame with the reference canvas mapped to the window by <paramref name="viewport"/>.</summary>
    void BeginDraw(Viewport viewport);

    void EndDraw();

    /// <summary>Seconds since the previous frame (for a window), or null to let the host choose.</summary>
    float? MeasureDelta();

    string ClipboardText { get; set; }

    /// <summary>Writes what was drawn last as a PNG; false when the backend has nothing to show.</summary>
    bool SaveScreenshot(string path);
}
