using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace TapTree.Engine.Platform;

/// <summary>
/// The id a desktop installation registers with: a hash of the machine's own id, the application's
/// identifier and the data folder, so a lost preference file finds the same account again, two
/// users (or two data folders) of one machine stay apart, and the machine's id itself never leaves
/// it. Where the machine has no readable id, a random one kept in the data folder stands in.
/// </summary>
public static class DeviceIdentity
{
    public const string FallbackFile = "device-id";

    private static readonly ConcurrentDictionary<(string App, string Folder), string> Known = new();

    /// <summary>The id for the data folder <paramref name="folder"/>: 32 lowercase hexadecimal digits.</summary>
    public static string ForFolder(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return Known.GetOrAdd((AppInfo.Identifier, full), key =>
        {
            var machine = MachineId() ?? StoredRandomId(key.Folder);
            var text = string.Join('\n', "taptree-device", key.App, machine, key.Folder);
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];
        });
    }

    /// <summary>The operating system's id of this installation, or null when it has none to read.</summary>
    private static string? MachineId()
    {
        if (OperatingSystem.IsLinux())
            return ReadId("/etc/machine-id") ?? ReadId("/var/lib/dbus/machine-id");
        if (OperatingSystem.IsWindows())
            return Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\SOFTWARE\Microsoft\Cryptography", "MachineGuid", null) as string;
        if (OperatingSystem.IsMacOS()) return MacPlatformId();
        return null;
    }

    private static string? ReadId(string path)
    {
        try
        {
            var id = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            return id.Length > 0 ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? MacPlatformId()
    {
        try
        {
            using var ioreg = Process.Start(new ProcessStartInfo("ioreg", "-rd1 -c IOPlatformExpertDevice") { RedirectStandardOutput = true })!;
            var output = ioreg.StandardOutput.ReadToEnd();
            ioreg.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.Contains("IOPlatformUUID", StringComparison.Ordinal));
            return line?.Split('"', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>A random id made once and kept beside the preferences; in memory only where it cannot be written.</summary>
    private static string StoredRandomId(string folder)
    {
        var path = Path.Combine(folder, FallbackFile);
        if (ReadId(path) is { } stored) return stored;
        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            AtomicFile.WriteAllText(path, made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id cannot be kept in {path}: {e.Message}");
        }
        return made;
    }
}
