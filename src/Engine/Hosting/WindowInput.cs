using System.Numerics;
using System.Text;
using Raylib_cs;

namespace TapTree.Engine.Hosting;

/// <summary>Reads Raylib's mouse, wheel and keyboard state into an <see cref="InputState"/>.</summary>
internal sealed class WindowInput
{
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
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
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
}
