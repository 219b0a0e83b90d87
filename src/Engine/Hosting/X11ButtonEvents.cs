using System.Numerics;

namespace TapTree.Engine.Hosting;

/// <summary>
/// Every press and release of the left button, read from the X server's XInput2 raw events on a
/// connection of our own. Raylib samples the button once a frame, so a quick click (press and
/// release together, as tap-to-click sends them) falls between two samples and is lost; the X
/// server's own events keep each one. Raw events are global: a press counts only while the pointer
/// is over the window, and a release only ends a press we counted (see <see cref="ButtonTracker"/>).
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int LeftButton = 1;
    private readonly nint _display;
    private readonly nint _root;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[X11Native.EventSize];
    private readonly ButtonTracker _tracker = new();

    private X11ButtonEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _root = X11Native.XDefaultRootWindow(display);
    }

    /// <summary>Connects to the display and asks for raw button events; null where X11 or XInput 2 is missing.</summary>
    public static X11ButtonEvents? TryOpen(out string why)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X11 display";
            return null;
        }
        try
        {
            var display = X11Native.XOpenDisplay(0);
            if (display == 0)
            {
                why = "the X11 display could not be opened";
                return null;
            }
            var reader = Select(display, out why);
            if (reader == null) X11Native.XCloseDisplay(display);
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"libX11 or libXi is missing ({e.Message})";
            return null;
        }
    }

    private static X11ButtonEvents? Select(nint display, out string why)
    {
        if (X11Native.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
        {
            why = "the X server has no XInput extension";
            return null;
        }
        // Under 2.0 a raw event is held back while a grab is active, and the button press itself starts
        // one on the window, so its release would never arrive; from 2.1 raw events always reach the root.
        int major = 2, minor = 2;
        if (X11Native.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            why = $"the X server's XInput is {major}.{minor}, older than 2.1";
            return null;
        }
        var reader = new X11ButtonEvents(display, opcode);
        byte* mask = stackalloc byte[4];
        SetBit(mask, X11Native.XI_RawButtonPress);
        SetBit(mask, X11Native.XI_RawButtonRelease);
        var masks = new X11Native.XIEventMask { DeviceId = X11Native.XIAllMasterDevices, MaskLength = 4, Mask = mask };
        X11Native.XISelectEvents(display, reader._root, &masks, 1);
        X11Native.XFlush(display);
        why = $"XInput {major}.{minor} raw button events";
        return reader;
    }

    private static void SetBit(byte* mask, int bit) => mask[bit >> 3] |= (byte)(1 << (bit & 7));

    /// <summary>
    /// Queues this frame's presses and releases at <paramref name="pointer"/> (raw events carry no
    /// position) and returns whether the button is held afterwards.
    /// </summary>
    /// <param name="windowRect">The window's client area in root (screen) pixels.</param>
    /// <param name="sampledDown">The library's own once-a-frame sample, which settles a release that never came.</param>
    public bool Read(InputState input, Vector2 pointer, (int X, int Y, int Width, int Height) windowRect, bool sampledDown)
    {
        var any = false;
        if (X11Native.XPending(_display) > 0)
        {
            var over = PointerOver(windowRect);
            fixed (byte* ev = _event)
            {
                while (X11Native.XPending(_display) > 0)
                {
                    X11Native.XNextEvent(_display, ev);
                    if (ReadButton(ev) is not { } phase) continue;
                    any = true;
                    _tracker.Event(input, phase, pointer, over);
                }
            }
        }
        if (!any) _tracker.QuietFrame(input, pointer, sampledDown);
        return _tracker.Down;
    }

    /// <summary>The left button's press or release in this event, if it is one.</summary>
    private PointerPhase? ReadButton(byte* ev)
    {
        if (*(int*)ev != X11Native.GenericEvent || *(int*)(ev + X11Native.CookieExtension) != _opcode) return null;
        var type = *(int*)(ev + X11Native.CookieEvType);
        if (type != X11Native.XI_RawButtonPress && type != X11Native.XI_RawButtonRelease) return null;
        if (X11Native.XGetEventData(_display, ev) == 0) return null;
        try
        {
            var data = *(byte**)(ev + X11Native.CookieData);
            if (data == null || *(int*)(data + X11Native.RawDetail) != LeftButton) return null;
            return type == X11Native.XI_RawButtonPress ? PointerPhase.Press : PointerPhase.Release;
        }
        finally
        {
            X11Native.XFreeEventData(_display, ev);
        }
    }

    private bool PointerOver((int X, int Y, int Width, int Height) r)
    {
        if (X11Native.XQueryPointer(_display, _root, out _, out _, out var x, out var y, out _, out _, out _) == 0) return false;
        return x >= r.X && y >= r.Y && x < r.X + r.Width && y < r.Y + r.Height;
    }

    public void Dispose() => X11Native.XCloseDisplay(_display);
}
