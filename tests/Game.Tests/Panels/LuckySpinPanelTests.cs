/*
 * Spins the lucky wheel without a display, and checks the daily count, the payment and the resting
 * angle. Tests open the panel through a CashOutRig, click one of its three buttons, step through
 * the turn and take the prize from the award panel that follows. The clock and the random source
 * are global, so each test replaces them as needed and Dispose puts them back. The weighted draw,
 * GettIndex, is also tested directly, without a panel.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Framework;
using AwardPanel = TapTree.Game.Panels.AwardPanel;

namespace TapTree.Game.Tests.Panels;

/// <summary>The lucky wheel in a headless run: spins a day, the video spins, the draw and where the wheel rests.</summary>
public sealed class LuckySpinPanelTests : IDisposable
{
    /// <summary>
    /// Mid-afternoon local time, which leaves room for a new date less than 24 hours later.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 14, 15, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Field initializers run before the test body, so these two hold the values from before the
    /// test replaced them.
    /// </summary>
    private readonly Func<DateTime> _systemNow = LocalCalendar.Now;
    private readonly GameRandom _systemRandom = GameRandom.Shared;
    /// <summary>
    /// The clock set by Offline reads this field on each call, so assigning it moves the time for a
    /// panel opened later.
    /// </summary>
    private DateTime _now = Day;

    public void Dispose()
    {
        LocalCalendar.Now = _systemNow;
        GameRandom.Shared = _systemRandom;
    }

    [Fact]
    public async Task TenSpinsADayTheFirstFreeTheRestAfterAVideoAndANewDayStartsAgain()
    {
        await using var rig = Offline();
        var panels = rig.Panels;
        panels.ServeVideos();
        _ = rig.Open<LuckySpinPanel>("LuckySpinPanel", null, out var wheel);
        AssertCounter(wheel, "(10/10)", wheel.FreeButton!);

        panels.Click(wheel.FreeButton!);
        TakePrize(rig, wheel);
        AssertCounter(wheel, "(9/10)", wheel.AdButton!);
        // Nine video spins follow the free one. The last leaves (0/10), where the button for the
        // reached limit replaces the video button.
        for (var left = 8; left >= 0; left--)
        {
            panels.Click(wheel.AdButton!);
            panels.WatchVideo(16f);
            TakePrize(rig, wheel);
            AssertCounter(wheel, $"({left}/10)", left == 0 ? wheel.MaxButton! : wheel.AdButton!);
        }
        Assert.Equal(9, panels.Events().Count(e => e == "video_complete"));

        panels.Click(wheel, "CloseButton");
        panels.Loom.Step(0.1f, 10);
        // One day on and 14 hours back is 01:00 on the next date, only ten hours after the first
        // spins. The count therefore restarts with the calendar date and not after 24 hours.
        _now = Day.AddDays(1).AddHours(-14);
        _ = rig.Open<LuckySpinPanel>("LuckySpinPanel", null, out var nextDay);
        AssertCounter(nextDay, "(10/10)", nextDay.FreeButton!);
        // Opening the panel already writes the reset. The fallback of -1 tells a stored 0 from a
        // missing key.
        Assert.Equal(0, ArchiveService.Instance!.GetInt(LuckySpinPanel.CountKey, -1));
    }

    /// <summary>
    /// Any other date than the stored one restarts the count, here three days earlier, with all ten
    /// spins used.
    /// </summary>
    [Fact]
    public async Task ADateBeforeTheStoredDayAlsoStartsTheCountAgain()
    {
        await using var rig = Offline();
        // Stored before the clock moves, because TodayTicks follows the replaced clock.
        ArchiveService.Instance!.SetString(LuckySpinPanel.TimeKey, LocalCalendar.TodayTicks().ToString());
        ArchiveService.Instance!.SetInt(LuckySpinPanel.CountKey, 10);
        _now = Day.AddDays(-3);
        _ = rig.Open<LuckySpinPanel>("LuckySpinPanel", null, out var wheel);
        AssertCounter(wheel, "(10/10)", wheel.FreeButton!);
    }

    [Fact]
    public async Task AVideoNotWatchedCountsNothingAndLetsThePlayerTryAgain()
    {
        // No videos are served in this test, so the request fails. With 4 spins stored, the
        // counter must stay at 6 left.
        await using var rig = Offline();
        ArchiveService.Instance!.SetString(LuckySpinPanel.TimeKey, LocalCalendar.TodayTicks().ToString());
        ArchiveService.Instance!.SetInt(LuckySpinPanel.CountKey, 4);
        _ = rig.Open<LuckySpinPanel>("LuckySpinPanel", null, out var wheel);
        AssertCounter(wheel, "(6/10)", wheel.AdButton!);

        rig.Panels.Click(wheel.AdButton!);
        rig.Panels.Loom.Step(0.1f, 3);
        Assert.Equal(PanelTexts.VideoFailed, rig.Panels.ToastText);
        Assert.Equal(["video_fail"], rig.Panels.Events());
        Assert.True(wheel.AdButton!.GetFeature<Button>()!.Interactable);
        Assert.False(wheel.IsSpinning);
        AssertCounter(wheel, "(6/10)", wheel.AdButton!);
        Assert.Equal(1, rig.Panels.ButtonSounds());
    }

    [Fact]
    public async Task TheFiveHundredMoneySectorPaysFiveHundredAndTheWheelRestsOnIt()
    {
        await using var rig = Offline();
        // Set before the click, since the spin draws its sector from the shared source.
        GameRandom.Shared = SeedDrawing(3);
        _ = rig.Open<LuckySpinPanel>("LuckySpinPanel", null, out var wheel);
        rig.Panels.Click(wheel.FreeButton!);
        Assert.False(wheel.FreeButton!.GetFeature<Button>()!.Interactable);
        // After 4.7 seconds the wheel is still turning but within 20 degrees of its rest. Sector 3
        // rests at 22 + 45 * 3 = 157 degrees, so the angle must lie between 137 and 156.99.
        rig.Panels.Loom.Step(0.1f, 47);
        Assert.Same(wheel, rig.Panels.Popups.GetPopup());
        Assert.True(wheel.IsSpinning);
        Assert.InRange(Mod360(wheel.Body!.LocalRotation), 22f + 45f * 3 - 20f, 22f + 45f * 3 - 0.01f);

        var award = TurnUntilAward(rig, wheel);
        Assert.Equal(AwardType.MoneyNoAd, award.Type);
        Assert.Equal(500f, award.Count);
        Assert.Equal(22f + 45f * 3, Rest(wheel));
        rig.Panels.Click(award.GetButton!);
        rig.Head<LuckySpinPanel>();
        Assert.Equal(500f, rig.Panels.Money.Money);
        // The free button is hidden by now, but it must have been made pressable again for the
        // next day's spin.
        Assert.True(wheel.FreeButton!.GetFeature<Button>()!.Interactable);
        AssertCounter(wheel, "(9/10)", wheel.AdButton!);
    }

    [Fact]
    public async Task ClosingWhileTheWheelTurnsPaysAndCountsNothing()
    {
        await using var rig = Offline();
        // The pool's owner is fetched up front, so the cells can be looked for there after the
        // panel has closed.
        var pooled = PoolService.Instance!.GetPool(LuckySpinPanel.PoolName)!.Owner;
        var result = rig.Open<LuckySpinPanel>("LuckySpinPanel", null, out var wheel);
        Assert.Equal(8, wheel.Body!.Children.Count(s => s.Children.Any(c => c.GetFeature<GoodsItem>() != null)));
        rig.Panels.Click(wheel.FreeButton!);
        rig.Panels.Loom.Step(0.1f, 10);
        rig.Panels.Click(wheel, "CloseButton");
        Assert.Null(rig.Panels.Answer(result));
        // Six more seconds outlast the turn, so a prize or count arriving late from the closed
        // panel would show.
        rig.Panels.Loom.Step(0.1f, 60);

        Assert.Null(rig.Panels.Popups.GetPopup());
        Assert.Equal(0, ArchiveService.Instance!.GetInt(LuckySpinPanel.CountKey, -1));
        Assert.Equal(0f, rig.Panels.Money.Money);
        // The eight cells borrowed for the sectors must be back under the pool's owner and
        // inactive.
        Assert.Equal(8, pooled.Children.Count(c => c.GetFeature<GoodsItem>() != null && !c.ActiveSelf));
    }

    /// <summary>
    /// A row of weight 0 is passed over when another has weight. If no row has any, the last index
    /// is returned, and an empty table gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 2)]
    [InlineData(new[] { 0, 5, 0 }, 1)]
    [InlineData(new[] { 7 }, 0)]
    [InlineData(new int[0], -1)]
    public void TheDrawIgnoresRowsWithoutWeight(int[] weights, int expected)
    {
        GameRandom.Shared = new GameRandom(11);
        for (var i = 0; i < 50; i++) Assert.Equal(expected, LuckySpinPanel.GettIndex(weights));
    }

    [Fact]
    public void TheDrawFollowsTheWheelsWeights()
    {
        GameRandom.Shared = new GameRandom(20260314);
        var weights = Configs.Data.Lottery.Select(r => r.Probability).ToArray();
        var counts = new int[weights.Length];
        // The weights add up to 850, so each unit of weight expects 200 draws. A weight of 50
        // would expect 10,000 hits, with a tolerance of about 485. The fixed seed makes the
        // outcome repeatable.
        const int draws = 170_000;
        for (var i = 0; i < draws; i++) counts[LuckySpinPanel.GettIndex(weights)]++;
        for (var i = 0; i < weights.Length; i++)
        {
            var expected = draws * weights[i] / 850.0;
            // Five standard deviations of a binomial count: a wrong weight or an off-by-one boundary falls far outside.
            var spread = 5 * Math.Sqrt(expected * (1 - weights[i] / 850.0));
            Assert.InRange(counts[i], expected - spread, expected + spread);
        }
    }

    /// <summary>A run whose local clock is this test's, set after the run's own rigs have set theirs.</summary>
    private CashOutRig Offline()
    {
        var rig = CashOutRig.Offline();
        LocalCalendar.Now = () => _now;
        return rig;
    }

    /// <summary>Waits out the turn, checks that the cell under the pointer shows the prize offered, and takes it.</summary>
    private static void TakePrize(CashOutRig rig, LuckySpinPanel wheel)
    {
        var award = TurnUntilAward(rig, wheel);
        var under = CellUnderPointer(wheel);
        Assert.Equal("x" + (int)award.Count, under.Count!.Text);
        var icon = award.Type switch
        {
            AwardType.MoneyNoAd => under.Money,
            AwardType.ManureNoAd => under.Manure,
            _ => under.Rain,
        };
        Assert.True(icon!.ActiveSelf);
        // The rotation is not wrapped to one turn, so it must show at least nine full turns, or
        // 3240 degrees.
        Assert.True(wheel.Body!.LocalRotation >= 9 * 360f);
        rig.Panels.Click(award.GetButton!);
        rig.Head<LuckySpinPanel>();
    }

    private static AwardPanel TurnUntilAward(CashOutRig rig, LuckySpinPanel wheel)
    {
        // 5.5 seconds of game time carry the wheel past its stop, after which the award panel must
        // be in front.
        rig.Panels.Loom.Step(0.1f, 55);
        return rig.Head<AwardPanel>();
    }

    /// <summary>The sector whose middle points straight up on screen.</summary>
    private static GoodsItem CellUnderPointer(LuckySpinPanel wheel)
    {
        // Subtracting the panel's own rotation leaves the angle on the wheel. Rounding can put an
        // upright sector just below 360 instead of at 0, so both ends are accepted, and Single
        // demands exactly one match.
        var sector = wheel.Body!.Children.Single(s => Math.Abs(Mod360(s.WorldRotation - wheel.Owner.WorldRotation) - 0f) < 0.01f
                                                     || Math.Abs(Mod360(s.WorldRotation - wheel.Owner.WorldRotation) - 360f) < 0.01f);
        return sector.Children.Select(c => c.GetFeature<GoodsItem>()).Single(g => g != null)!;
    }

    /// <summary>
    /// Rounding to three decimals drops the float error gathered over many turns, so the angle can
    /// be compared exactly.
    /// </summary>
    private static float Rest(LuckySpinPanel wheel) => MathF.Round(Mod360(wheel.Body!.LocalRotation), 3);

    /// <summary>
    /// The remainder keeps the sign of its left operand in C#, hence the added turn: -90 becomes
    /// 270, and 450 becomes 90.
    /// </summary>
    private static float Mod360(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// Checks all three buttons, so the expected one must be active and the other two hidden.
    /// </summary>
    private static void AssertCounter(LuckySpinPanel wheel, string counter, SceneObject shown)
    {
        Assert.Equal(counter, wheel.Count!.Text);
        foreach (var button in new[] { wheel.FreeButton!, wheel.AdButton!, wheel.MaxButton! })
            Assert.Equal(button == shown, button.ActiveSelf);
    }

    /// <summary>A random source whose first draw over the wheel's weights lands on <paramref name="index"/>.</summary>
    private static GameRandom SeedDrawing(int index)
    {
        var weights = Configs.Data.Lottery.Select(r => r.Probability).ToArray();
        // The search has no upper bound, so the index must be one the weights can draw; otherwise
        // it does not end.
        for (var seed = 0; ; seed++)
        {
            GameRandom.Shared = new GameRandom(seed);
            // The probe has used up its first draw, so a fresh source with the same seed is
            // returned to repeat it.
            if (LuckySpinPanel.GettIndex(weights) == index) return new GameRandom(seed);
        }
    }
}
