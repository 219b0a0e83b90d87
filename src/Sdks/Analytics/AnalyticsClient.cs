using System.Text;
using System.Text.Json;
using TapTree.Engine.Platform;

namespace TapTree.Sdks.Analytics;

/// <summary>
/// The stand-in analytics service. It starts with an app key and a channel and records events
/// (a name and an optional label) as JSON lines in a file in the data folder. Events recorded
/// before the start wait in memory and are written once it has started. Safe from any thread.
/// </summary>
public static class AnalyticsClient
{
    private const int MaxWaiting = 1000;
    private static readonly object Gate = new();
    private static readonly Queue<(DateTimeOffset Time, string Name, string? Label)> Waiting = new();
    private static string? _channel;
    private static string? _session;

    /// <summary>The event file; null puts it at "Analytics/events.jsonl" in the data folder.</summary>
    public static string? FilePath { get; set; }

    public static string EventFile => FilePath ?? Path.Combine(AppInfo.PersistentDataPath, "Analytics", "events.jsonl");

    public static bool IsStarted
    {
        get { lock (Gate) return _session != null; }
    }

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
        lock (Gate)
        {
            _channel = channel ?? "";
            _session = Guid.NewGuid().ToString("N");
            Append(Line(DateTimeOffset.UtcNow, "session_start", null, appKey));
            while (Waiting.Count > 0)
            {
                var (time, name, label) = Waiting.Dequeue();
                Append(Line(time, name, label, null));
            }
        }
        return true;
    }

    /// <summary>Records one event; the label is left out when null.</summary>
    public static void Event(string name, string? label = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        lock (Gate)
        {
            if (_session != null) Append(Line(DateTimeOffset.UtcNow, name, label, null));
            else if (Waiting.Count < MaxWaiting) Waiting.Enqueue((DateTimeOffset.UtcNow, name, label));
        }
    }

    /// <summary>Ends the session and forgets waiting events, as a fresh start of the application would.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _session = null;
            _channel = null;
            Waiting.Clear();
        }
    }

    private static string Line(DateTimeOffset time, string name, string? label, string? appKey)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("O"));
            w.WriteString("session", _session);
            w.WriteString("channel", _channel);
            w.WriteString("event", name);
            if (label != null) w.WriteString("label", label);
            if (appKey != null) w.WriteString("appKey", appKey);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Append(string line)
    {
        try
        {
            var path = EventFile;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
        }
        catch (IOException e)
        {
            Log.Warning($"Analytics: could not write {EventFile}: {e.Message}");
        }
    }
}
