using System.Diagnostics;

namespace TapTree.Engine.Tests.Window;

/// <summary>A desktop tool (xdotool, wmctrl) run to its end: its output when it succeeded, null when it failed or is not installed.</summary>
public static class DesktopTool
{
    public static string? Run(string file, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            errors.Wait();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
