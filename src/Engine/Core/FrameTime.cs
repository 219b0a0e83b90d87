namespace TapTree.Engine.Core;

/// <summary>
/// Time as the game sees it. The host advances it once per frame; tests step it with chosen deltas.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float Delta { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    /// <summary>Multiplier applied to real time; 0 pauses scaled time.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Scaled seconds since start.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledElapsed { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Longest real delta taken in one frame, so a stall does not fast-forward the game.</summary>
    public float MaxDelta { get; set; } = 1f / 3f;

    internal void Advance(float realDelta)
    {
        var d = Math.Clamp(realDelta, 0f, MaxDelta);
        UnscaledDelta = d;
        Delta = d * Math.Max(Scale, 0f);
        Elapsed += Delta;
        UnscaledElapsed += d;
        FrameCount++;
    }
}
