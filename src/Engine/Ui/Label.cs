using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Ui;

/// <summary>
/// Text in the rect: rich-text tags, line breaks, word wrap, horizontal and vertical alignment, an
/// optional outline, and optionally shrinking to fit. Not a raycast target unless asked, so labels
/// on buttons do not get in the way.
/// </summary>
public sealed class Label : UiElement, IDrawable, ITintable
{
    private string _text = "";
    private TextLayout? _layout;
    private LayoutKey _key;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = UiSkin.Current.BodySize;

    public Rgba Color { get; set; } = UiSkin.Current.TextDark;

    public FontStyle Style { get; set; } = FontStyle.Regular;

    public TextAlign Align { get; set; } = TextAlign.Left;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Top;

    public bool WordWrap { get; set; } = true;

    /// <summary>Whether tags are read; off shows them as typed.</summary>
    public bool RichText { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    public Rgba OutlineColor { get; set; } = UiSkin.Current.TextOutline;

    /// <summary>Outline thickness in reference pixels; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the rect.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 20;

    /// <summary>The layout as last drawn or measured.</summary>
    public TextLayout Layout(IRenderer? measure = null)
    {
        measure ??= UiSystem.For(Stage).Measurer;
        var rect = LocalRect;
        // Alpha is left out so fades do not lay the text out again every frame.
        var key = new LayoutKey(_text, FontSize, Style, Color with { A = 255 }, WordWrap, RichText, LineSpacing, rect.Width, rect.Height, ShrinkToFit, MinFontSize, measure);
        if (_layout != null && key == _key) return _layout;
        _key = key;
        _layout = Build(measure, FontSize, rect.Width);
        if (ShrinkToFit)
            for (var size = FontSize - 2; size >= MinFontSize && (_layout.Height > rect.Height || (!WordWrap && _layout.Width > rect.Width)); size -= 2)
                _layout = Build(measure, size, rect.Width);
        return _layout;
    }

    /// <summary>Width the text needs on one line per line break.</summary>
    public float PreferredWidth => Build(UiSystem.For(Stage).Measurer, FontSize, float.PositiveInfinity, wrap: false).Width;

    /// <summary>Height the text needs at the rect's width.</summary>
    public float PreferredHeight => Layout().Height;

    private TextLayout Build(IRenderer measure, float size, float width, bool? wrap = null)
    {
        var opaque = Color with { A = 255 };
        var spans = RichText ? Engine.Ui.RichText.Parse(_text, opaque, size, Style) : new List<TextSpan> { new(_text, opaque, size, Style) };
        return TextLayout.Build(spans, measure, width, wrap ?? WordWrap, LineSpacing, size);
    }

    public void Draw(IRenderer r)
    {
        if (_text.Length == 0) return;
        var layout = Layout(r);
        var box = LocalRect;
        var alpha = Color.A / 255f;
        BeginLocal(r);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var origin = layout.LineOrigin(i, box, Align, VerticalAlign);
            var spare = (line.Height - line.TextHeight) / 2;
            foreach (var run in line.Runs)
            {
                // Smaller runs sit on the line's baseline rather than its top.
                var pos = origin + new Vector2(run.X, 0.9f * (line.MaxSize - run.Size) + spare);
                var color = run.Color.WithAlpha(alpha);
                if (OutlineWidth > 0) r.OutlinedText(run.Text, pos, run.Size, color, OutlineColor.WithAlpha(color.A / 255f), OutlineWidth, run.Style);
                else r.DrawText(run.Text, pos, run.Size, color, run.Style);
            }
        }
        EndLocal(r);
    }

    private readonly record struct LayoutKey(string Text, float Size, FontStyle Style, Rgba Color, bool Wrap, bool Rich, float Spacing,
        float Width, float Height, bool Shrink, float MinSize, IRenderer Measure);
}
