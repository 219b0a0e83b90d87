using System.Text;
using System.Text.Json;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;

namespace TapTree.Sdks.Analytics;

/// <summary>
/// The stand-in analytics service. It starts with an app key and a channel and records events
/// (a name and an optional label) as JSON lines in a file in the data folder. Events recorded
/// before the start wait in memory and are written once it has started. Safe from any thread. The
/// session is the current run's (<see cref="RunContext"/>).
/// </summary>
public static class AnalyticsClient
{
    private const int MaxWaiting = 1000;

    /// <summary>The event file; null puts it at "Analytics/events.jsonl" in the data folder.</summary>
    public static string? FilePath
    {
        get => Run.FilePath;
        set => Run.FilePath = value;
    }

    public static string EventFile => EventFileOf(Run);

    private static string EventFileOf(Recording run) => run.FilePath ?? Path.Combine(AppInfo.PersistentDataPath, "Analytics", "events.jsonl");

    public static bool IsStarted
    {
        get
        {
            var run = Run;
            lock (run) return run.Session != null;
        }
    }

    private static Recording Run => RunContext.Current.Local<Recording>();

    /// <summary>
    /// Starts a session. The app key identifies the app to the service (24 hexadecimal digits); a key
    /// of another form is refused with an error in the log, as the service would refuse it.
    /// </summary>
    public static bool Start(string appKey, string channel)
    {
        if (appKey is not { Length: 24 } || !appKey.All(Uri.IsHexDigit))
        {
            Log.Error("Analytics: the app key must be 24 hexadecimal digits; not started");
            return false;
        }
        var run = Run;
        lock (run)
        {
            run.Channel = channel ?? "";
            run.Session = Guid.NewGuid().ToString("N");
            Append(run, Line(run, DateTimeOffset.UtcNow, "session_start", null, appKey));
            while (run.Waiting.Count > 0)
            {
                var (time, name, label) = run.Waiting.Dequeue();
                Append(run, Line(run, time, name, label, null));
            }
        }
        return true;
    }

    /// <summary>Records one event; the label is left out when null.</summary>
    public static void Event(string name, string? label = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        var run = Run;
        lock (run)
        {
            if (run.Session != null) Append(run, Line(run, DateTimeOffset.UtcNow, name, label, null));
            else if (run.Waiting.Count < MaxWaiting) run.Waiting.Enqueue((DateTimeOffset.UtcNow, name, label));
        }
    }

    /// <summary>Ends the session and forgets waiting events, as a fresh start of the application would.</summary>
    public static void Reset()
    {
        var run = Run;
        lock (run)
        {
            run.Session = null;
            run.Channel = null;
            run.Waiting.Clear();
        }
    }

    private static string Line(Recording run, DateTimeOffset time, string name, string? label, string? appKey)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("O"));
            w.WriteString("session", run.Session);
            w.WriteString("channel", run.Channel);
            w.WriteString("event", name);
            if (label != null) w.WriteString("label", label);
            if (appKey != null) w.WriteString("appKey", appKey);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Append(Recording run, string line)
    {
        var path = EventFileOf(run);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
        }
        catch (IOException e)
        {
            Log.Warning($"Analytics: could not write {path}: {e.Message}");
        }
    }

    /// <summary>A run's session, its waiting events and its file; the lock of its own operations.</summary>
    private sealed class Recording
    {
        public readonly Queue<(DateTimeOffset Time, string Name, string? Label)> Waiting = new();
        public string? Channel;
        public string? Session;
        public string? FilePath;
    }
}
