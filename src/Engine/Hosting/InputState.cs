using System.Numerics;

namespace TapTree.Engine.Hosting;

/// <summary>
/// This frame's pointer and keyboard input, with the pointer in reference pixels.
/// Backends fill it once per frame; tests can drive it directly.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerChange> _changes = new();

    public Vector2 Pointer { get; set; }

    /// <summary>The button is held at the end of this frame.</summary>
    public bool PointerDown { get; set; }

    /// <summary>
    /// Every press and release since the previous frame, in the order they happened. A quick click
    /// arrives as a press and a release in the same frame; two clicks as four changes.
    /// </summary>
    public IReadOnlyList<PointerChange> PointerChanges => _changes;

    /// <summary>The button went down this frame. Setting it false drops this frame's presses (an overlay taking the pointer).</summary>
    public bool PointerPressed
    {
        get => Has(PointerPhase.Press);
        set => Set(PointerPhase.Press, value);
    }

    /// <summary>The button went up this frame. Setting it false drops this frame's releases.</summary>
    public bool PointerReleased
    {
        get => Has(PointerPhase.Release);
        set => Set(PointerPhase.Release, value);
    }

    public float Wheel { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Typed { get; } = new();

    /// <summary>Editing keys pressed this frame, in order.</summary>
    public List<Key> Keys { get; } = new();

    /// <summary>Control (or Command) is held: shortcuts such as paste.</summary>
    public bool Control { get; set; }

    /// <summary>Adds a press or release after those already queued this frame.</summary>
    public void AddPointerChange(PointerPhase phase, Vector2 position) => _changes.Add(new PointerChange(phase, position));

    /// <summary>Clears the per-frame edges and queues; the held state stays.</summary>
    public void BeginFrame()
    {
        _changes.Clear();
        Wheel = 0;
        Typed.Clear();
        Keys.Clear();
    }

    private bool Has(PointerPhase phase)
    {
        for (var i = 0; i < _changes.Count; i++)
            if (_changes[i].Phase == phase) return true;
        return false;
    }

    private void Set(PointerPhase phase, bool value)
    {
        if (value)
        {
            if (!Has(phase)) AddPointerChange(phase, Pointer);
            return;
        }
        // A loop, not RemoveAll: an overlay clears these every frame it is up, and a lambda would allocate each time.
        for (var i = _changes.Count - 1; i >= 0; i--)
            if (_changes[i].Phase == phase) _changes.RemoveAt(i);
    }
}

public enum PointerPhase { Press, Release }

/// <summary>One press or release of the pointer's button, where it happened in reference pixels.</summary>
public readonly record struct PointerChange(PointerPhase Phase, Vector2 Position);

public enum Key { Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab, Paste, Copy, Up, Down }
