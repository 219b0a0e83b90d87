using System.Diagnostics;
using System.Diagnostics.Metrics;
using TapTree.Server.Domain;

namespace TapTree.Server.Observability;

/// <summary>
/// The server's own figures, as System.Diagnostics.Metrics instruments that the OpenTelemetry
/// exporter serves. Code that does something worth counting calls one method here, once it is done
/// (after the commit). Every tag has a bounded set of values: wire paths come from the route table,
/// reply codes from their enum, data keys and sources through <see cref="BoundedLabels"/>. Without a
/// listener (metrics off) a call costs next to nothing.
/// </summary>
internal static class ServerMetrics
{
    public const string MeterName = "TapTree.Server";

    private static readonly double[] SecondsBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];
    private static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> ApiRequests = Meter.CreateCounter<long>("taptree.api.requests", "{request}",
        "Wire requests answered, by path and reply code (0 is success).");
    private static readonly Histogram<double> ApiDuration = Meter.CreateHistogram("taptree.api.duration", "s",
        "Time from a wire request's arrival to its reply, by path.", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = SecondsBuckets });
    private static readonly UpDownCounter<long> ChangesQueued = Meter.CreateUpDownCounter<long>("taptree.changes.queued", "{change}",
        "Data changes waiting for the change batcher.");
    private static readonly Histogram<long> ChangeBatchSize = Meter.CreateHistogram("taptree.changes.batch_size", "{change}",
        "Data changes written per batch.", advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024] });
    private static readonly Histogram<double> DatabaseDuration = Meter.CreateHistogram("taptree.db.duration", "s",
        "Time of a database read or write as its caller waits for it, queueing included.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = SecondsBuckets });
    private static readonly Counter<long> Registrations = Meter.CreateCounter<long>("taptree.registrations", "{player}", "New players.");
    private static readonly Counter<long> Logins = Meter.CreateCounter<long>("taptree.logins", "{login}", "Player logins.");
    private static readonly Counter<double> CashCredited = Meter.CreateCounter<double>("taptree.cash.credited", "{unit}",
        "Amounts added to balances, by data key and source (refunds are counted apart).");
    private static readonly Counter<double> CashRefunded = Meter.CreateCounter<double>("taptree.cash.refunded", "{unit}",
        "Amounts given back by rejected payouts, by data key.");
    private static readonly Counter<long> Payouts = Meter.CreateCounter<long>("taptree.payouts", "{payout}",
        "Payout requests made (requested) and decided (paid, rejected).");
    private static readonly Counter<long> Refusals = Meter.CreateCounter<long>("taptree.refusals", "{request}",
        "Requests refused for coming too fast: sign_up (registrations per address) or rate_limit (requests per player).");

    private static readonly BoundedLabels DataKeys = new(64);
    private static readonly BoundedLabels Sources = new(64, "operator", "invite", "fillInvite");
    private static WeakReference<Apps>? s_settings;

    static ServerMetrics()
    {
        Meter.CreateObservableGauge("taptree.settings_cache.age", SettingsCacheAge, "s",
            "Age of the oldest app settings this instance answers with (normally under two seconds).");
    }

    public static long Start() => Stopwatch.GetTimestamp();

    public static void ApiRequest(string path, string reply, long started)
    {
        // Reading the reply's code cuts a string: not for a server whose figures nobody collects.
        if (!ApiRequests.Enabled && !ApiDuration.Enabled) return;
        ApiRequests.Add(1, new("path", path), new("code", ReplyCode(reply)));
        ApiDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("path", path));
    }

    public static void ChangeQueued() => ChangesQueued.Add(1);

    public static void ChangeBatchTaken(int size)
    {
        if (size == 0) return;
        ChangesQueued.Add(-size);
        ChangeBatchSize.Record(size);
    }

    public static void DatabaseCall(string operation, long started) =>
        DatabaseDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("operation", operation));

    public static void Registered() => Registrations.Add(1);

    public static void LoggedIn() => Logins.Add(1);

    /// <summary>Whether credits are being collected, so a caller can skip gathering them.</summary>
    public static bool CountsCredits => CashCredited.Enabled;

    /// <summary>An amount in micro-units that reached a balance; decreases are not credits.</summary>
    public static void Credited(string dataKey, string source, long micros)
    {
        if (micros <= 0 || !CashCredited.Enabled) return;
        CashCredited.Add((double)Amounts.FromMicros(micros),
            new("data_key", DataKeys.Of(dataKey)), new("source", SourceLabel(source)));
    }

    /// <summary>The tag a source is counted under: its text before the first colon ("invite:17" is "invite"), or "other" past the bound.</summary>
    public static string SourceLabel(string source) => Sources.Of(source.IndexOf(':') is > 0 and var colon ? source[..colon] : source);

    public static void Refunded(string dataKey, long micros) =>
        CashRefunded.Add((double)Amounts.FromMicros(micros), new KeyValuePair<string, object?>("data_key", DataKeys.Of(dataKey)));

    public static void Payout(PayoutStatus status) =>
        Payouts.Add(1, new KeyValuePair<string, object?>("status", status switch
        {
            PayoutStatus.Pending => "requested",
            PayoutStatus.Paid => "paid",
            _ => "rejected",
        }));

    public static void SignUpRefused() => Refusals.Add(1, new KeyValuePair<string, object?>("reason", "sign_up"));

    public static void RateLimited() => Refusals.Add(1, new KeyValuePair<string, object?>("reason", "rate_limit"));

    internal static void ForgetLabels()
    {
        DataKeys.Forget();
        Sources.Forget();
    }

    /// <summary>The settings cache whose age is reported: the one of the server this process runs.</summary>
    public static void Watch(Apps apps) => s_settings = new WeakReference<Apps>(apps);

    // Every envelope starts with its code: {"code":N,...
    private static string ReplyCode(string reply)
    {
        const string prefix = "{\"code\":";
        if (!reply.StartsWith(prefix, StringComparison.Ordinal)) return "unknown";
        var end = prefix.Length;
        while (end < reply.Length && end < prefix.Length + 6 && char.IsAsciiDigit(reply[end])) end++;
        return end == prefix.Length ? "unknown" : reply[prefix.Length..end];
    }

    private static IEnumerable<Measurement<double>> SettingsCacheAge()
    {
        if (s_settings?.TryGetTarget(out var apps) == true && apps.OldestCacheAge() is { } age) yield return new Measurement<double>(age.TotalSeconds);
    }
}
