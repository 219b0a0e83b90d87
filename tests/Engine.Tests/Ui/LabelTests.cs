/*
 * Checks where, in what order and in which colour Label draws its text. Make puts a label in a 200
 * x 100 box at (100, 100), and each test sets properties, draws into a RecordingRenderer and reads
 * the recorded texts in drawing order. One test also calls Layout directly to see when the cached
 * layout is reused.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tests.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

/// <summary>Drawn through a recorder that measures like the null renderer: at size 20 a character is 11 wide, a line 24 tall.</summary>
public class LabelTests
{
    private static Label Make(UiHarness h, string text)
    {
        var label = h.Box("Label", new(100, 100), new(200, 100)).Owner.AddFeature<Label>();
        label.Text = text;
        label.FontSize = 20;
        return label;
    }

    /// <summary>
    /// The recorded position is the top-left corner of the text. "hello" is 5 * 11 = 55 wide and 24
    /// tall, so centring gives (172.5, 138) and right-bottom gives (245, 176).
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 100, 100)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 100 + (200 - 55) / 2f, 100 + (100 - 24) / 2f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 300 - 55, 200 - 24)]
    public void TextIsPlacedByItsAlignment(TextAlign align, TextVerticalAlign vertical, float x, float y)
    {
        using var h = new UiHarness();
        var label = Make(h, "hello");
        label.Align = align;
        label.VerticalAlign = vertical;
        var r = new RecordingRenderer();
        label.Draw(r);
        var text = Assert.Single(r.Texts);
        Assert.Equal("hello", text.Text);
        Assert.Equal(x, text.Position.X, 3);
        Assert.Equal(y, text.Position.Y, 3);
    }

    [Fact]
    public void RichRunsAndWrappedLinesAreDrawnInTheirColoursAndPlaces()
    {
        using var h = new UiHarness();
        var label = Make(h, "win <color=#FF0000>big</color> prizes today");
        var r = new RecordingRenderer();
        label.Draw(r);
        // The visible text has 20 characters, 220 wide against a box of 200, so "today" wraps. The
        // first line splits into a run per colour, and the space before the break stays with the
        // run it ends.
        Assert.Equal(new[] { "win ", "big", " prizes ", "today" }, r.Texts.Select(t => t.Text));
        Assert.Equal(Rgba.Hex("#FF0000"), r.Texts[1].Color);
        Assert.Equal(new Vector2(100 + 4 * 11, 100), r.Texts[1].Position);
        Assert.Equal(new Vector2(100, 124), r.Texts[3].Position);
    }

    [Fact]
    public void AnOutlineIsDrawnUnderTheText()
    {
        using var h = new UiHarness();
        var label = Make(h, "ok");
        label.OutlineWidth = 3;
        label.OutlineColor = Rgba.Black;
        label.Color = Rgba.White;
        var r = new RecordingRenderer();
        label.Draw(r);
        // Eight outline copies, each 3 away from the text's own position, then the text itself.
        // The text has to come last or the outline would cover it.
        Assert.Equal(9, r.Texts.Count);
        Assert.All(r.Texts.Take(8), t => Assert.Equal(Rgba.Black, t.Color));
        Assert.All(r.Texts.Take(8), t => Assert.Equal(3, Vector2.Distance(t.Position, new Vector2(100, 100)), 3));
        Assert.Equal((Rgba.White, new Vector2(100, 100)), (r.Texts[8].Color, r.Texts[8].Position));
    }

    [Fact]
    public void ShrinkToFitLowersTheSizeUntilTheTextFits()
    {
        using var h = new UiHarness();
        var label = Make(h, "a rather long caption");
        // Wrapping is off so that the caption can fit only by getting smaller, not by taking a
        // second line.
        label.WordWrap = false;
        label.ShrinkToFit = true;
        label.MinFontSize = 8;
        var r = new RecordingRenderer();
        label.Draw(r);
        var size = Assert.Single(r.Texts).Size;
        // The caption has 21 characters, 231 wide at size 20, and fits from about 17.3 down. The
        // next check allows a result up to 2 below that limit, so the size may be searched in
        // steps.
        Assert.True(21 * 0.55f * size <= 200, $"drawn at {size}");
        Assert.True(21 * 0.55f * (size + 2) > 200, "and no smaller than needed");
    }

    [Fact]
    public void FadingKeepsTheLayoutAndDrawsTranslucent()
    {
        using var h = new UiHarness();
        var label = Make(h, "fade <color=#00FF00>me</color>");
        var layout = label.Layout();
        label.Color = label.Color.WithAlpha(0.5f);
        // A colour change must not rebuild the layout, or a fade would measure the text again on
        // every frame. The layout is compared by reference, so an equal but new one fails.
        Assert.Same(layout, label.Layout());
        var r = new RecordingRenderer();
        label.Draw(r);
        // Half of 255 rounds to 128. The label's alpha also reaches the run whose colour comes
        // from a tag.
        Assert.All(r.Texts, t => Assert.Equal(128, t.Color.A));
        label.Text = "changed";
        Assert.NotSame(layout, label.Layout());
    }
}
