/*
 * Binds native X11 calls and gives the byte offsets at which events are read out of a raw buffer.
 * A reader opens a display, checks the extension and its version, selects raw events on the root
 * window, then drains the queue. An event's payload exists only between XGetEventData and
 * XFreeEventData.
 */
using System.Runtime.InteropServices;

namespace TapTree.Engine.Hosting;

/// <summary>The few Xlib and XInput2 calls the raw button reader and the display watch need, on 64-bit layouts.</summary>
internal static unsafe partial class X11Native
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// Event types double as bit numbers in the selection mask: 15 is bit 7 of byte 1, 16 is bit 0
    /// of byte 2.
    /// </summary>
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;

    /// <summary>An XEvent is a union of 24 longs.</summary>
    public const int EventSize = 24 * 8;

    // XGenericEventCookie: type, serial, send_event, display, then these.
    public const int CookieExtension = 32;
    public const int CookieEvType = 36;
    /// <summary>
    /// The 4-byte cookie at 40 and 4 bytes of padding put this 8-byte pointer at 48.
    /// </summary>
    public const int CookieData = 48;

    // XIRawEvent: type, serial, send_event, display, extension, evtype, time, deviceid, sourceid, then the button.
    public const int RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>
    /// A zero name makes Xlib use the DISPLAY variable; a zero result means no connection.
    /// </summary>
    [LibraryImport(X11)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Checked before XNextEvent, which blocks while the queue is empty.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    [LibraryImport(X11)]
    public static partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport(X11)]
    public static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(X11)]
    public static partial int XFlush(nint display);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(nint display, nint window, out nint root, out nint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(X11)]
    public static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    /// <summary>
    /// Takes the version the client wants and overwrites it with the server's answer; here 0 means
    /// success.
    /// </summary>
    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
