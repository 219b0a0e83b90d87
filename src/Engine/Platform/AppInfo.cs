using System.Globalization;

namespace TapTree.Engine.Platform;

public enum RuntimePlatform { Linux, Windows, MacOS, Android, IPhone, Headless }

/// <summary>Facts about the running application; the host fills them in at start.</summary>
public static class AppInfo
{
    public static RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows :
        OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;

    public static string Version { get; set; } = "1.0.0";

    public static string Identifier { get; set; } = "org.taptree.game";

    public static string ProductName { get; set; } = "TapTree";

    /// <summary>The device's language as an English name ("English", "Chinese", "Portuguese").</summary>
    public static string SystemLanguage { get; set; } = LanguageName(CultureInfo.CurrentUICulture);

    /// <summary>Folder for files that persist between runs; created on demand.</summary>
    public static string PersistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TapTree");

    public static bool IsDevelopmentBuild { get; set; }

    /// <summary>Whether the network can be reached; the host may replace the probe.</summary>
    public static Func<bool> InternetProbe { get; set; } = () => true;

    public static bool IsInternetReachable => InternetProbe();

    /// <summary>English name of a culture's neutral language, "Unknown" for the invariant culture.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral == CultureInfo.InvariantCulture || string.IsNullOrEmpty(neutral.Name)) return "Unknown";
        var name = neutral.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }
}
