using TapTree.Engine.Hosting;

/// <summary>
/// The game's one local clock: every reading of the time of day or the date (the calendar of the
/// models, the ad rotation's day, deadlines of the main screen) goes through <see cref="Now"/>, so
/// replacing it moves the whole game across midnight, gaps and a clock set backwards at once.
/// </summary>
public static class LocalCalendar
{
    /// <summary>The run's clock (kept by its <see cref="RunContext"/>): the device's local time unless replaced.</summary>
    public static Func<DateTime> Now
    {
        get => RunContext.Current.Local<OfTheRun>().Now;
        set => RunContext.Current.Local<OfTheRun>().Now = value;
    }

    /// <summary>Today's key: the ticks from 0001-01-01 to local midnight of the current date.</summary>
    public static long TodayTicks() => Now().Date.Ticks;

    private sealed class OfTheRun
    {
        public Func<DateTime> Now = () => DateTime.Now;
    }
}
