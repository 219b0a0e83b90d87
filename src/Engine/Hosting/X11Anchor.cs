namespace TapTree.Engine.Hosting;

/// <summary>
/// One idle connection to the X server, held from the first display check for the life of the process.
/// An X server resets when its last client leaves (Xvfb does so by default) and drops the connections
/// that arrive during the reset; the window library then fails to connect and Raylib goes on into its
/// OpenGL set-up without a context, which crashes the process. Held, the connection keeps the server
/// from resetting between the display check and the window, and between one window and the next.
/// </summary>
internal static class X11Anchor
{
    // A reset takes milliseconds on a quiet machine and longer on a busy one.
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);
    private static readonly Lock Gate = new();
    private static nint _display;

    /// <summary>Connects once, retrying through a reset; false when the display never answers.</summary>
    public static bool Hold()
    {
        lock (Gate)
        {
            for (var attempt = 0; _display == 0 && attempt < Attempts; attempt++)
            {
                if (attempt > 0) Thread.Sleep(Pause);
                _display = X11Native.XOpenDisplay(0);
            }
            return _display != 0;
        }
    }
}
