using Microsoft.Data.Sqlite;

namespace TapTree.Server.Storage;

/// <summary>
/// The data folder holds the database, the app secret and the console's first password: it and
/// everything in it are for the owner alone (folders 0700, files 0600 on Unix). What the server makes
/// is created with those modes; what it finds with wider rights, left by an older version or copied
/// in by hand, is narrowed at start and named in a warning.
/// </summary>
internal static class PrivateFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates the folder (and missing parents) as the owner's alone; an existing one is left to <see cref="Narrow"/>.</summary>
    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>Takes the group's and others' rights from the folder and everything under it; returns the paths it narrowed.</summary>
    public static List<string> Narrow(string folder)
    {
        var narrowed = new List<string>();
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return narrowed;
        NarrowOne(new DirectoryInfo(folder), narrowed);
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
            if (entry.LinkTarget is null) NarrowOne(entry, narrowed);
        return narrowed;
    }

    /// <summary>
    /// Makes the SQLite database file, empty, as the owner's before SQLite opens it: SQLite gives its
    /// -wal and -shm files the mode of the database file, so they are private from their first byte.
    /// </summary>
    public static void PrepareSqliteFile(string connectionString)
    {
        var path = new SqliteConnectionStringBuilder(connectionString).DataSource;
        if (OperatingSystem.IsWindows() || path.Length == 0 || path == ":memory:" || path.StartsWith("file:", StringComparison.Ordinal) || File.Exists(path)) return;
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null) Create(directory);
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance made it first, with the same mode.
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void NarrowOne(FileSystemInfo entry, List<string> narrowed)
    {
        var mode = entry.UnixFileMode;
        if ((mode & Others) == 0) return;
        entry.UnixFileMode = mode & ~Others;
        narrowed.Add(entry.FullName);
    }
}
