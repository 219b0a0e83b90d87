using System.Numerics;
using System.Text;
using Raylib_cs;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Hosting;

/// <summary>
/// Reads the window's input into an <see cref="InputState"/>: the pointer's position, wheel and
/// keyboard (every press, however short) from Raylib, and its button from the X server's own events where there are any (see
/// <see cref="X11ButtonEvents"/>), else from Raylib's once-a-frame sample.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private readonly X11ButtonEvents? _buttons;

    public WindowInput()
    {
        _buttons = X11ButtonEvents.TryOpen(out var why);
        Log.Info(_buttons != null
            ? $"Pointer buttons from {why}: every quick click counts"
            : $"Pointer buttons sampled once a frame ({why}): clicks quicker than a frame may be lost");
    }

    /// <summary>Whether presses come from the window system's events rather than a per-frame sample.</summary>
    public bool CountsEveryPress => _buttons != null;

    private static readonly (KeyboardKey Raw, Key Key)[] EditingKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
    };

    /// <summary>F11 or Alt+Enter was pressed this frame: the window switches between full screen and its window.</summary>
    public bool FullScreenToggled { get; private set; }

    public void Poll(InputState input, Func<Vector2, Vector2> toReference)
    {
        input.Pointer = toReference(Raylib.GetMousePosition());
        if (_buttons != null) input.PointerDown = _buttons.Read(input, input.Pointer, WindowRect(), Raylib.IsMouseButtonDown(MouseButton.Left));
        else PollSampled(input);
        input.Wheel = Raylib.GetMouseWheelMove();
        input.Control = Held(KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper);
        Span<char> utf16 = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(c) || c < 0x20) continue;
            var n = new Rune(c).EncodeToUtf16(utf16);
            for (var i = 0; i < n; i++) input.Typed.Add(utf16[i]);
        }
        PollKeys(input);
    }

    /// <summary>
    /// Presses from the library's queue of key presses, which keeps a press and release that came
    /// between two frames (its per-frame key state loses them), and held keys' repeats from the state.
    /// A modifier counts when held, pressed earlier in the same frame, or let go within this frame's
    /// events: a quick Alt+Enter whose Alt went down in the frame before still comes whole.
    /// </summary>
    private void PollKeys(InputState input)
    {
        FullScreenToggled = false;
        var control = input.Control;
        var alt = Held(KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        for (var raw = (KeyboardKey)Raylib.GetKeyPressed(); raw != KeyboardKey.Null; raw = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (raw)
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper:
                    control = true;
                    continue;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                    alt = true;
                    continue;
                case KeyboardKey.F11:
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    FullScreenToggled = true;
                    continue;
                case KeyboardKey.V when control:
                    input.Keys.Add(Key.Paste);
                    continue;
                case KeyboardKey.C when control:
                    input.Keys.Add(Key.Copy);
                    continue;
            }
            if (Editing(raw) is { } key) input.Keys.Add(key);
        }
        foreach (var (raw, key) in EditingKeys)
            if (Raylib.IsKeyPressedRepeat(raw)) input.Keys.Add(key);
        input.Control = control;
    }

    private static Key? Editing(KeyboardKey raw)
    {
        foreach (var (r, key) in EditingKeys)
            if (r == raw) return key;
        return null;
    }

    /// <summary>Down now, or down at the end of the last frame and let go since.</summary>
    private static bool Held(params ReadOnlySpan<KeyboardKey> keys)
    {
        foreach (var key in keys)
            if (Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key)) return true;
        return false;
    }

    private static void PollSampled(InputState input)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.AddPointerChange(PointerPhase.Press, input.Pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.AddPointerChange(PointerPhase.Release, input.Pointer);
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    private static (int X, int Y, int Width, int Height) WindowRect()
    {
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void Dispose() => _buttons?.Dispose();
}
