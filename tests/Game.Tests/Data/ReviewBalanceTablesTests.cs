/*
 * Rebuilds each row of the touch table from its rules and compares it with Configs.Data.Touch. The
 * expected money and cash are parsed from decimal text, while the price and tap count come from a
 * formula and a short list. Levels count from 1 and rows from 0, so level n is always held against
 * row n - 1.
 */
using System.Globalization;

namespace TapTree.Game.Tests.Data;

/// <summary>
/// Every tap level checked field by field against the written rules, with the cash offers taken from
/// their published text rather than from float literals, so a swapped or mistyped offer is caught even
/// where the totals still add up.
/// </summary>
public class ReviewBalanceTablesTests
{
    /// <summary>
    /// The offers stand in level order, the first for level 1 and the last for level 204. Later
    /// levels all expect 0.01.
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
    /// Parsing with the invariant culture keeps the point as decimal separator whatever the
    /// machine's locale, and gives the float closest to the written decimal.
    /// </summary>
    private static float Nearest(string decimalText) => float.Parse(decimalText, CultureInfo.InvariantCulture);

    [Fact]
    public void Every_tap_level_holds_the_values_its_rules_give()
    {
        var offers = EarlyCashOffers.Split(", ");
        // A lost or doubled entry would shift every offer after it, so the count is checked before
        // any level is compared.
        Assert.Equal(204, offers.Length);

        var rows = Configs.Data.Touch;
        Assert.Equal(1488, rows.Count);
        for (var level = 1; level <= 1488; level++)
        {
            // The money per tap is (level + 1) / 10, built as text by putting a point before the
            // last digit. The padding supplies the leading zero: level 1 gives "02" and so 0.2,
            // level 9 gives "10" and so 1.0, level 1488 gives "1489" and so 148.9.
            var tenths = (level + 1).ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');
            // The price starts at 21 and rises by 19 a level, less 1 from level 6 on: level 5
            // costs 97, level 6 costs 115 and not 116, level 1488 costs 28273.
            var expected = (
                level,
                Money: Nearest(tenths[..^1] + "." + tenths[^1]),
                Price: (float)(21 + 19 * (level - 1) - (level >= 6 ? 1 : 0)),
                Award: 200f,
                Cash: Nearest(level <= 204 ? offers[level - 1] : "0.01"),
                Taps: level <= 14 ? EarlyBarSizes[level - 1] : 60);
            var row = rows[level - 1];
            // The level is part of both tuples, so a failure message names the row that differs.
            Assert.Equal(expected, (level, row.Touchmoney, row.Touchupmoney, row.Touchupawardmoney, row.Touchupawardpaypal, row.Touchupcount));
        }
    }
}
