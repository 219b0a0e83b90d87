namespace TapTree.Wire;

/// <summary>Time stamps of the wire: whole seconds since 1970-01-01 UTC, rounded half to even.</summary>
public static class WireClock
{
    /// <summary>The time stamp of an instant.</summary>
    public static long GetTimestamp(DateTimeOffset instant)
    {
        var ticks = instant.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        return (long)Math.Round(ticks / (decimal)TimeSpan.TicksPerSecond, MidpointRounding.ToEven);
    }

    /// <summary>The time stamp of now.</summary>
    public static long GetTimestamp() => GetTimestamp(DateTimeOffset.UtcNow);
}
