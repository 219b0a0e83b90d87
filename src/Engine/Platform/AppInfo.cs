using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

public enum RuntimePlatform { Linux, Windows, MacOS, Android, IPhone, Headless }

/// <summary>Facts about the running application, as the current run knows them (<see cref="RunContext.App"/>); the host fills them in at start.</summary>
public static class AppInfo
{
    private static AppFacts Facts => RunContext.Current.App;

    public static RuntimePlatform Platform { get => Facts.Platform; set => Facts.Platform = value; }

    /// <summary>The installed build's version text ("1.0.3"): the entry assembly's, else "1.0.0".</summary>
    public static string Version { get => Facts.Version; set => Facts.Version = value; }

    /// <summary>The package identifier, as the store knows the application; the application sets it at start.</summary>
    public static string Identifier { get => Facts.Identifier; set => Facts.Identifier = value; }

    /// <summary>The application's name for people and folders; the application sets it at start.</summary>
    public static string ProductName { get => Facts.ProductName; set => Facts.ProductName = value; }

    /// <summary>
    /// The device's language by the name of its <see cref="DeviceLanguage"/> ("English", "ChineseSimplified"),
    /// as stored and used in resource names.
    /// </summary>
    public static string SystemLanguage { get => Facts.SystemLanguage; set => Facts.SystemLanguage = value; }

    /// <summary>Folder for files that persist between runs; unless set, one named after the product in the user's local data.</summary>
    public static string PersistentDataPath
    {
        get => Facts.PersistentDataPath ??
               Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), ProductName);
        set => Facts.PersistentDataPath = value;
    }

    /// <summary>True for a build made for developers (an unoptimised entry assembly), which logs and writes more.</summary>
    public static bool IsDevelopmentBuild { get => Facts.IsDevelopmentBuild; set => Facts.IsDevelopmentBuild = value; }

    /// <summary>When set, replaces what the probe says (a back end on loopback, tests, an "offline" switch).</summary>
    public static NetworkReach? ReachOverride { get => Facts.ReachOverride; set => Facts.ReachOverride = value; }

    /// <summary>Finds out how the device reaches the internet; by default it looks at the network interfaces.</summary>
    public static Func<NetworkReach> ReachProbe { get => Facts.ReachProbe; set => Facts.ReachProbe = value; }

    public static NetworkReach InternetReach => ReachOverride ?? ReachProbe();

    /// <summary>Decides <see cref="IsInternetReachable"/>; by default whether <see cref="InternetReach"/> is anything but not reachable.</summary>
    public static Func<bool> InternetProbe { get => Facts.InternetProbe; set => Facts.InternetProbe = value; }

    public static bool IsInternetReachable => InternetProbe();

    /// <summary>The name of a culture's <see cref="DeviceLanguage"/>.</summary>
    public static string LanguageName(CultureInfo culture) => DeviceLanguages.Of(culture).ToString();
}

/// <summary>The values behind <see cref="AppInfo"/> for one run, with the defaults a fresh process starts from.</summary>
public sealed class AppFacts
{
    public RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows :
        OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;

    public string Version { get; set; } = EntryVersion() ?? "1.0.0";

    public string Identifier { get; set; } = "app.local";

    public string ProductName { get; set; } = "App";

    public string SystemLanguage { get; set; } = DeviceLanguages.Of(CultureInfo.CurrentUICulture).ToString();

    /// <summary>None until the host sets it: <see cref="AppInfo.PersistentDataPath"/> then names the default.</summary>
    public string? PersistentDataPath { get; set; }

    public bool IsDevelopmentBuild { get; set; } = EntryIsDebugBuild();

    public NetworkReach? ReachOverride { get; set; }

    public Func<NetworkReach> ReachProbe { get; set; } = NetworkProbe.Probe;

    public Func<bool> InternetProbe { get; set; } = () => AppInfo.InternetReach != NetworkReach.NotReachable;

    private static string? EntryVersion()
    {
        var text = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text)) return null;
        var plus = text.IndexOf('+');
        return plus > 0 ? text[..plus] : text;
    }

    private static bool EntryIsDebugBuild() =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;
}
