using System.Numerics;
using System.Text;
using Raylib_cs;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Hosting;

/// <summary>
/// Reads the window's input into an <see cref="InputState"/>: the pointer's position, wheel and
/// keyboard from Raylib, and its button from the X server's own events where there are any (see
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

    public void Poll(InputState input, Func<Vector2, Vector2> toReference)
    {
        input.Pointer = toReference(Raylib.GetMousePosition());
        if (_buttons != null) input.PointerDown = _buttons.Read(input, input.Pointer, WindowRect(), Raylib.IsMouseButtonDown(MouseButton.Left));
        else PollSampled(input);
        input.Wheel = Raylib.GetMouseWheelMove();
        input.Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ||
                        Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        Span<char> utf16 = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(c) || c < 0x20) continue;
            var n = new Rune(c).EncodeToUtf16(utf16);
            for (var i = 0; i < n; i++) input.Typed.Add(utf16[i]);
        }
        foreach (var (raw, key) in EditingKeys)
            if (Raylib.IsKeyPressed(raw) || Raylib.IsKeyPressedRepeat(raw)) input.Keys.Add(key);
        if (input.Control && Raylib.IsKeyPressed(KeyboardKey.V)) input.Keys.Add(Key.Paste);
        if (input.Control && Raylib.IsKeyPressed(KeyboardKey.C)) input.Keys.Add(Key.Copy);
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
