/*
 * Pins the game's balance tables to known numbers, so that an accidental change to a row shows up.
 * Some tests compare chosen rows with literal values, others check a rule or a total over a whole
 * table, and the last one rebuilds the tap table from its rules and compares it row by row. Levels
 * count from 1 and rows from 0, so level n is read at index n - 1. Floats are compared exactly,
 * with expected values written as the nearest float to a short decimal.
 */
using System.Globalization;
using Configs;

namespace TapTree.Game.Tests.Data;

public class BalanceTablesTests
{
    [Fact]
    public void Tables_have_their_row_counts()
    {
        // The loops and run lists below rely on these sizes: a shorter table makes them index past
        // its end, and added rows would escape most of them.
        Assert.Equal(1488, Configs.Data.Touch.Count);
        Assert.Equal(300, Configs.Data.Tree.Count);
        Assert.Equal(6, Configs.Data.Paypal.Count);
        Assert.Equal(8, Configs.Data.Lottery.Count);
        Assert.Equal(6, Configs.Data.Invite.Count);
    }

    /// <summary>
    /// The rows sit around the points where a rule changes: the price step of 18 between levels 5
    /// and 6, the bar size reaching 60 at level 15, the offers dropping to 0.01 at level 205, and
    /// the last two levels.
    /// </summary>
    public static TheoryData<int, float, float, float, int> TouchRows => new()
    {
        // level, money per tap, level-up price, cash offer, taps per bar
        { 1, 0.2f, 21f, 0.59f, 400 },
        { 2, 0.3f, 40f, 1.13f, 350 },
        { 3, 0.4f, 59f, 2.16f, 300 },
        { 4, 0.5f, 78f, 3.9f, 280 },
        { 5, 0.6f, 97f, 1.42f, 260 },
        { 6, 0.7f, 115f, 3.14f, 240 },
        { 7, 0.8f, 134f, 3.14f, 220 },
        { 13, 1.4f, 248f, 0.32f, 100 },
        { 14, 1.5f, 267f, 1.05f, 80 },
        { 15, 1.6f, 286f, 3.2f, 60 },
        { 30, 3.1f, 571f, 3.96f, 60 },
        { 31, 3.2f, 590f, 2.88f, 60 },
        { 100, 10.1f, 1901f, 0.19f, 60 },
        { 203, 20.4f, 3858f, 0.21f, 60 },
        { 204, 20.5f, 3877f, 0.21f, 60 },
        { 205, 20.6f, 3896f, 0.01f, 60 },
        { 1000, 100.1f, 19001f, 0.01f, 60 },
        { 1487, 148.8f, 28254f, 0.01f, 60 },
        { 1488, 148.9f, 28273f, 0.01f, 60 },
    };

    [Theory]
    [MemberData(nameof(TouchRows))]
    public void Touch_level_reads_its_row(int level, float money, float upMoney, float cash, int count)
    {
        // Level 1 is row 0, so level 1488 reads the last row.
        var row = Configs.Data.Touch[level - 1];
        Assert.Equal(money, row.Touchmoney);
        Assert.Equal(upMoney, row.Touchupmoney);
        // The award has no column in the test data because it is the same 200 on all rows.
        Assert.Equal(200f, row.Touchupawardmoney);
        Assert.Equal(cash, row.Touchupawardpaypal);
        Assert.Equal(count, row.Touchupcount);
    }

    [Fact]
    public void Money_per_tap_is_the_float_nearest_each_tenth()
    {
        for (var level = 1; level <= 1488; level++)
        {
            // Level 1 pays 2 tenths and level 1488 pays 1489 tenths, or 148.9.
            var tenths = level + 1;
            // Built as text and parsed, which gives the float closest to the decimal; a table
            // value that had drifted by adding 0.1f again and again would fail the exact
            // comparison.
            var nearest = float.Parse($"{tenths / 10}.{tenths % 10}", CultureInfo.InvariantCulture);
            Assert.Equal(nearest, Configs.Data.Touch[level - 1].Touchmoney);
        }
    }

    [Fact]
    public void Level_up_price_steps_by_19_except_18_from_level_5_to_6()
    {
        // Starts at level 2, since level 1 has no earlier price to subtract.
        for (var level = 2; level <= 1488; level++)
        {
            // Prices are whole numbers small enough for a float to hold exactly, so the difference
            // has no rounding error: 115 - 97 is exactly 18 for level 6.
            var step = Configs.Data.Touch[level - 1].Touchupmoney - Configs.Data.Touch[level - 2].Touchupmoney;
            Assert.Equal(level == 6 ? 18f : 19f, step);
        }
    }

    [Fact]
    public void Bar_award_is_200_and_bar_needs_60_taps_from_level_15()
    {
        Assert.All(Configs.Data.Touch, row => Assert.Equal(200f, row.Touchupawardmoney));
        // Skipping 14 rows makes level 15 the first one checked.
        Assert.All(Configs.Data.Touch.Skip(14), row => Assert.Equal(60, row.Touchupcount));
    }

    [Fact]
    public void Cash_offers_add_up_to_their_totals()
    {
        // Summed in decimal from each float's shortest text, so float rounding cannot hide a wrong cent.
        static decimal Cents(IEnumerable<Touch> rows) => rows.Sum(row =>
            decimal.Parse(row.Touchupawardpaypal.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));

        // The totals agree with one another: levels 205 to 1488 are 1284 rows of 0.01, or 12.84,
        // and 87.53 + 12.84 = 100.37.
        Assert.Equal(100.37m, Cents(Configs.Data.Touch));
        Assert.Equal(52.72m, Cents(Configs.Data.Touch.Take(30)));
        Assert.Equal(87.53m, Cents(Configs.Data.Touch.Take(204)));
        Assert.All(Configs.Data.Touch.Skip(204), row => Assert.Equal(0.01f, row.Touchupawardpaypal));
    }

    /// <summary>
    /// The runs follow one another without gap or overlap from level 1 to 300, so together they
    /// check the whole table. A new run starts where either value changes: level 13 for the manure
    /// uses, level 15 for the picture. Keep them joined when editing, or some levels go unchecked.
    /// </summary>
    public static TheoryData<int, int, int, int> TreeRuns => new()
    {
        // first level, last level, manure uses, picture
        { 1, 1, 1, 1 },
        { 2, 2, 3, 1 },
        { 3, 3, 5, 2 },
        { 4, 4, 8, 2 },
        { 5, 5, 11, 2 },
        { 6, 6, 14, 3 },
        { 7, 7, 18, 3 },
        { 8, 8, 21, 3 },
        { 9, 9, 24, 3 },
        { 10, 10, 27, 3 },
        { 11, 11, 32, 4 },
        { 12, 12, 36, 4 },
        { 13, 14, 40, 4 },
        { 15, 18, 40, 5 },
        { 19, 22, 40, 6 },
        { 23, 26, 40, 7 },
        { 27, 30, 40, 8 },
        { 31, 34, 40, 9 },
        { 35, 39, 40, 10 },
        { 40, 44, 40, 11 },
        { 45, 49, 40, 12 },
        { 50, 54, 40, 13 },
        { 55, 60, 40, 14 },
        { 61, 70, 40, 15 },
        { 71, 80, 40, 16 },
        { 81, 90, 40, 17 },
        { 91, 95, 40, 18 },
        { 96, 99, 40, 19 },
        { 100, 300, 40, 20 },
    };

    [Theory]
    [MemberData(nameof(TreeRuns))]
    public void Tree_run_holds_its_values_on_every_level(int first, int last, int video, int status)
    {
        for (var level = first; level <= last; level++)
        {
            var row = Configs.Data.Tree[level - 1];
            // The level stands on both sides only so that a failure message names the level inside
            // the run.
            Assert.Equal((level, video, status), (level, row.Treeupvideo, row.Treestatus));
        }
    }

    /// <summary>
    /// The conditions do not all rise with the row: login goes from 30 in row 3 back to 15 in row
    /// 4, so code must not assume that a later row is harder in every respect.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 150, 12)]
    [InlineData(1, 7, 300, 20)]
    [InlineData(2, 15, 600, 30)]
    [InlineData(3, 30, 800, 50)]
    [InlineData(4, 15, 1700, 50)]
    [InlineData(5, 15, 3700, 100)]
    public void Paypal_row_holds_its_conditions(int row, int login, int useManure, int treeLevel)
    {
        var reward = Configs.Data.Paypal[row];
        Assert.Equal((login, useManure, treeLevel), (reward.Login, reward.Usemanure, reward.Treelevel));
    }

    /// <summary>
    /// Type and count together make the prize, so the same count appears under different types;
    /// rows 4 and 6 differ in type alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10, 200)]
    [InlineData(1, 1, 30, 120)]
    [InlineData(2, 1, 100, 100)]
    [InlineData(3, 1, 500, 10)]
    [InlineData(4, 2, 1, 150)]
    [InlineData(5, 2, 3, 60)]
    [InlineData(6, 3, 1, 150)]
    [InlineData(7, 3, 3, 60)]
    public void Lottery_row_holds_its_prize(int row, int type, int count, int weight)
    {
        var sector = Configs.Data.Lottery[row];
        Assert.Equal((type, count, weight), (sector.Awardstype, sector.Awardscount, sector.Probability));
    }

    [Fact]
    public void Lottery_weights_add_up_to_850()
    {
        // The weights are parts of 850, not of 100 or 1000: types 1, 2 and 3 hold 430, 210 and 210
        // of it. Changing one weight moves this total as well.
        Assert.Equal(850, Configs.Data.Lottery.Sum(sector => sector.Probability));
    }

    /// <summary>
    /// The rows keep one rate, 100 invites for each unit of cash: 500 for 5, 10000 for 100.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, 500)]
    [InlineData(1, 10f, 1000)]
    [InlineData(2, 15f, 1500)]
    [InlineData(3, 20f, 2000)]
    [InlineData(4, 50f, 5000)]
    [InlineData(5, 100f, 10000)]
    public void Invite_row_holds_its_task(int row, float cash, int invites)
    {
        var task = Configs.Data.Invite[row];
        Assert.Equal((cash, invites), (task.Cash, task.Invitecount));
    }

    /// <summary>
    /// Cash offers for levels 1 to 204 in level order, so the position is level - 1. The pieces are
    /// joined into one text that is split at ", ", so each piece but the last has to end with that
    /// separator.
    /// </summary>
    private const string EarlyCashOffers =
        "0.59, 1.13, 2.16, 3.9, 1.42, 3.14, 3.14, 0.6, 3.59, 0.65, 1.82, 2.54, 0.32, 1.05, 3.2, 1.02, 1.26, 0.24, " +
        "0.71, 3.68, 1.77, 0.11, 0.88, 3.64, 3.2, 0.01, 1.29, 1.02, 0.68, 3.96, 2.88, 1.21, 2.28, 1.42, 0.05, 0.43, " +
        "0.05, 0.19, 0.06, 0.11, 0.23, 0.22, 0.18, 0.11, 0.23, 0.12, 0.06, 0.19, 0.05, 0.05, 0.13, 0.15, 0.23, 0.18, " +
        "0.05, 0.14, 0.09, 0.2, 0.05, 0.14, 0.01, 0.26, 0.03, 0.26, 0.06, 0.2, 0.07, 0.08, 0.13, 0.06, 0.22, 0.22, " +
        "0.13, 0.04, 0.16, 0.03, 0.27, 0.08, 0.12, 0.2, 0.14, 0.04, 0.13, 0.12, 0.11, 0.23, 0.21, 0.12, 0.23, 0.28, " +
        "0.2, 0.08, 0.01, 0.02, 0.11, 0.07, 0.13, 0.11, 0.11, 0.19, 0.18, 0.19, 0.14, 0.03, 0.13, 0.02, 0.17, 0.03, " +
        "0.08, 0.09, 0.08, 0.14, 0.2, 0.05, 0.12, 0.18, 0.02, 0.19, 0.1, 0.11, 0.06, 0.11, 0.12, 0.19, 0.1, 0.06, " +
        "0.12, 0.17, 0.09, 0.18, 0.15, 0.11, 0.07, 0.06, 0.02, 0.17, 0.09, 0.17, 0.13, 0.16, 0.5, 0.43, 0.16, 0.13, " +
        "0.48, 0.5, 0.09, 0.16, 0.4, 0.15, 0.26, 0.39, 0.3, 0.14, 0.28, 0.12, 0.25, 0.45, 0.08, 0.46, 0.49, 0.06, " +
        "0.39, 0.16, 0.22, 0.12, 0.44, 0.29, 0.23, 0.41, 0.04, 0.3, 0.24, 0.13, 0.05, 0.05, 0.14, 0.22, 0.22, 0.26, " +
        "0.24, 0.05, 0.13, 0.01, 0.3, 0.08, 0.2, 0.1, 0.28, 0.29, 0.1, 0.05, 0.09, 0.29, 0.07, 0.03, 0.12, 0.01, " +
        "0.17, 0.06, 0.13, 0.07, 0.21, 0.21";

    // Taps per bar for levels 1 to 14; every later level needs 60.
    private static readonly int[] EarlyBarSizes = [400, 350, 300, 280, 260, 240, 220, 200, 180, 160, 140, 120, 100, 80];

    /// <summary>
    /// The invariant culture keeps the dot as decimal point whatever the machine's locale is.
    /// </summary>
    private static float Nearest(string decimalText) => float.Parse(decimalText, CultureInfo.InvariantCulture);

    [Fact]
    public void Every_tap_level_holds_the_values_its_rules_give()
    {
        var offers = EarlyCashOffers.Split(", ");
        // Catches a lost or added entry in the list before it shifts the offers of the levels
        // after it.
        Assert.Equal(204, offers.Length);

        var rows = Configs.Data.Touch;
        Assert.Equal(1488, rows.Count);
        for (var level = 1; level <= 1488; level++)
        {
            // Padding to two digits leaves a digit before the point: level 1 gives "02" and so
            // 0.2, while level 1488 gives "1489" and so 148.9.
            var tenths = (level + 1).ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');
            // The price takes one off from level 6 on, which holds the single step of 18: level 5
            // costs 21 + 76 = 97, level 6 costs 21 + 95 - 1 = 115, and level 1488 costs 28273.
            var expected = (
                level,
                Money: Nearest(tenths[..^1] + "." + tenths[^1]),
                Price: (float)(21 + 19 * (level - 1) - (level >= 6 ? 1 : 0)),
                Award: 200f,
                Cash: Nearest(level <= 204 ? offers[level - 1] : "0.01"),
                Taps: level <= 14 ? EarlyBarSizes[level - 1] : 60);
            var row = rows[level - 1];
            // Tuples compare field by field, so one assertion covers the row, and the level in
            // both names the row that fails.
            Assert.Equal(expected, (level, row.Touchmoney, row.Touchupmoney, row.Touchupawardmoney, row.Touchupawardpaypal, row.Touchupcount));
        }
    }
}
