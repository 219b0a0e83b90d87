/*
 * Renders charts to HTML, parses the result and reads back the figures table, the per-day table
 * and the axis labels, so the tests check what an operator would see. No server or database is
 * involved. The rendering tests use the same ten-day range and vary only the values and options,
 * while the rounding of the axis top is tested directly on Chart.NiceCeiling.
 */
using AngleSharp.Html.Parser;
using TapTree.Server.Domain.Dashboard;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.Tests.Console;

/// <summary>How a chart groups its series and scales its axis.</summary>
public sealed class ChartTests
{
    /// <summary>
    /// Both ends count, so this is ten days: 100 to 109.
    /// </summary>
    private static readonly DayRange Days = new(100, 109);

    /// <summary>
    /// At most six entries are shown. With eight series, five stay and the other three become
    /// "other"; pinning s7 makes it take the place of s4.
    /// </summary>
    [Theory]
    [InlineData(6, "", "s0 s1 s2 s3 s4 s5")]
    [InlineData(8, "", "s0 s1 s2 s3 s4 other")]
    // A pinned series (refunds) is never folded, however small.
    [InlineData(8, "s7", "s0 s1 s2 s3 s7 other")]
    [InlineData(6, "s5", "s0 s1 s2 s3 s4 s5")]
    public void SeriesBeyondTheLimitAreFoldedIntoOther(int count, string pinned, string expected)
    {
        // Series s0 is the largest; each later one smaller, so the smallest are folded.
        var values = Enumerable.Range(0, count).Select(i => new DayValue(105, "s" + i, 100 - i)).ToList();
        var document = new HtmlParser().ParseDocument(new Chart("Test", ChartKind.Stacked, Days, values, pinned: pinned.Length > 0 ? [pinned] : null).Render().Html);
        var legend = document.QuerySelectorAll("table.figures tbody tr").Select(r => r.QuerySelector("td")!.TextContent.Trim()).ToList();
        Assert.Equal(expected.Split(' '), legend);
        // The third cell holds a series' total. Folding must not lose anything: eight series of
        // 100 down to 93 must still add up to 772.
        var total = document.QuerySelectorAll("table.figures tbody tr").Sum(r => long.Parse(r.QuerySelectorAll("td")[2].TextContent, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(values.Sum(v => v.Value), total);
    }

    [Fact]
    public void ValuesOutsideTheRangeAreLeftOut()
    {
        // Days 99 and 110 lie just outside the range. Only 1 and 2 may count, hence the total of 3
        // below instead of 15.
        var values = new[] { new DayValue(99, "a", 5), new DayValue(100, "a", 1), new DayValue(109, "a", 2), new DayValue(110, "a", 7) };
        var document = new HtmlParser().ParseDocument(new Chart("Test", ChartKind.Lines, Days, values).Render().Html);
        Assert.Equal(["a", "2", "3"], document.QuerySelectorAll("table.figures tbody td").Select(td => td.TextContent.Trim()));
        // Days without values get a row as well.
        Assert.Equal(10, document.QuerySelectorAll("table.per-day tbody tr").Length);
    }

    /// <summary>
    /// Amounts are given in millionths: 2,500,000 is 2.5, the axis ends at 5 and its middle label
    /// is 2.5. A count of 7 ends at 10. With no values the top is 1, and only amounts show the
    /// half.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "0 1")]
    [InlineData(true, 0, "0 0.5 1")]
    [InlineData(true, 2_500_000, "0 2.5 5")]
    [InlineData(false, 7, "0 5 10")]
    public void TheAxisIsLabelledInTheChartsUnits(bool amounts, long value, string labels)
    {
        var values = value > 0 ? new[] { new DayValue(104, "a", value) } : [];
        var document = new HtmlParser().ParseDocument(new Chart("Test", ChartKind.Stacked, Days, values, amounts).Render().Html);
        var axis = document.QuerySelectorAll("svg.plot text[text-anchor=end]").Select(t => t.TextContent);
        Assert.Equal(labels.Split(' '), axis);
    }

    /// <summary>
    /// A value already on a step stays (10 gives 10), one just above goes to the next (11 gives
    /// 20), and 0 gives 1 so that an empty chart still has a height.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 5)]
    [InlineData(6, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 20)]
    [InlineData(2_000_001, 5_000_000)]
    public void TheAxisEndsAtOneTwoOrFiveTimesAPowerOfTen(long max, long top) => Assert.Equal(top, Chart.NiceCeiling(max));
}
