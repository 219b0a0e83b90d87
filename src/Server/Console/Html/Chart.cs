/*
 * Turns values per day into one card holding an SVG plot, a legend table and a table of days.
 * Grouping runs once, when the object is constructed, and stores the named, coloured series that
 * the later steps read; this is why colours, order and folding agree between the three parts.
 * Render then asks for the plot, the legend and the table. The plot works out one scale from the
 * largest value and hands its X and Y functions to the bar or line drawer, so grid and marks share
 * the same coordinates.
 */
using System.Globalization;
using TapTree.Server.Domain;
using TapTree.Server.Domain.Dashboard;

namespace TapTree.Server.OperatorConsole.Html;

/// <summary>
/// A chart of figures per UTC day, drawn here as inline SVG (the console runs no scripts), with
/// the figures beside it: per series today's value and the range's total, and every day in a
/// table that opens on demand. Only presentation attributes are used: the console's policy
/// allows no inline style.
/// </summary>
internal sealed class Chart(string title, ChartKind kind, DayRange days, IReadOnlyList<DayValue> values, bool amounts = false, IReadOnlyCollection<string>? pinned = null)
{
    /// <summary>
    /// Counts the folded "other" series too, and matches the number of colours, so six series get
    /// six different ones.
    /// </summary>
    public const int MaxSeries = 6;
    public const string Other = "other";
    /// <summary>
    /// In viewBox units. The margins leave room for value labels on the left and day labels below,
    /// and the plot area that remains is 376 by 156.
    /// </summary>
    private const double Width = 440, Height = 190, Left = 46, Right = 18, Top = 10, Bottom = 24;

    // The house palette: leaf green, orange, sky blue, gold, light leaf, danger red.
    private static readonly string[] Colours = ["#2E8B3E", "#FF6A00", "#1E88E5", "#E39B16", "#7ED957", "#C0392B"];

    /// <summary>
    /// Filled by a field initialiser, so Group has to be static and take its inputs as arguments.
    /// </summary>
    private readonly IReadOnlyList<(string Name, string Colour, long[] PerDay)> _series = Group(days, values, pinned ?? []);

    public Markup Render() => Markup.Of($"""
        <section class="card chart"><h2>{title}</h2>
          <div class="chart-body">{Svg()}{Legend()}</div>
          <details><summary>Figures per day</summary>{PerDayTable()}</details>
        </section>
        """);

    /// <summary>
    /// The series by total, largest first; beyond <see cref="MaxSeries"/> the smallest are folded into
    /// "other", except the <paramref name="pinned"/> ones, which always show by themselves.
    /// </summary>
    private static List<(string Name, string Colour, long[] PerDay)> Group(DayRange days, IReadOnlyList<DayValue> values, IReadOnlyCollection<string> pinned)
    {
        // Days outside the range must go here, because the array index further down is the day
        // minus the first day. Equal totals are ordered by name, so the order and colours do not
        // vary between requests.
        var byName = values.Where(v => v.Day >= days.First && v.Day <= days.Last).GroupBy(v => v.Series)
            .Select(g => (Name: g.Key, Total: g.Sum(v => v.Value), Values: g.ToList())).OrderByDescending(g => g.Total).ThenBy(g => g.Name, StringComparer.Ordinal).ToList();
        // A pinned name without values in the range is not in byName, so it takes no place and is
        // not drawn.
        var rest = byName.Where(g => !pinned.Contains(g.Name)).ToList();
        // Places left after the pinned series that occur. With 8 series of which 2 are pinned,
        // rest is 6 and room is 4, so 3 of the rest are kept and 3 are folded: 2 + 3 + "other"
        // makes 6.
        var room = MaxSeries - (byName.Count - rest.Count);
        // One place is given up for "other" when the rest does not fit, hence room - 1. The second
        // sort is needed because Concat puts the pinned series first.
        var kept = byName.Where(g => pinned.Contains(g.Name)).Concat(rest.Count > room ? rest.Take(room - 1) : rest).OrderByDescending(g => g.Total).ThenBy(g => g.Name, StringComparer.Ordinal).ToList();
        // Except compares whole tuples; it works because kept holds the same Values list instances
        // as rest.
        var folded = rest.Except(kept).SelectMany(g => g.Values).ToList();
        // Added after the sort, so "other" stands last even when its total is the largest.
        if (folded.Count > 0) kept.Add((Other, folded.Sum(v => v.Value), folded));
        return kept.Select((g, i) =>
        {
            // Days without a value stay zero, and several values for one day, as in the folded
            // series, are added up.
            var perDay = new long[days.Count];
            foreach (var v in g.Values) perDay[v.Day - days.First] += v.Value;
            return (g.Name, Colours[i % Colours.Length], perDay);
        }).ToList();
    }

    private Markup Svg()
    {
        // Stacked bars need room for a whole day's sum, lines for the largest single value. With
        // 30 and 40 on one day, stacked gives 70 and an axis to 100, lines give 40 and an axis to
        // 50.
        var largest = kind == ChartKind.Stacked
            ? Enumerable.Range(0, days.Count).Select(d => _series.Sum(s => s.PerDay[d])).DefaultIfEmpty(0).Max()
            : _series.SelectMany(s => s.PerDay).DefaultIfEmpty(0).Max();
        // An axis of amounts reaches at least one whole unit, so an empty chart does not read in millionths.
        var top = NiceCeiling(Math.Max(largest, amounts ? Amounts.Scale : 1));
        var plotWidth = Width - Left - Right;
        var plotHeight = Height - Top - Bottom;
        var slot = plotWidth / days.Count;
        // SVG's y grows downwards, so zero lands at 166 and top at 10. The multiplication comes
        // first and is done in double, which avoids an integer division of value by top.
        double Y(long value) => Top + plotHeight - plotHeight * value / top;
        double X(int day) => Left + slot * day;

        // The middle line uses integer division: top 5 gives a line at 2, drawn at its true
        // height. With top 1 the middle is 0 as well, and Distinct drops the duplicate.
        var grid = new[] { 0, top / 2, top }.Distinct().Select(v => Markup.Of($"""
            <line x1="{Left}" y1="{Y(v):0.#}" x2="{Width - Right}" y2="{Y(v):0.#}" stroke="#E1E8E3" stroke-width="1"/><text x="{Left - 6}" y="{Y(v) + 4:0.#}" text-anchor="end" font-size="11" fill="#66756C">{Format(v)}</text>
            """));
        // Counts back from the last day, so that one has a label whatever the length: 14 days
        // label indexes 3, 8 and 13. The slice cuts the year off.
        var ticks = days.Days.Select((day, i) => (day, i)).Where(t => (days.Count - 1 - t.i) % 5 == 0).Select(t => Markup.Of($"""
            <text x="{X(t.i) + slot / 2:0.#}" y="{Height - 8}" text-anchor="middle" font-size="11" fill="#66756C">{DayLabel(t.day)[5..]}</text>
            """));
        var marks = kind == ChartKind.Stacked ? Bars(X, Y, slot) : Lines(X, Y, slot);
        return Markup.Of($"""
            <svg class="plot" xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {Width} {Height}" role="img" aria-label="{title}, per UTC day">{grid}{ticks}{marks}</svg>
            """);
    }

    /// <summary>
    /// Stacks in series order, so the series with the largest total lies at the bottom unless
    /// "other" outgrows it. A bar fills 70% of its day's slot, with 15% free on either side.
    /// </summary>
    private IEnumerable<Markup> Bars(Func<int, double> x, Func<long, double> y, double slot)
    {
        for (var d = 0; d < days.Count; d++)
        {
            long below = 0;
            foreach (var s in _series.Where(s => s.PerDay[d] > 0))
            {
                var value = s.PerDay[d];
                yield return Markup.Of($"""
                    <rect x="{x(d) + slot * 0.15:0.##}" y="{y(below + value):0.##}" width="{slot * 0.7:0.##}" height="{y(below) - y(below + value):0.##}" fill="{s.Colour}"><title>{DayLabel(days.First + d)} {s.Name}: {Format(value)}</title></rect>
                    """);
                // Must follow the rectangle, whose lower edge is the sum of the series before it.
                below += value;
            }
        }
    }

    private IEnumerable<Markup> Lines(Func<int, double> x, Func<long, double> y, double slot) => _series.Select(s =>
    {
        // Formatted in invariant culture here because this is a plain string, outside Markup.Of; a
        // decimal comma would break the coordinate pairs.
        var points = string.Join(" ", s.PerDay.Select((v, d) => string.Create(CultureInfo.InvariantCulture, $"{x(d) + slot / 2:0.##},{y(v):0.##}")));
        var dots = s.PerDay.Select((v, d) => Markup.Of($"""
            <circle cx="{x(d) + slot / 2:0.##}" cy="{y(v):0.##}" r="2.5" fill="{s.Colour}"><title>{DayLabel(days.First + d)} {s.Name}: {Format(v)}</title></circle>
            """));
        // The dots carry the tooltips, and make a range of one day visible, where the polyline has
        // a single point.
        return Markup.Of($"""<polyline points="{points}" fill="none" stroke="{s.Colour}" stroke-width="2"/>{dots}""");
    });

    private Markup Legend()
    {
        // The last day of the range is taken as today, so the column's heading holds for a range
        // that ends today.
        var today = days.Count - 1;
        var rows = _series.Select(s => Markup.Of($"""
            <tr><td>{Swatch(s.Colour)} {s.Name}</td><td class="num">{Format(s.PerDay[today])}</td><td class="num">{Format(s.PerDay.Sum())}</td></tr>
            """)).ToList();
        return Markup.Of($"""
            <table class="figures"><thead><tr><th>Series</th><th class="num">Today</th><th class="num">{days.Count} days</th></tr></thead>
            <tbody>{(rows.Count > 0 ? rows : [Widgets.EmptyRow(3, "Nothing in these days.")])}</tbody></table>
            """);
    }

    private Markup PerDayTable()
    {
        var head = _series.Select(s => Markup.Of($"<th class=\"num\">{s.Name}</th>"));
        // The index is taken before Reverse, so the newest day comes first while d still points at
        // the right figures.
        var rows = days.Days.Select((day, d) => Markup.Of($"""
            <tr data-day="{DayLabel(day)}"><td>{DayLabel(day)}</td>{_series.Select(s => Markup.Of($"<td class=\"num\">{Format(s.PerDay[d])}</td>"))}</tr>
            """)).Reverse();
        return Markup.Of($"""<table class="per-day"><thead><tr><th>Day (UTC)</th>{head}</tr></thead><tbody>{rows}</tbody></table>""");
    }

    private static Markup Swatch(string colour) =>
        Markup.Of($"""<svg class="swatch" xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10" width="10" height="10" aria-hidden="true"><rect width="10" height="10" rx="2" fill="{colour}"/></svg>""");

    private string Format(long value) => amounts ? Amounts.Text(value) : value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Day 0 is 1970-01-01. The plot's tick labels rely on the fixed year-month-day form when they
    /// slice off five characters.
    /// </summary>
    public static string DayLabel(long day) =>
        DateTimeOffset.FromUnixTimeSeconds(day * ServerTime.SecondsPerDay).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The axis top: 1, 2 or 5 times a power of ten, at least the largest value (and at least 1).</summary>
    internal static long NiceCeiling(long max)
    {
        if (max <= 1) return 1;
        // Candidates rise as 1, 2, 5, 10, 20, 50, so the first that reaches max is the smallest:
        // 70 gives 100, 340 gives 500.
        for (long power = 1; ; power *= 10)
            foreach (var step in new long[] { 1, 2, 5 })
                if (step * power >= max) return step * power;
    }
}
