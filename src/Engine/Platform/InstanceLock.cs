namespace TapTree.Engine.Platform;

/// <summary>
/// Keeps a data folder to one running copy of the application: an exclusive lock on a file in the
/// folder, held as long as the process lives. The operating system releases it when the process ends
/// in any way, so a copy that was killed never blocks the next start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream? _file;

    private InstanceLock(FileStream? file) => _file = file;

    /// <summary>
    /// The lock on <paramref name="folder"/>, or null when another running copy holds it. In a folder
    /// where the lock file can neither be made nor opened (read-only, no lock file yet) the copy runs
    /// unguarded: nothing can be written there to fight over, and the game still plays.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The data folder {folder} cannot be made: {e.Message}"); }
        // On Unix the runtime takes an advisory flock for FileShare.None; Windows refuses the second open.
        if (Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, out var held) is { } file) return new InstanceLock(file);
        if (held) return null;
        if (File.Exists(path) && Open(path, FileMode.Open, FileAccess.Read, out held) is { } readOnly) return new InstanceLock(readOnly);
        if (held) return null;
        Log.Warning($"The data folder {folder} cannot hold a lock file; it is not guarded against a second copy");
        return new InstanceLock(null);
    }

    private static FileStream? Open(string path, FileMode mode, FileAccess access, out bool held)
    {
        held = false;
        try
        {
            return new FileStream(path, mode, access, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException))
        {
            // A read-only or full file system refuses with other errors; a held lock is a sharing violation.
            held = IsSharingViolation(e);
            return null;
        }
    }

    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : (e.HResult & 0xFFFF) == 11;

    public void Dispose() => _file?.Dispose();
}
