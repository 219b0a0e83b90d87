namespace TapTree.Engine.Platform;

/// <summary>Puts the application's persistent files (preferences, log) in one folder.</summary>
public static class DataFolder
{
    public const string PreferencesFile = "preferences.json";
    private static string? _logFile;

    /// <summary>The log's file name in the folder: the product's name unless the application names it.</summary>
    public static string LogFile
    {
        get => _logFile ?? AppInfo.ProductName + ".log";
        set => _logFile = value;
    }

    /// <summary>
    /// Makes <paramref name="folder"/> the persistent data folder: creates it, appends the log there and
    /// opens the preference store from it.
    /// </summary>
    public static void Use(string folder)
    {
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        AppInfo.PersistentDataPath = full;
        Log.OpenFile(Path.Combine(full, LogFile));
        Preferences.Shared = new Preferences(Path.Combine(full, PreferencesFile));
    }
}
