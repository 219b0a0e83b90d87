using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Sdks.Presentation;

/// <summary>
/// Something an SDK shows over the whole window (a video, an interstitial, a purchase sheet).
/// It owns the pointer while it is on top; the game underneath sees no input.
/// Coordinates are reference pixels, like the rest of the stage.
/// </summary>
public abstract class SdkScreen
{
    /// <summary>Real seconds since the screen appeared.</summary>
    public float Elapsed { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>Runs on the main loop once, when the screen goes away.</summary>
    internal Action? Closed;

    internal void Advance(float realDelta)
    {
        if (IsClosed) return;
        Elapsed += realDelta;
        OnAdvance();
    }

    protected virtual void OnAdvance() { }

    /// <summary>The pointer went down at <paramref name="point"/> this frame.</summary>
    internal abstract void Press(Vector2 point);

    /// <summary>The back key (Escape on a desktop).</summary>
    internal virtual void Back() { }

    /// <param name="window">The whole window in reference pixels (wider than the canvas when letterboxed).</param>
    internal abstract void Draw(IRenderer r, RectF window);

    /// <summary>Takes the screen away at the end of this frame's overlay pass.</summary>
    protected void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        Closed?.Invoke();
    }
}
