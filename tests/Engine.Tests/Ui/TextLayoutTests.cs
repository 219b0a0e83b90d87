/*
 * Checks how TextLayout breaks parsed text into lines, measures them and places them in a box. Lay
 * parses and builds in one call with a renderer that only measures, and Lines joins the runs of
 * each line so that breaks can be compared as plain strings. As widths depend only on character
 * count and size, the expected values can be worked out by hand.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

/// <summary>Measured with the null renderer: every character is 0.55 of the size wide, lines 1.2 sizes tall.</summary>
public class TextLayoutTests
{
    private static readonly NullRenderer Measure = new();

    // At size 20 a character is 11 wide.
    private static TextLayout Lay(string text, float width, bool wrap = true, float size = 20) =>
        TextLayout.Build(RichText.Parse(text, Rgba.Black, size), Measure, width, wrap, 1f, size);

    private static string[] Lines(TextLayout layout) =>
        layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToArray();

    /// <summary>
    /// A line holds as many characters as fit at 11 each: width 50 holds four, so "three" splits
    /// into "thre" and "e". Spaces at a break stay on the line they end, even past the width, and
    /// Chinese text may break between characters.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("one two three", 90, new[] { "one two ", "three" })]
    [InlineData("one two three", 60, new[] { "one ", "two ", "three" })]
    [InlineData("one two three", 50, new[] { "one ", "two ", "thre", "e" })]
    [InlineData("one\ntwo\n\nthree", 1000, new[] { "one", "two", "", "three" })]
    [InlineData("abcdefghij", 45, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab abcdefghij", 45, new[] { "ab ", "abcd", "efgh", "ij" })]
    [InlineData("spaces    wrap", 80, new[] { "spaces    ", "wrap" })]
    [InlineData("中文字符测试", 35, new[] { "中文字", "符测试" })]
    [InlineData("Play 中文 now", 80, new[] { "Play 中文 ", "now" })]
    [InlineData("Your\u00A0cash are\u202Fnot", 110, new[] { "Your cash ", "are not" })]
    public void WrapsAtSpacesBreaksAndLongWords(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(Lay(text, width)));

    /// <summary>
    /// The width of 30 would hold two characters, but it is ignored when wrap is off.
    /// </summary>
    [Fact]
    public void WithoutWrapOnlyLineBreaksSplit() =>
        Assert.Equal(new[] { "one two three", "four" }, Lines(Lay("one two three\nfour", 30, wrap: false)));

    [Fact]
    public void TrailingSpacesDoNotCountForWidth()
    {
        var layout = Lay("one two three", 90);
        // "one two " keeps its last space in the run but counts 7 characters, not 8. Otherwise
        // centred and right-aligned lines would sit too far left.
        Assert.Equal(7 * 11, layout.Lines[0].Width, 3);
        Assert.Equal(5 * 11, layout.Lines[1].Width, 3);
        Assert.Equal(77, layout.Width, 3);
        Assert.Equal(2 * 24, layout.Height, 3);
    }

    [Fact]
    public void LinesTakeTheHeightOfTheirLargestRun()
    {
        var layout = Lay("small <size=40>BIG</size>\nsmall", 1000);
        Assert.Equal(48, layout.Lines[0].Height, 3);
        Assert.Equal(24, layout.Lines[1].Height, 3);
        var runs = layout.Lines[0].Runs;
        Assert.Equal(6 * 11, runs[1].X, 3);
        Assert.Equal(3 * 22, runs[1].Width, 3);
    }

    /// <summary>
    /// The line is 13 * 11 = 143 wide and 24 tall, leaving 123 and 52 free in the 266 x 76 box.
    /// Centring takes half of each, 61.5 and 26, and right-bottom takes it all.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 0, 0)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 61.5f, 26)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 123, 52)]
    public void AlignmentPlacesLinesInTheBox(TextAlign align, TextVerticalAlign vertical, float x, float y)
    {
        var layout = Lay("one two three", 1000);
        var origin = layout.LineOrigin(0, new RectF(0, 0, 266, 76), align, vertical);
        Assert.Equal(new Vector2(x, y), origin);
    }
}
