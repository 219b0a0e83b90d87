using Raylib_cs;

namespace TapTree.Engine.Rendering;

/// <summary>Process-wide Raylib settings applied before its first use.</summary>
internal static class RaylibSetup
{
    private static int _quiet;

    /// <summary>Raylib reports every load at info level; only its warnings and errors are worth a line.</summary>
    public static void QuietLogs()
    {
        if (Interlocked.Exchange(ref _quiet, 1) == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
