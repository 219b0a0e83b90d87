namespace TapTree.Server.Domain.Dashboard;

/// <summary>UTC days <see cref="First"/> to <see cref="Last"/>, both included; a day starts at midnight UTC.</summary>
public readonly record struct DayRange(long First, long Last)
{
    /// <summary>The <paramref name="days"/> days that end with the day of <paramref name="now"/>.</summary>
    public static DayRange Ending(long now, int days) => new(ServerTime.Day(now) - days + 1, ServerTime.Day(now));

    public long FromSecond => First * ServerTime.SecondsPerDay;

    /// <summary>The first second after the range.</summary>
    public long ToSecond => (Last + 1) * ServerTime.SecondsPerDay;

    public int Count => (int)(Last - First + 1);

    public IEnumerable<long> Days
    {
        get
        {
            var first = First;
            return Enumerable.Range(0, Count).Select(i => first + i);
        }
    }
}
