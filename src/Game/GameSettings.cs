using System.Globalization;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using ServerLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace TapTree.Game;

/// <summary>
/// What the game was started with. The command line wins; the pass-through settings may also come
/// from the environment (TAPTREE_API_HOST, TAPTREE_APP_KEY, TAPTREE_APP_SECRET, TAPTREE_REFERRER),
/// which keeps the secret out of the process list.
/// </summary>
public sealed record GameSettings
{
    public const string Usage =
        "Usage: TapTree [options]\n" +
        "Plays in a window, which needs a display (DISPLAY); without one use --headless, or run under xvfb-run.\n" +
        "  --data-dir DIR         the data folder: preferences, window place, log TapTree.log, the embedded back end\n" +
        "                         (default: the user's local data folder, e.g. ~/.local/share/TapTree)\n" +
        "  --headless             no window and no sound: the game runs its frames without drawing them\n" +
        "  --exit-after SECONDS   stop after that many seconds, as closing the window would\n" +
        "  --screenshot FILE      write a PNG of the last frame before stopping (windowed runs only)\n" +
        "  --api-host URL         play against that server instead of starting the embedded back end (TAPTREE_API_HOST)\n" +
        "  --app-key KEY          the application key that server knows the game by (TAPTREE_APP_KEY)\n" +
        "  --app-secret SECRET    the secret that signs every request to it (TAPTREE_APP_SECRET; the environment keeps it\n" +
        "                         out of the process list)\n" +
        "  --referrer TEXT        the install referrer the store stand-in reports (TAPTREE_REFERRER)\n" +
        "  --server-log LEVEL     trace, debug, info, warning or error: the lowest level of the embedded back end's lines\n" +
        "                         in the game's log (warning)\n" +
        "  --exit-at-main         log the time from process start to the first frame of the main scene, then stop\n" +
        "  --help, -h             this text\n" +
        "With no --api-host the game starts its own back end in DATA-DIR/backend and plays against it.\n" +
        "Ctrl+C, SIGTERM and SIGHUP quit as closing the window does: the game saves and stops its back end.";

    /// <summary>The settings of this run (kept by its <see cref="RunContext"/>); read by the screens and the back-end client.</summary>
    public static GameSettings Current
    {
        get => RunContext.Current.Local<OfTheRun>().Settings;
        set => RunContext.Current.Local<OfTheRun>().Settings = value;
    }

    /// <summary>No window, no sound: the null renderer, stepped as fast as it goes.</summary>
    public bool Headless { get; init; }

    /// <summary>The persistent data folder, preference store and log included.</summary>
    public string DataDir { get; init; } = AppInfo.PersistentDataPath;

    /// <summary>Stop after this many seconds; null runs until the window closes.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>PNG written just before exit (windowed runs only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Base address of the back end; null lets the game choose (the embedded one).</summary>
    public string? ApiHost { get; init; }

    public string? AppKey { get; init; }

    public string? AppSecret { get; init; }

    /// <summary>The install referrer the store stand-in reports; null when there is none.</summary>
    public string? Referrer { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Lowest level of the embedded back end's lines that reach the game's log.</summary>
    public ServerLogLevel ServerLog { get; init; } = ServerLogLevel.Warning;

    /// <summary>Stop at the first frame of the main scene, logging how long the start took.</summary>
    public bool ExitAtMain { get; init; }

    public string PreferencesPath => Path.Combine(DataDir, "preferences.json");

    public string LogPath => Path.Combine(DataDir, "TapTree.log");

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static GameSettings Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= _ => null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.IndexOf('=');
            var name = eq > 0 ? arg[..eq] : arg;
            switch (name)
            {
                case "--headless":
                case "--exit-at-main":
                case "--help":
                case "-h":
                    if (eq > 0) throw new ArgumentException($"{name} takes no value");
                    flags.Add(name);
                    break;
                case "--data-dir":
                case "--exit-after":
                case "--screenshot":
                case "--api-host":
                case "--app-key":
                case "--app-secret":
                case "--referrer":
                case "--server-log":
                    if (eq > 0) values[name] = arg[(eq + 1)..];
                    else if (i + 1 < args.Count) values[name] = args[++i];
                    else throw new ArgumentException($"{name} needs a value");
                    break;
                default:
                    throw new ArgumentException($"Unknown option: {arg}");
            }
        }
        string? Setting(string option, string variable) =>
            values.TryGetValue(option, out var v) ? v : NullIfEmpty(environment(variable));
        return new GameSettings
        {
            Headless = flags.Contains("--headless"),
            ShowHelp = flags.Contains("--help") || flags.Contains("-h"),
            DataDir = values.TryGetValue("--data-dir", out var dir) ? RequirePath(dir, "--data-dir") : AppInfo.PersistentDataPath,
            ExitAfterSeconds = values.TryGetValue("--exit-after", out var seconds) ? ParseSeconds(seconds) : null,
            ScreenshotPath = values.TryGetValue("--screenshot", out var shot) ? RequirePath(shot, "--screenshot") : null,
            ApiHost = ParseHost(Setting("--api-host", "TAPTREE_API_HOST")),
            AppKey = Setting("--app-key", "TAPTREE_APP_KEY"),
            AppSecret = Setting("--app-secret", "TAPTREE_APP_SECRET"),
            Referrer = Setting("--referrer", "TAPTREE_REFERRER"),
            ServerLog = values.TryGetValue("--server-log", out var level) ? ParseServerLog(level) : ServerLogLevel.Warning,
            ExitAtMain = flags.Contains("--exit-at-main"),
        };
    }

    /// <summary>These settings pointed at a back end with its credentials (the embedded one once it runs).</summary>
    public GameSettings WithBackEnd(string apiHost, string appKey, string appSecret) =>
        this with { ApiHost = apiHost, AppKey = appKey, AppSecret = appSecret };

    private static readonly string[] ServerLogNames = ["trace", "debug", "info", "warning", "error"];

    private static ServerLogLevel ParseServerLog(string text) => Array.IndexOf(ServerLogNames, text.ToLowerInvariant()) switch
    {
        0 => ServerLogLevel.Trace,
        1 => ServerLogLevel.Debug,
        2 => ServerLogLevel.Information,
        3 => ServerLogLevel.Warning,
        4 => ServerLogLevel.Error,
        _ => throw new ArgumentException($"--server-log needs one of {string.Join(", ", ServerLogNames)}, not \"{text}\""),
    };

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static string RequirePath(string value, string option) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{option} needs a path") : Path.GetFullPath(value);

    private static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s
            : throw new ArgumentException($"--exit-after needs a number of seconds, not \"{text}\"");

    private static string? ParseHost(string? url)
    {
        if (url == null) return null;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? url
            : throw new ArgumentException($"--api-host needs an http or https address, not \"{url}\"");
    }

    /// <summary>The settings as a log line, with the secret left out.</summary>
    public override string ToString() =>
        $"headless={Headless} data-dir={DataDir} exit-after={ExitAfterSeconds?.ToString(CultureInfo.InvariantCulture) ?? "-"} " +
        $"screenshot={ScreenshotPath ?? "-"} api-host={ApiHost ?? "-"} app-key={(AppKey == null ? "-" : "set")} " +
        $"app-secret={(AppSecret == null ? "-" : "set")} referrer={Referrer ?? "-"} server-log={ServerLog} exit-at-main={ExitAtMain}";

    private sealed class OfTheRun
    {
        public GameSettings Settings = new();
    }
}
