using System.Runtime.InteropServices;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Hosting;

/// <summary>
/// Keeps the libraries a window brought in (the OpenGL dispatch, Mesa's driver and their helpers)
/// loaded for the life of the process. Closing a window unloads them, and a later window whose window
/// library then failed to start still ran Raylib's OpenGL set-up through entry points aimed at the
/// unloaded copy, and the process died. Pinned, those calls land in the loaded dispatch, do nothing
/// without a context, and the window reports that it could not open.
/// </summary>
internal static partial class DriverPin
{
    private const int RtldLazy = 0x1, RtldNoLoad = 0x4, RtldNoDelete = 0x1000;

    /// <summary>Marks every shared library mapped now as never to be unloaded; marking one twice does no harm.</summary>
    public static void PinLoaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // NOLOAD: only takes a reference on what is already there; NODELETE makes it permanent.
            foreach (var path in MappedLibraries()) dlopen(path, RtldLazy | RtldNoLoad | RtldNoDelete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"The window's libraries could not be kept loaded ({e.Message}); opening a second window may crash");
        }
    }

    /// <summary>The shared objects in this process's memory map.</summary>
    internal static IEnumerable<string> MappedLibraries()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (!path.Contains(".so", StringComparison.Ordinal) || path.EndsWith(" (deleted)", StringComparison.Ordinal)) continue;
            if (seen.Add(path)) yield return path;
        }
    }

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);
}
