using System.ComponentModel;
using System.Diagnostics;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

/// <summary>
/// Opens a web address with the system's browser. Only http, https and the store scheme "market:"
/// are accepted, so outside input can never open a local file or run a command: the address goes to
/// the opener as one argument, with no shell in between. Store pages cannot open on a desktop; they are
/// logged instead, as is everything on a headless run.
/// </summary>
public static class AddressOpener
{
    private const string StoreScheme = "market";

    /// <summary>The program given the address on Linux and the BSDs (the run's, <see cref="RunContext"/>).</summary>
    public static string LinuxOpener
    {
        get => RunContext.Current.Local<Opener>().LinuxOpener;
        set => RunContext.Current.Local<Opener>().LinuxOpener = value;
    }

    /// <summary>Starts a process; replaced by tests that check what would be started (the run's).</summary>
    public static Func<ProcessStartInfo, bool> Launch
    {
        get => RunContext.Current.Local<Opener>().Launch;
        set => RunContext.Current.Local<Opener>().Launch = value;
    }

    /// <summary>Opens <paramref name="address"/>; false when it was refused or could not be opened.</summary>
    public static bool Open(string? address)
    {
        if (!TryParse(address, out var uri))
        {
            Log.Warning($"Address not opened: only http, https and {StoreScheme}: addresses are allowed ({address})");
            return false;
        }
        // Store addresses keep their own form ("market://details?id=..."); web addresses go out normalised.
        var text = uri.Scheme == StoreScheme ? address!.Trim() : uri.AbsoluteUri;
        if (uri.Scheme == StoreScheme && AppInfo.Platform != RuntimePlatform.Android)
        {
            Log.Info($"Store page not opened on {AppInfo.Platform}: {text}");
            return false;
        }
        if (AppInfo.Platform == RuntimePlatform.Headless)
        {
            Log.Info($"Address not opened on a headless run: {text}");
            return false;
        }
        var start = StartInfoFor(text);
        if (start == null)
        {
            Log.Warning($"No way to open addresses on {AppInfo.Platform}: {text}");
            return false;
        }
        Log.Info($"Opening {text}");
        return Launch(start);
    }

    /// <summary>True for an absolute http, https or store address.</summary>
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != StoreScheme) return false;
        if (parsed.Scheme != StoreScheme && string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static ProcessStartInfo? StartInfoFor(string address)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // The shell hands a checked http(s) address to the default browser.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        if (OperatingSystem.IsMacOS()) start = new ProcessStartInfo("open");
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) start = new ProcessStartInfo(LinuxOpener);
        else return null;
        start.UseShellExecute = false;
        start.ArgumentList.Add(address);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        return start;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            if (start.RedirectStandardOutput)
            {
                // Drain the opener's chatter so it never blocks on a full pipe.
                process.OutputDataReceived += (_, _) => { };
                process.ErrorDataReceived += (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
            }
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            Log.Warning($"Address could not be opened with {start.FileName}: {e.Message}");
            return false;
        }
    }

    private sealed class Opener
    {
        public string LinuxOpener = "xdg-open";
        public Func<ProcessStartInfo, bool> Launch = StartProcess;
    }
}
