/*
 * Checks two helpers for characters a font may lack: a lookup of plain substitutes, which gives
 * null where it has none, and a set of codepoint ranges read from fontconfig text or from pairs.
 */
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests.Rendering;

public class GlyphTests
{
    [Theory]
    [InlineData(0xFF0C, ", ")]
    [InlineData(0xFF01, "! ")]
    [InlineData(0xFF21, "A")]
    [InlineData(0xFF11, "1")]
    [InlineData(0x3002, ". ")]
    [InlineData(0x3001, ", ")]
    [InlineData(0x2026, "...")]
    [InlineData(0x00BD, "1\u20442")]
    [InlineData(0x4E2D, null)]
    [InlineData(0x0041, null)]
    public void LookalikesStandInForGlyphsNoFontHas(int codepoint, string? expected) =>
        Assert.Equal(expected, GlyphLookalikes.For(codepoint));

    [Fact]
    public void FontconfigCharsetsParseIntoRanges()
    {
        // Ranges are hexadecimal with both ends included, a newline separates like a space, and
        // the word that is no range adds nothing.
        var set = CodepointSet.ParseFontconfig("20-7e a0-ff 2026\n ff0c-ff0d junk");
        Assert.True(set.Contains(0x20));
        Assert.True(set.Contains(0x7E));
        Assert.False(set.Contains(0x7F));
        Assert.True(set.Contains(0xE9));
        Assert.True(set.Contains(0x2026));
        Assert.False(set.Contains(0x2027));
        Assert.True(set.Contains(0xFF0D));
        Assert.False(set.Contains(0x10));
        Assert.Equal(95 + 96 + 1 + 2, set.Enumerate().Count());
    }

    [Fact]
    public void OverlappingRangesMerge()
    {
        // 15-30 overlaps 10-20, 31 touches the end, and 40-39 runs backwards and adds nothing,
        // which leaves 10 to 31: 22 values.
        var set = new CodepointSet(new[] { (10, 20), (15, 30), (31, 31), (40, 39) });
        Assert.Equal(Enumerable.Range(10, 22), set.Enumerate());
    }
}
