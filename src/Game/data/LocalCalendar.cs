/// <summary>
/// The device's local date. <see cref="Now"/> can be replaced so that day changes, gaps and a clock set
/// backwards can be played through.
/// </summary>
public static class LocalCalendar
{
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Today's key: the ticks from 0001-01-01 to local midnight of the current date.</summary>
    public static long TodayTicks() => Now().Date.Ticks;
}
