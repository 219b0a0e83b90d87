using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Hosting;

/// <summary>
/// Saves before the process goes when the X server does (it stopped, or the session's connection
/// broke). Xlib then calls its I/O error handler and ends the process from there, with no way back
/// into the frame loop, so the handler is the last moment to run the quitting hooks. The handler is
/// Xlib's one for the whole process, so it covers the window library's connection as well as ours.
/// </summary>
internal static unsafe class X11DisplayWatch
{
    /// <summary>The exit code after the display went away.</summary>
    public const int ExitCode = 4;

    private static Action? _lost;
    private static int _fired;
    private static bool _installed;

    /// <summary>Runs <paramref name="lost"/> once, should the display go away; the process then exits.</summary>
    public static void Install(Action lost)
    {
        _lost = lost;
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            X11Native.XSetIOErrorHandler(&OnIOError);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"A lost display cannot be noticed before the process ends ({e.Message})");
        }
    }

    /// <summary>Forgets the action: the window it saved for is closed.</summary>
    public static void Clear() => _lost = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        if (Interlocked.Exchange(ref _fired, 1) == 0)
        {
            Log.Error("The display went away: saving and quitting");
            try
            {
                _lost?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"Saving after the display went away failed: {e}");
            }
        }
        Environment.Exit(ExitCode);
        return 0;
    }
}
