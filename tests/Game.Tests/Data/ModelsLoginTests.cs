/*
 * Moves a set clock over days and restarts, and checks how the paypal model counts login days. The
 * count goes up when the model starts, or saves after a change, on a later date than the stored
 * one; an earlier date sets it back to 1 and leaves the stored day alone. The tests read the count
 * from the model and the day straight from the archive, and Record lists the change events in the
 * order a later listener gets them.
 */
using System.Globalization;
using Loom;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Data;

public sealed class ModelsLoginTests : IDisposable
{
    private readonly ModelsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static DateTime At(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private string StoredDay => _rig.Archive.GetString("LoginLastTime")!;

    /// <summary>
    /// The stored form is the tick count of midnight as text, so 08:00 and 23:59 of one date give
    /// the same key.
    /// </summary>
    private static string DayKey(string text) => At(text).Date.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A gap of days adds one, not the number of days missed. After the clock goes back, the stored
    /// day stays the latest one seen: with 03-06 stored, 03-02 and 03-03 both leave the count at 1,
    /// and 03-08 makes it 2.
    /// </summary>
    public static TheoryData<string[], int, string> Starts => new()
    {
        { ["2024-03-05 08:00"], 1, "2024-03-05 00:00" },
        { ["2024-03-05 08:00", "2024-03-05 23:59"], 1, "2024-03-05 00:00" },
        { ["2024-03-05 23:59", "2024-03-06 00:00"], 2, "2024-03-06 00:00" },
        { ["2024-03-05 10:00", "2024-03-09 10:00", "2024-04-20 10:00"], 3, "2024-04-20 00:00" },
        { ["2024-03-05 10:00", "2024-03-06 10:00", "2024-03-06 18:00", "2024-03-07 10:00"], 3, "2024-03-07 00:00" },
        { ["2024-03-05 10:00", "2024-03-06 10:00", "2024-03-02 10:00"], 1, "2024-03-06 00:00" },
        { ["2024-03-05 10:00", "2024-03-06 10:00", "2024-03-02 10:00", "2024-03-03 10:00"], 1, "2024-03-06 00:00" },
        { ["2024-03-05 10:00", "2024-03-06 10:00", "2024-03-02 10:00", "2024-03-08 10:00"], 2, "2024-03-08 00:00" },
    };

    /// <summary>Each start is a restart of the game at that local time.</summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void LoginDaysAreCountedByLocalCalendarDate(string[] starts, int loginCount, string storedDay)
    {
        foreach (var start in starts)
        {
            // The clock moves before the restart, so the model starts up on the new date.
            _rig.Now = At(start);
            _rig.Restart();
            _rig.Model<PaypalModel>();
        }
        Assert.Equal(loginCount, _rig.Model<PaypalModel>().LoginCount);
        Assert.Equal(DayKey(storedDay), StoredDay);
        // One more start on the same date must leave the count as it is.
        _rig.Restart();
        Assert.Equal(loginCount, _rig.Model<PaypalModel>().LoginCount);
    }

    [Fact]
    public void AChangeAfterMidnightCountsTheNewDayOnce()
    {
        _rig.Now = At("2024-03-05 23:50");
        var paypal = _rig.Model<PaypalModel>();
        var events = Record(paypal);
        _rig.Now = At("2024-03-06 00:10");

        paypal.Paypal = 0.5f;
        // The assignment sets off a save, which finds the new date and raises the count first; the
        // listener therefore hears of LoginCount before Paypal.
        Assert.Equal(["LoginCount 1 2", "Paypal 0 0.5"], events);
        Assert.Equal(DayKey("2024-03-06 00:00"), StoredDay);
        Assert.Equal(2, _rig.Archive.GetInt("LoginCount"));

        events.Clear();
        paypal.Paypal = 0.75f;
        // The day is now stored, so a second change on it brings only its own event.
        Assert.Equal(["Paypal 0.5 0.75"], events);
        Assert.Equal(2, paypal.LoginCount);
    }

    /// <summary>The reset sets off a save, which must not reset and save again without end.</summary>
    [Fact]
    public void ADateBeforeTheStoredDayResetsTheCountOncePerChangeAndKeepsTheDay()
    {
        _rig.Now = At("2024-03-05 10:00");
        _rig.Model<PaypalModel>();
        _rig.Now = At("2024-03-06 10:00");
        _rig.Restart();
        var paypal = _rig.Model<PaypalModel>();
        Assert.Equal(2, paypal.LoginCount);
        var events = Record(paypal);
        // Earlier than the stored day, 03-06, so from here on each save finds the date gone back.
        _rig.Now = At("2024-03-01 10:00");

        paypal.Paypal = 1f;
        Assert.Equal(["LoginCount 2 1", "Paypal 0 1"], events);

        events.Clear();
        paypal.LoginCount = 5;
        // The save inside the assignment resets 5 to 1 before this listener hears of the 5, so the
        // events arrive in reverse and the count ends at 1, not at the assigned 5.
        Assert.Equal(["LoginCount 5 1", "LoginCount 1 5"], events);

        events.Clear();
        paypal.Save();
        // The reset is made even when the count is already 1, and exactly one event shows that the
        // save it sets off does not reset again.
        Assert.Equal(["LoginCount 1 1"], events);

        Assert.Equal(1, paypal.LoginCount);
        Assert.Equal(1, _rig.Archive.GetInt("LoginCount"));
        Assert.Equal(1f, _rig.Archive.GetFloat("Paypal"));
        Assert.Equal(DayKey("2024-03-06 00:00"), StoredDay);
    }

    [Fact]
    public void AStoredDayThatIsNotANumberCountsAsNoneSoTheGameStillStarts()
    {
        _rig.Now = At("2024-03-05 10:00");
        _rig.Archive.SetString("LoginLastTime", "yesterday");
        _rig.Archive.SetInt("LoginCount", 4);
        var model = _rig.Model<PaypalModel>();
        // An unreadable day counts as a new day but the stored count is kept, so 4 becomes 5 and
        // today's key replaces the bad text.
        Assert.Equal(5, model.LoginCount);
        Assert.Equal(DayKey("2024-03-05 10:00"), StoredDay);
    }

    /// <summary>
    /// The model's own saving handler comes first, so a count change made by that save reaches a later
    /// listener before the assignment that caused it.
    /// </summary>
    private static List<string> Record(PaypalModel model)
    {
        var events = new List<string>();
        // Added to a model that has already started, so events from its start-up are not in the
        // list. The invariant culture keeps 0.5 written with a dot.
        model.On<IModel.PropertyChangedEvent>(e =>
            events.Add(string.Create(CultureInfo.InvariantCulture, $"{e.PropertyName} {e.OldVaule} {e.NewVaule}")));
        return events;
    }
}
