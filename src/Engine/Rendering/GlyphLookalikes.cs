using System.Text;

namespace TapTree.Engine.Rendering;

/// <summary>
/// Stand-ins for codepoints no installed font can draw, so a text still reads: full-width and
/// ideographic punctuation become their ASCII shapes with the extra room kept as a space
/// ("，" draws as ", "), and anything with a compatibility form (NFKC) draws as that form.
/// The text itself is never changed; only what is drawn.
/// </summary>
public static class GlyphLookalikes
{
    private static readonly Dictionary<int, string> Table = new()
    {
        [0x3000] = "  ",
        [0x3001] = ", ",
        [0x3002] = ". ",
        [0x300C] = "\u2018", [0x300D] = "\u2019",
        [0x300E] = "\u201C", [0x300F] = "\u201D",
        [0x3010] = "[", [0x3011] = "]",
        [0x2026] = "...",
        [0x2014] = "-", [0x2013] = "-",
        [0x2018] = "'", [0x2019] = "'",
        [0x201C] = "\"", [0x201D] = "\"",
    };

    /// <summary>A replacement to draw for <paramref name="codepoint"/>, or null when there is none.</summary>
    public static string? For(int codepoint)
    {
        if (Table.TryGetValue(codepoint, out var known)) return known;
        if (codepoint is >= 0xFF01 and <= 0xFF5E)
        {
            var ascii = (char)(codepoint - 0xFEE0);
            // Full-width punctuation takes a whole em: keep the room so the words stay apart.
            return char.IsPunctuation(ascii) || char.IsSymbol(ascii) ? ascii + " " : ascii.ToString();
        }
        if (!Rune.IsValid(codepoint)) return null;
        var original = new Rune(codepoint).ToString();
        var compatible = original.Normalize(NormalizationForm.FormKC);
        return compatible != original && compatible.Length > 0 ? compatible : null;
    }
}
