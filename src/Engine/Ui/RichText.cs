/*
 * Turns tagged text into a flat list of spans in one pass from left to right. Parse keeps the open
 * tags in two stacks and a bold counter, gathers plain characters in a buffer, and hands each
 * possible tag to TryApply, which emits the buffered text through the flush callback before it
 * changes that state. ParseColor and ParseSize return null for a value they can't read, and the
 * tag then stays in the text. Strip runs the same pass and joins the span texts, so both agree on
 * what a tag is.
 */
using System.Globalization;
using System.Text;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>A piece of text drawn in one colour, size and weight.</summary>
public readonly record struct TextSpan(string Text, Rgba Color, float Size, FontStyle Style);

/// <summary>
/// Reads the rich-text tags <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA, or a colour name),
/// <c>&lt;size=N&gt;</c> (pixels, or N% of the current size) and <c>&lt;b&gt;</c>, each closed by its
/// end tag and nestable. Anything else that looks like a tag, and an end tag with nothing open,
/// stays in the text as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Rgba> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Rgba.White, ["black"] = Rgba.Black, ["red"] = Rgba.Hex("#FF0000"), ["green"] = Rgba.Hex("#00FF00"),
        ["blue"] = Rgba.Hex("#0000FF"), ["yellow"] = Rgba.Hex("#FFFF00"), ["orange"] = Rgba.Hex("#FFA500"),
        ["grey"] = Rgba.Hex("#808080"), ["gray"] = Rgba.Hex("#808080"), ["cyan"] = Rgba.Hex("#00FFFF"),
        ["magenta"] = Rgba.Hex("#FF00FF"), ["purple"] = Rgba.Hex("#800080"),
    };

    /// <summary>
    /// Colour, size and weight are tracked apart, so tags may overlap: closing a colour inside an
    /// open b restores the colour and leaves the text bold. A tag left open runs to the end, and an
    /// empty text gives an empty list.
    /// </summary>
    public static List<TextSpan> Parse(string text, Rgba color, float size, FontStyle style = FontStyle.Regular)
    {
        var spans = new List<TextSpan>();
        var colors = new Stack<Rgba>();
        var sizes = new Stack<float>();
        var bolds = 0;
        var current = new StringBuilder();
        Rgba Color() => colors.Count > 0 ? colors.Peek() : color;
        float Size() => sizes.Count > 0 ? sizes.Peek() : size;
        FontStyle Style() => bolds > 0 ? FontStyle.Bold : style;
        void Flush()
        {
            // Tags standing side by side have no text between them and must not produce an empty
            // span.
            if (current.Length == 0) return;
            spans.Add(new TextSpan(current.ToString(), Color(), Size(), Style()));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, colors, sizes, ref bolds, Size(), Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A tag that was not understood gives up just its '<' here, and the scan goes on with
            // the next character, so a valid tag that starts before the same '>' is still found.
            current.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without any tag this parser understands.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text, Rgba.White, 1)) sb.Append(s.Text);
        return sb.ToString();
    }

    private static bool TryApply(ReadOnlySpan<char> tag, Stack<Rgba> colors, Stack<float> sizes, ref int bolds, float currentSize, Action flush)
    {
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            return colors.Count > 0 && Do(flush, () => colors.Pop());
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            return sizes.Count > 0 && Do(flush, () => sizes.Pop());
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bolds++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bolds == 0) return false;
            flush();
            bolds--;
            return true;
        }
        // Rejects a tag with no '=' (-1) and one with nothing before it (0).
        var eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && ParseColor(value) is { } c)
            return Do(flush, () => colors.Push(c));
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && ParseSize(value, currentSize) is { } s)
            return Do(flush, () => sizes.Push(s));
        return false;
    }

    /// <summary>
    /// Flushes first, so the text gathered so far gets the style it was written in; the constant
    /// true lets TryApply return the call directly.
    /// </summary>
    private static bool Do(Action flush, Action change)
    {
        flush();
        change();
        return true;
    }

    private static Rgba? ParseColor(ReadOnlySpan<char> value)
    {
        if (value.Length > 0 && value[0] == '#') return Rgba.TryParseHex(value, out var c) ? c : null;
        return Named.TryGetValue(value.ToString(), out var named) ? named : null;
    }

    /// <summary>
    /// A percentage applies to the innermost open size: 50% inside size 40 gives 20, and another
    /// 50% inside that gives 10. Zero, negative, infinite and NaN values are refused.
    /// </summary>
    private static float? ParseSize(ReadOnlySpan<char> value, float current)
    {
        var percent = value.EndsWith("%");
        if (percent) value = value[..^1];
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0 || !float.IsFinite(n)) return null;
        return percent ? current * n / 100f : n;
    }
}
