/*
 * Breaks styled spans into lines of positioned runs and works out where those lines go in a box.
 * Build starts a Builder, which walks the spans once, cuts them into tokens (runs of spaces,
 * words, single CJK characters) and places these at a pen position, closing a line at a line break
 * or when a word does not fit. Finish then sets the line heights and the total size, which
 * LineOrigin needs for alignment. Run positions are relative to their line, so one layout can be
 * placed in different boxes.
 */
using System.Globalization;
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Spans broken into lines: at line breaks, and with wrapping at spaces (and between CJK
/// characters) so no line is wider than the limit; a word wider than the limit breaks between
/// characters. Measured with the renderer that will draw it.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// X counts from the line's left edge and is added to LineOrigin when drawing. Width includes
    /// spaces at the run's end, unlike the width of the line.
    /// </summary>
    public readonly record struct Run(string Text, float X, float Width, Rgba Color, float Size, FontStyle Style);

    public sealed class Line
    {
        public readonly List<Run> Runs = new();
        public float Width;
        public float Height;
        public float MaxSize;

        /// <summary>Height of one line of text at <see cref="MaxSize"/>, before line spacing.</summary>
        public float TextHeight;
    }

    public List<Line> Lines { get; } = new();

    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Lays out <paramref name="spans"/>; <paramref name="maxWidth"/> applies when wrapping.</summary>
    public static TextLayout Build(IReadOnlyList<TextSpan> spans, IRenderer measure, float maxWidth, bool wrap, float lineSpacing = 1f, float emptySize = 44f)
    {
        var layout = new TextLayout();
        // Without wrapping the limit is infinite, so the width tests in PlaceWord fail and only
        // line breaks end a line.
        new Builder(layout, measure, wrap ? Math.Max(maxWidth, 1f) : float.PositiveInfinity, emptySize).Run(spans);
        layout.Finish(lineSpacing, emptySize, measure);
        return layout;
    }

    /// <summary>Top-left of each line's first run for a box and an alignment.</summary>
    public Vector2 LineOrigin(int line, RectF box, TextAlign align, TextVerticalAlign vertical)
    {
        // A layout taller than its box gets a negative offset: Middle then overflows equally above
        // and below, Bottom overflows at the top.
        var top = vertical switch
        {
            TextVerticalAlign.Middle => box.Y + (box.Height - Height) / 2,
            TextVerticalAlign.Bottom => box.Bottom - Height,
            _ => box.Y,
        };
        // Lines can differ in height, so those above are summed: in a box at 0 of height 100, two
        // lines of 30 set to Middle start at 20 and 50.
        for (var i = 0; i < line; i++) top += Lines[i].Height;
        var w = Lines[line].Width;
        var x = align switch
        {
            TextAlign.Center => box.X + (box.Width - w) / 2,
            TextAlign.Right => box.Right - w,
            _ => box.X,
        };
        return new Vector2(x, top);
    }

    private void Finish(float lineSpacing, float emptySize, IRenderer measure)
    {
        if (Lines.Count == 0) Lines.Add(new Line());
        foreach (var line in Lines)
        {
            if (line.MaxSize <= 0) line.MaxSize = emptySize;
            // The height comes from measuring an empty string at the line's largest size, so it
            // does not depend on which characters the line holds.
            line.TextHeight = measure.MeasureText("", line.MaxSize).Y;
            line.Height = line.TextHeight * lineSpacing;
            Width = Math.Max(Width, line.Width);
            Height += line.Height;
        }
    }

    private sealed class Builder(TextLayout layout, IRenderer measure, float maxWidth, float emptySize)
    {
        private Line _line = null!;
        private float _x;
        /// <summary>
        /// Right end of the last word on the line, while _x also moves past spaces.
        /// </summary>
        private float _contentRight;
        /// <summary>
        /// True if the line was started by wrapping, not by a line break or the start of the text.
        /// </summary>
        private bool _wrapped;

        public void Run(IReadOnlyList<TextSpan> spans)
        {
            NewLine(wrapped: false);
            foreach (var span in spans) Place(span);
            EndLine();
        }

        private void Place(TextSpan span)
        {
            var text = span.Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    EndLine();
                    NewLine(wrapped: false);
                    i++;
                    continue;
                }
                // Skipped, so "\r\n" ends one line and not two.
                if (c == '\r') { i++; continue; }
                var end = TokenEnd(text, i);
                var token = text.AsSpan(i, end - i);
                if (IsBreakingSpace(c)) PlaceSpace(span, i, end);
                else PlaceWord(span, i, end, Measure(token, span));
                i = end;
            }
        }

        /// <summary>
        /// char.IsWhiteSpace accepts these too, so they have to be excluded by hand wherever a line
        /// may break.
        /// </summary>
        private const string NoBreakSpaces = "\u00A0\u202F\u2007";

        private void PlaceSpace(TextSpan span, int start, int end)
        {
            // Spaces that a wrap pushed to the start of a line are dropped.
            if (_wrapped && _line.Runs.Count == 0) return;
            // Spaces are placed without a width check and may hang past the limit. With limit 100,
            // a word of 80, a space of 10 and a word of 30, the second word wraps and the first
            // line reports 80.
            var w = Measure(span.Text.AsSpan(start, end - start), span);
            Add(span, start, end, w, counts: false);
        }

        private void PlaceWord(TextSpan span, int start, int end, float width)
        {
            // A line without runs is not closed, as moving the word down would gain no room and
            // leave an empty line.
            if (_x + width > maxWidth && _line.Runs.Count > 0)
            {
                EndLine();
                NewLine(wrapped: true);
            }
            if (width <= maxWidth || end - start == 1)
            {
                Add(span, start, end, width, counts: true);
                return;
            }
            // Too long for any line: break it between characters.
            var text = span.Text;
            var from = start;
            var k = start;
            while (k < end)
            {
                var next = k + (char.IsHighSurrogate(text[k]) && k + 1 < end ? 2 : 1);
                // Measures the whole piece again instead of adding up characters, as kerning can
                // make the two differ. The k > from test puts at least one character on a line, so
                // the loop ends even if that character is wider than the limit. Seven characters
                // of 30 with limit 100 split into 3, 3 and 1.
                if (k > from && _x + Measure(text.AsSpan(from, next - from), span) > maxWidth)
                {
                    Add(span, from, k, Measure(text.AsSpan(from, k - from), span), counts: true);
                    EndLine();
                    NewLine(wrapped: true);
                    // k stays put: the character that did not fit is tried again on the new line.
                    from = k;
                    continue;
                }
                k = next;
            }
            // The last piece leaves its line open, so the next token can follow on it.
            Add(span, from, end, Measure(text.AsSpan(from, end - from), span), counts: true);
        }

        private void Add(TextSpan span, int start, int end, float width, bool counts)
        {
            var runs = _line.Runs;
            // A no-break space draws as a space: fonts often have no glyph of its own.
            var text = Spaced(span.Text.Substring(start, end - start));
            // Joins text that continues the previous run in the same style, so words and the
            // spaces between them become one run to draw.
            if (runs.Count > 0 && SameStyle(runs[^1], span) && MathF.Abs(runs[^1].X + runs[^1].Width - _x) < 0.01f)
            {
                var last = runs[^1];
                runs[^1] = last with { Text = last.Text + text, Width = last.Width + width };
            }
            else runs.Add(new TextLayout.Run(text, _x, width, span.Color, span.Size, span.Style));
            _x += width;
            if (counts) _contentRight = _x;
            // Spaces count here too, so a large space makes the line taller though it may not
            // widen it.
            _line.MaxSize = Math.Max(_line.MaxSize, span.Size);
        }

        private static bool SameStyle(TextLayout.Run r, TextSpan s) => r.Color == s.Color && r.Size == s.Size && r.Style == s.Style;

        /// <summary>
        /// Swaps no-break spaces just as Add does, so the measured width belongs to the text that
        /// is drawn.
        /// </summary>
        private float Measure(ReadOnlySpan<char> text, TextSpan span) =>
            measure.MeasureText(text.IndexOfAny(NoBreakSpaces) < 0 ? text : Spaced(text.ToString()), span.Size, span.Style).X;

        private static string Spaced(string text) =>
            text.AsSpan().IndexOfAny(NoBreakSpaces) < 0 ? text : text.Replace('\u00A0', ' ').Replace('\u202F', ' ').Replace('\u2007', ' ');

        private void NewLine(bool wrapped)
        {
            _line = new Line();
            _x = 0;
            _contentRight = 0;
            _wrapped = wrapped;
        }

        private void EndLine()
        {
            // Trailing spaces do not count for alignment.
            _line.Width = _contentRight;
            // A line with no text, such as one between two line breaks, still needs a size to get
            // a height.
            if (_line.MaxSize <= 0) _line.MaxSize = emptySize;
            layout.Lines.Add(_line);
        }

        /// <summary>End of the token at <paramref name="i"/>: a run of spaces, one CJK character, or a word.</summary>
        private static int TokenEnd(string text, int i)
        {
            if (IsBreakingSpace(text[i]))
            {
                // Stops before '\n', though it is white space too, so that Place sees it and ends
                // the line.
                var j = i;
                while (j < text.Length && IsBreakingSpace(text[j]) && text[j] != '\n') j++;
                return j;
            }
            if (BreaksAnywhere(text, i)) return i + (char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1);
            var k = i;
            while (k < text.Length && !IsBreakingSpace(text[k]) && !BreaksAnywhere(text, k)) k++;
            return k;
        }

        /// <summary>A space a line may break at; no-break spaces hold their words together.</summary>
        private static bool IsBreakingSpace(char c) => char.IsWhiteSpace(c) && NoBreakSpaces.IndexOf(c) < 0;

        private static bool BreaksAnywhere(string text, int i)
        {
            var c = text[i];
            return c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF'
                   || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.OtherLetter && c >= '\u3000';
        }
    }
}
