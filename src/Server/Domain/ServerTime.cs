using System.Globalization;

namespace TapTree.Server.Domain;

/// <summary>Server time as whole UTC seconds, days for the daily limits, and the text form of replies.</summary>
public static class ServerTime
{
    public const long SecondsPerDay = 86_400;

    public static long Now(this TimeProvider clock) => clock.GetUtcNow().ToUnixTimeSeconds();

    public static long Day(long unixSeconds) => unixSeconds / SecondsPerDay;

    public static string Text(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Text(long? unixSeconds) => unixSeconds is { } value ? Text(value) : "";
}
