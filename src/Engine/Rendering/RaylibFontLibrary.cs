using System.Numerics;
using System.Text;
using Raylib_cs;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Rendering;

/// <summary>
/// The fonts the windowed renderer draws with: fontconfig's "sans-serif" regular and bold, then
/// any installed font that covers a codepoint they lack, then a look-alike, then a replacement mark.
/// Atlases grow when a text needs a glyph they do not hold yet.
/// </summary>
internal sealed class RaylibFontLibrary : IDisposable
{
    /// <summary>Rasterising size: the largest text on the reference canvas, so downscaling stays sharp.</summary>
    public const int AtlasSize = 96;

    private static readonly (int First, int Last)[] StartSet =
    {
        (0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2122, 0x2122),
        (0x2190, 0x2193), (0x2605, 0x2606), (0x2665, 0x2665), (0x2713, 0x2716), (0xFFFD, 0xFFFD),
    };

    private readonly RaylibFontFace[] _primary = new RaylibFontFace[2];
    private readonly List<RaylibFontFace> _fallbacks = new();
    private readonly Dictionary<(FontStyle, int), Resolved> _resolved = new();
    private readonly List<int> _scratch = new();
    private readonly List<RaylibFontFace> _grow = new();

    public RaylibFontLibrary()
    {
        var start = StartSet.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();
        var regularFile = FontConfig.Match("sans-serif:regular") ?? FontConfig.Match("sans-serif");
        var boldFile = FontConfig.Match("sans-serif:bold");
        var regular = regularFile is { } r ? RaylibFontFace.Open(r, start, AtlasSize) : null;
        var bold = boldFile is { } b && boldFile != regularFile ? RaylibFontFace.Open(b, start, AtlasSize) : null;
        if (regular == null) Log.Warning("No TTF font found through fontconfig; using the built-in font");
        _primary[(int)FontStyle.Regular] = regular ?? bold ?? RaylibFontFace.BuiltIn();
        _primary[(int)FontStyle.Bold] = bold ?? _primary[(int)FontStyle.Regular];
        Log.Info($"Fonts: regular {_primary[0].File?.ToString() ?? "built-in"}, bold {_primary[1].File?.ToString() ?? "built-in"}");
    }

    /// <summary>Files the faces were loaded from (regular, bold); null for the built-in font.</summary>
    public (string? Regular, string? Bold) Files => (_primary[0].File?.Path, _primary[1].File?.Path);

    public float Measure(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        Prepare(text, style);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Advance(rune.Value, size, style, allowSubstitute: true);
        return width;
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style)
    {
        Prepare(text, style);
        // Line boxes are 1.2 sizes tall with the glyphs' own box centred in them.
        var pen = topLeft + new Vector2(0, size * 0.1f);
        foreach (var rune in text.EnumerateRunes()) pen.X += DrawRune(rune.Value, pen, size, color, style, allowSubstitute: true);
    }

    private float DrawRune(int cp, Vector2 pen, float size, Color color, FontStyle style, bool allowSubstitute)
    {
        var r = Resolve(cp, style, allowSubstitute);
        if (r.Face != null)
        {
            r.Face.Draw(r.Codepoint, pen, size, color);
            return r.Face.Advance(r.Codepoint, size);
        }
        if (r.Substitute == null) return 0;
        var start = pen.X;
        foreach (var sub in r.Substitute.EnumerateRunes()) pen.X += DrawRune(sub.Value, pen, size, color, style, allowSubstitute: false);
        return pen.X - start;
    }

    private float Advance(int cp, float size, FontStyle style, bool allowSubstitute)
    {
        var r = Resolve(cp, style, allowSubstitute);
        if (r.Face != null) return r.Face.Advance(r.Codepoint, size);
        if (r.Substitute == null) return 0;
        var width = 0f;
        foreach (var sub in r.Substitute.EnumerateRunes()) width += Advance(sub.Value, size, style, allowSubstitute: false);
        return width;
    }

    /// <summary>Makes sure every glyph the text needs sits in an atlas, growing each atlas at most once.</summary>
    private void Prepare(ReadOnlySpan<char> text, FontStyle style)
    {
        _grow.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            if (_resolved.ContainsKey((style, rune.Value))) continue;
            var r = Resolve(rune.Value, style, allowSubstitute: true);
            if (r.Substitute != null)
                foreach (var sub in r.Substitute.EnumerateRunes()) Resolve(sub.Value, style, allowSubstitute: false);
        }
        if (_grow.Count == 0) return;
        foreach (var face in _grow.Distinct().ToList())
        {
            _scratch.Clear();
            foreach (var ((s, cp), r) in _resolved)
                if (r.Face == face && !face.HasGlyph(r.Codepoint)) _scratch.Add(r.Codepoint);
            face.Ensure(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch));
        }
        _grow.Clear();
    }

    private Resolved Resolve(int cp, FontStyle style, bool allowSubstitute)
    {
        if (_resolved.TryGetValue((style, cp), out var known) && (allowSubstitute || known.Substitute == null)) return known;
        var r = Find(cp, style, allowSubstitute);
        if (r.Face != null && !r.Face.HasGlyph(cp)) _grow.Add(r.Face);
        if (allowSubstitute || r.Substitute == null) _resolved[(style, cp)] = r;
        return r;
    }

    private Resolved Find(int cp, FontStyle style, bool allowSubstitute)
    {
        if (cp < 0x20 || cp == 0x7F) return new Resolved(null, cp, null);
        var own = _primary[(int)style];
        if (own.Covers(cp)) return new Resolved(own, cp, null);
        var other = _primary[1 - (int)style];
        if (other.Covers(cp)) return new Resolved(other, cp, null);
        foreach (var f in _fallbacks)
            if (f.Covers(cp)) return new Resolved(f, cp, null);
        var file = own.File != null ? FontConfig.FindCovering(cp, style == FontStyle.Bold) : null;
        if (file is { } found && _fallbacks.All(f => f.File != found) && RaylibFontFace.Open(found, new[] { cp }, AtlasSize) is { } added)
        {
            Log.Info($"Font fallback for U+{cp:X4}: {file}");
            _fallbacks.Add(added);
            return new Resolved(added, cp, null);
        }
        if (!allowSubstitute) return new Resolved(null, cp, null);
        var lookalike = GlyphLookalikes.For(cp);
        if (lookalike != null) return new Resolved(null, cp, lookalike);
        return new Resolved(null, cp, own.Covers(0xFFFD) ? "\uFFFD" : "?");
    }

    public void Dispose()
    {
        foreach (var f in _primary.Distinct()) f?.Dispose();
        foreach (var f in _fallbacks) f.Dispose();
        _fallbacks.Clear();
    }

    private readonly record struct Resolved(RaylibFontFace? Face, int Codepoint, string? Substitute);
}
