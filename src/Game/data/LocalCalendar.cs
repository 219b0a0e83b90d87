/// <summary>
/// The game's one local clock: every reading of the time of day or the date (the calendar of the
/// models, the ad rotation's day, deadlines of the main screen) goes through <see cref="Now"/>, so
/// replacing it moves the whole game across midnight, gaps and a clock set backwards at once.
/// </summary>
public static class LocalCalendar
{
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Today's key: the ticks from 0001-01-01 to local midnight of the current date.</summary>
    public static long TodayTicks() => Now().Date.Ticks;
}
