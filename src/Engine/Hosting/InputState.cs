using System.Numerics;

namespace TapTree.Engine.Hosting;

/// <summary>
/// This frame's pointer and keyboard input, with the pointer in reference pixels.
/// Backends fill it once per frame; tests can drive it directly.
/// </summary>
public sealed class InputState
{
    public Vector2 Pointer { get; set; }

    /// <summary>The button is held this frame.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The button went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The button went up this frame.</summary>
    public bool PointerReleased { get; set; }

    public float Wheel { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Typed { get; } = new();

    /// <summary>Editing keys pressed this frame, in order.</summary>
    public List<Key> Keys { get; } = new();

    /// <summary>Control (or Command) is held: shortcuts such as paste.</summary>
    public bool Control { get; set; }

    /// <summary>Clears the per-frame edges and queues; the held state stays.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        Typed.Clear();
        Keys.Clear();
    }
}

public enum Key { Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab, Paste, Copy, Up, Down }
