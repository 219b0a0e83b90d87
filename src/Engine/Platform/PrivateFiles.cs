using System.Runtime.InteropServices;

namespace TapTree.Engine.Platform;

/// <summary>
/// Keeps the application's persistent files to the user who runs it. On Unix the process's file
/// creation mask is set so that every folder (0700) and file (0600) it makes from then on is the
/// owner's alone, whichever part of the program makes it; files found with wider rights are narrowed.
/// </summary>
public static partial class PrivateFiles
{
    private const uint GroupAndOthers = 0b000_111_111;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>From now on this process creates files and folders for their owner only.</summary>
    public static void RestrictNewFiles()
    {
        if (!OperatingSystem.IsWindows()) _ = SetCreationMask(GroupAndOthers);
    }

    /// <summary>Takes the group's and others' rights from the folder and everything under it; returns the paths it narrowed.</summary>
    public static List<string> Narrow(string folder)
    {
        var narrowed = new List<string>();
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return narrowed;
        var root = new DirectoryInfo(folder);
        foreach (var entry in root.EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }).Prepend(root))
        {
            if (entry.LinkTarget is not null || (entry.UnixFileMode & Others) == 0) continue;
            try
            {
                entry.UnixFileMode &= ~Others;
                narrowed.Add(entry.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder cannot be narrowed; it cannot be written either.
                Log.Warning($"{entry.FullName} could be read by others than its owner and cannot be changed: {e.Message}");
            }
        }
        return narrowed;
    }

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint SetCreationMask(uint mask);
}
