/*
 * Checks how RichText turns tagged strings into coloured and sized spans, and how Strip removes
 * the same tags. Describe flattens the parsed spans into one line so that a case can state its
 * whole result as a string.
 */
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

public class RichTextTests
{
    private static readonly Rgba Base = Rgba.Hex("#5A3A1A");

    /// <summary>
    /// Writes text:RRGGBB:size per span, adding the alpha digits only when not opaque and ":b" only
    /// for bold, as in "half:00FF0080:44".
    /// </summary>
    private static string Describe(IEnumerable<TextSpan> spans) =>
        string.Join(" | ", spans.Select(s => $"{s.Text}:{s.Color.R:X2}{s.Color.G:X2}{s.Color.B:X2}{(s.Color.A == 255 ? "" : s.Color.A.ToString("X2"))}:{s.Size}{(s.Style == FontStyle.Bold ? ":b" : "")}"));

    /// <summary>
    /// Colour and size nest independently, so a closing tag ends its own kind even when tags cross.
    /// A percentage applies to the base size: 50% of 44 is 22. Unknown, malformed or unmatched tags
    /// stay as literal text, while an unclosed tag lasts to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:5A3A1A:44")]
    [InlineData("Win <color=#FF0000>$5</color> now", "Win :5A3A1A:44 | $5:FF0000:44 |  now:5A3A1A:44")]
    [InlineData("<color=#00FF0080>half</color>", "half:00FF0080:44")]
    [InlineData("<color=\"#112233\">q</color>", "q:112233:44")]
    [InlineData("<color=white>w</color>", "w:FFFFFF:44")]
    [InlineData("a<size=72>big</size>b", "a:5A3A1A:44 | big:5A3A1A:72 | b:5A3A1A:44")]
    [InlineData("<size=50%>half</size>", "half:5A3A1A:22")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b</color>r</color>", "r:FF0000:44 | b:0000FF:44 | r:FF0000:44")]
    [InlineData("<size=60><color=#FFFFFF>x</size>y</color>", "x:FFFFFF:60 | y:FFFFFF:44")]
    [InlineData("<b>bold</b> thin", "bold:5A3A1A:44:b |  thin:5A3A1A:44")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2:5A3A1A:44")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad</color>:5A3A1A:44")]
    [InlineData("<size=-3>neg</size>", "<size=-3>neg</size>:5A3A1A:44")]
    [InlineData("stray</color> end</size>", "stray</color> end</size>:5A3A1A:44")]
    [InlineData("<i>unknown</i>", "<i>unknown</i>:5A3A1A:44")]
    [InlineData("<color=#FF0000>unclosed", "unclosed:FF0000:44")]
    [InlineData("", "")]
    public void TagsBecomeSpans(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text, Base, 44)));

    /// <summary>
    /// Strip follows the parser's idea of a tag, so "&lt;now&gt;" survives as ordinary text.
    /// </summary>
    [Fact]
    public void StripLeavesOnlyTheText() =>
        Assert.Equal("Get 5 gems <now>", RichText.Strip("Get <color=#FFC93C><size=60>5</size></color> gems <now>"));
}
