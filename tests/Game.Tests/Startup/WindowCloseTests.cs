/*
 * Starts the built game as a child process, finds its window over Xlib, posts a close request, and
 * then checks the exit code and the order of two lines in the log. The test method owns the
 * process and the data folder, and X11Client does the X side. WaitForWindow polls Find, which
 * walks the window tree and matches on both Name and Pid, and SendDeleteWindow takes the id it
 * returns. The log is read after the process has exited, when its last lines are written.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TapTree.Game.Tests.Startup;

/// <summary>
/// The game as a separate process on the test's display, closed the way a window manager's close
/// button closes it: a WM_DELETE_WINDOW message. Xvfb has no window manager, so the test is one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowCloseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder belongs to one run, and Dispose
    /// removes it with the game's data inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("taptree-close-").FullName;

    [SkippableFact]
    public void ClosingTheWindowRunsTheQuittingHooksAndExitsZero()
    {
        var hasDisplay = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // With CI set to "true" a missing display is no reason to skip: the test goes on and
        // fails, so a misconfigured build server can't pass by leaving it out.
        Skip.If(!hasDisplay && Environment.GetEnvironmentVariable("CI") != "true",
            "No X display to open the game's window on (DISPLAY is not set); run the tests under xvfb-run to include this one");

        var data = Path.Combine(_dir, "data");
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, so the child uses
        // the same one. Without it, "dotnet" is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            // The long limit only keeps a missed close from hanging the run.
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "TapTree.dll"), "--exit-after", "60", "--data-dir", data },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var game = Process.Start(start)!;
        // Both pipes are drained from the start. A child that fills an unread pipe blocks on its
        // next write, and would then look as if it had ignored the close.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            using var x = new X11Client();
            // The last argument ends the wait early when the game has already exited, instead of
            // polling for the full 12 seconds.
            var window = x.WaitForWindow("TapTree", game.Id, TimeSpan.FromSeconds(12), () => game.HasExited);
            // The message reads stderr, which waits for the exit: build it only on failure.
            if (window == 0) Assert.Fail($"no window titled TapTree from process {game.Id}; exited={game.HasExited}");
            // Let a few frames run so the close arrives at a running loop, not at start-up.
            Thread.Sleep(500);
            x.SendDeleteWindow(window);

            Assert.True(game.WaitForExit(5_000), "the game ignored the close and is still running");
            // The message is built even when the check passes, so errors.Result is read on every
            // successful wait. It can't hang on a running game because WaitForExit has just
            // returned true.
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{errors.Result}");
        }
        finally
        {
            // Reached with a live process when an assertion above failed. Killing it keeps a stray
            // game off the display and releases its files before Dispose deletes the folder.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        var log = File.ReadAllLines(Path.Combine(data, "TapTree.log"));
        var quitting = Array.FindIndex(log, l => l.Contains("Quitting hooks ran for "));
        var stopped = Array.FindIndex(log, l => l.Contains("TapTree stopped"));
        Assert.True(quitting >= 0, "no quitting-hook line in the log:\n" + string.Join('\n', log));
        // The wording before the number matters: "ran for 10 features" does not contain "ran for 0
        // features", so a count that merely ends in zero passes.
        Assert.DoesNotContain("Quitting hooks ran for 0 features", log[quitting]);
        // FindIndex gives -1 for a missing line, and quitting is at least 0 by now, so this also
        // fails when the stop line is absent.
        Assert.True(stopped > quitting, "the stop line should follow the quitting hooks:\n" + string.Join('\n', log));
        Assert.Contains("TapTree stopped", output.Result);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Just enough of Xlib to find a client's top-level window and ask it to close.</summary>
    private sealed class X11Client : IDisposable
    {
        private const string Lib = "libX11.so.6";
        private const int ClientMessage = 33;
        private const int Success = 0;

        /// <summary>
        /// The connection that the Xlib calls below go through. It is opened in the constructor and
        /// closed in Dispose, and window ids and atoms are used with it.
        /// </summary>
        private readonly IntPtr _display;

        // Xlib's default handler ends the process on any error; a window that vanishes mid-walk is no reason to.
        private static readonly List<string> Errors = new();

        /// <summary>
        /// Held in a static field because Xlib keeps the bare function pointer. A delegate with no
        /// managed reference could be collected, and the next X error would then call freed memory.
        /// </summary>
        private static readonly XErrorHandler Record = (_, e) =>
        {
            // XErrorEvent: the resource at 16, the error code at 32, the request's opcode at 33.
            Errors.Add($"X error {Marshal.ReadByte(e, 32)} on request {Marshal.ReadByte(e, 33)} for 0x{Marshal.ReadInt64(e, 16):x}");
            return 0;
        };

        public X11Client()
        {
            // The handler is process-wide and not tied to a connection, so it can be set before
            // the display is opened and covers the first request.
            XSetErrorHandler(Record);
            // A null name makes Xlib take the display from the DISPLAY variable.
            _display = XOpenDisplay(null);
            Assert.True(_display != IntPtr.Zero, $"cannot open X display {Environment.GetEnvironmentVariable("DISPLAY")}");
        }

        /// <summary>The window of process <paramref name="pid"/> whose name is <paramref name="title"/>, or 0 after the timeout.</summary>
        public ulong WaitForWindow(string title, int pid, TimeSpan timeout, Func<bool> gaveUp)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout && !gaveUp())
            {
                var found = Find(XDefaultRootWindow(_display), title, (ulong)pid);
                if (found != 0) return found;
                Thread.Sleep(100);
            }
            return 0;
        }

        /// <summary>What a window manager sends when its close button is pressed.</summary>
        public void SendDeleteWindow(ulong window)
        {
            var e = new XClientMessageEvent
            {
                type = ClientMessage,
                display = _display,
                window = window,
                message_type = XInternAtom(_display, "WM_PROTOCOLS", false),
                format = 32,
                l0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", false),
                l1 = 0, // CurrentTime
            };
            // With an empty event mask and no propagation, the server delivers the event to the
            // client that created the window, which is the game. A zero return means the event
            // could not be encoded.
            Assert.NotEqual(0, XSendEvent(_display, window, false, 0, ref e));
            // Requests are buffered and errors come back later. XSync sends the buffer and waits
            // for the server, so an error from XSendEvent has reached Record before Errors is
            // checked.
            XSync(_display, false);
            Assert.True(Errors.Count == 0, string.Join('\n', Errors));
        }

        /// <summary>
        /// Depth first, the window itself before its children, and 0 for no match. Title and
        /// process id must both agree, so a second copy of the game on the same display is not
        /// closed by mistake.
        /// </summary>
        private ulong Find(ulong window, string title, ulong pid)
        {
            if (Name(window) == title && Pid(window) == pid) return window;
            // A zero status means the query failed, for example because the window has gone since
            // its parent was listed. The branch then counts as holding no match.
            if (XQueryTree(_display, window, out _, out _, out var children, out var count) == 0) return 0;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    // Window ids are C unsigned longs, 8 bytes on 64-bit Linux, so child 2 is read
                    // at byte 16.
                    var found = Find((ulong)Marshal.ReadInt64(children, i * sizeof(long)), title, pid);
                    if (found != 0) return found;
                }
                return 0;
            }
            finally
            {
                if (children != IntPtr.Zero) XFree(children);
            }
        }

        /// <summary>
        /// Null for a window without a name, which equals no title. The text is copied into a
        /// managed string before Xlib's buffer is freed.
        /// </summary>
        private string? Name(ulong window)
        {
            if (XFetchName(_display, window, out var name) == 0 || name == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(name); }
            finally { XFree(name); }
        }

        private ulong Pid(ulong window)
        {
            // Asking for an existing atom only: 0 means no client on this server has used the
            // property name yet, so no window can carry it.
            var atom = XInternAtom(_display, "_NET_WM_PID", true);
            if (atom == 0) return 0;
            const ulong cardinal = 6; // XA_CARDINAL
            // Unlike XFetchName and XQueryTree, this call reports success as 0. The offset of 0
            // and length of 1 ask for a single 32-bit unit.
            if (XGetWindowProperty(_display, window, atom, 0, 1, false, cardinal, out _, out var format, out var items, out _, out var value) != Success)
                return 0;
            // Xlib hands format-32 items back as C longs, so the value is read as 8 bytes. A
            // window without the property gives format 0, hence the result 0, which matches no
            // game process.
            try { return format == 32 && items == 1 ? (ulong)Marshal.ReadInt64(value) : 0; }
            finally { if (value != IntPtr.Zero) XFree(value); }
        }

        public void Dispose() => XCloseDisplay(_display);

        // XEvent is a 24-long union; a client message fills its start.
        [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
        private struct XClientMessageEvent
        {
            /// <summary>
            /// Padding to 8-byte fields puts serial at byte 8, display at 24, format at 48 and l0
            /// at 56. The fields end at byte 96 of the 192, so reordering them or changing a type
            /// breaks the message.
            /// </summary>
            public int type;
            public ulong serial;
            public int send_event;
            public IntPtr display;
            public ulong window;
            public ulong message_type;
            public int format;
            public long l0, l1, l2, l3, l4;
        }

        /// <summary>
        /// In these imports ulong stands for C's unsigned long, and bool is marshalled as a 4-byte
        /// integer, which is the size of Xlib's Bool.
        /// </summary>
        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport(Lib)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
        [DllImport(Lib)] private static extern int XFree(IntPtr data);
        [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
        [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(XErrorHandler handler);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int XErrorHandler(IntPtr display, IntPtr error);
        [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, ref XClientMessageEvent e);

        [DllImport(Lib)]
        private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
            ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr value);
    }
}
