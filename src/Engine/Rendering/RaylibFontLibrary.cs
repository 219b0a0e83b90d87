using System.Numerics;
using System.Text;
using Raylib_cs;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Rendering;

/// <summary>
/// The fonts the windowed renderer draws with: fontconfig's "sans-serif" regular and bold, then
/// any installed font that covers a codepoint they lack, then a look-alike, then a replacement mark.
/// Atlases grow when a text needs a glyph they do not hold yet.
/// Text up to <see cref="AtlasSize"/> pixels on screen is drawn from the base atlas (scaled down,
/// which stays sharp); larger text, as in an enlarged window, from an atlas rasterised at the next
/// of <see cref="LargeSizes"/>, made on first use with only the glyphs drawn that large. Advances
/// always come from the base atlas, so a text measures the same at every size it is drawn.
/// </summary>
internal sealed class RaylibFontLibrary : IDisposable
{
    /// <summary>Rasterising size of the base atlases, which hold the whole start set.</summary>
    public const int AtlasSize = 96;

    /// <summary>Sizes of the atlases for larger text; above the last one text is scaled up from it.</summary>
    public static readonly int[] LargeSizes = { 128, 160, 192, 256 };

    private static readonly (int First, int Last)[] StartSet =
    {
        (0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2122, 0x2122),
        (0x2190, 0x2193), (0x2605, 0x2606), (0x2665, 0x2665), (0x2713, 0x2716), (0xFFFD, 0xFFFD),
    };

    // Raylib sizes an atlas from its glyphs' area and packs it row by row: a handful of tall glyphs
    // overflows it and the rest go missing ("Failed to package character"), so large atlases start
    // with the printable ASCII set, which packs cleanly.
    private static readonly int[] LargeStartSet = Enumerable.Range(0x20, 0x7F - 0x20).ToArray();

    private readonly RaylibFontFace[] _primary = new RaylibFontFace[2];
    private readonly List<RaylibFontFace> _fallbacks = new();
    private readonly Dictionary<(FontStyle, int), Resolved> _resolved = new();
    private readonly List<int> _scratch = new();
    private readonly List<RaylibFontFace> _grow = new();
    private readonly Dictionary<(RaylibFontFace Base, int Size), RaylibFontFace> _sized = new();
    private readonly List<(RaylibFontFace Face, int Codepoint)> _growSized = new();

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

    /// <summary>The atlas size text of <paramref name="pixelSize"/> screen pixels is drawn from.</summary>
    public static int AtlasSizeFor(float pixelSize)
    {
        if (pixelSize <= AtlasSize) return AtlasSize;
        foreach (var size in LargeSizes)
            if (pixelSize <= size) return size;
        return LargeSizes[^1];
    }

    /// <summary>The atlas sizes loaded so far, the base one included.</summary>
    public IReadOnlyCollection<int> LoadedSizes => _sized.Keys.Select(k => k.Size).Append(AtlasSize).Distinct().Order().ToList();

    /// <summary>Draws <paramref name="text"/> <paramref name="size"/> units tall, which is <paramref name="pixelSize"/> pixels on screen.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, float pixelSize, Color color, FontStyle style)
    {
        Prepare(text, style);
        var atlas = AtlasSizeFor(pixelSize);
        if (atlas != AtlasSize) PrepareSized(text, style, atlas);
        // Line boxes are 1.2 sizes tall with the glyphs' own box centred in them.
        var pen = topLeft + new Vector2(0, size * 0.1f);
        foreach (var rune in text.EnumerateRunes()) pen.X += DrawRune(rune.Value, pen, size, atlas, color, style, allowSubstitute: true);
    }

    private float DrawRune(int cp, Vector2 pen, float size, int atlas, Color color, FontStyle style, bool allowSubstitute)
    {
        var r = Resolve(cp, style, allowSubstitute);
        if (r.Face != null)
        {
            var drawn = atlas != AtlasSize && _sized.TryGetValue((r.Face, atlas), out var sized) ? sized : r.Face;
            (drawn.HasGlyph(r.Codepoint) ? drawn : r.Face).Draw(r.Codepoint, pen, size, color);
            return r.Face.Advance(r.Codepoint, size);
        }
        if (r.Substitute == null) return 0;
        var start = pen.X;
        foreach (var sub in r.Substitute.EnumerateRunes()) pen.X += DrawRune(sub.Value, pen, size, atlas, color, style, allowSubstitute: false);
        return pen.X - start;
    }

    /// <summary>Adds the glyphs the text needs to the large atlases, each atlas made or rebuilt at most once.</summary>
    private void PrepareSized(ReadOnlySpan<char> text, FontStyle style, int atlas)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var r = Resolve(rune.Value, style, allowSubstitute: true);
            if (r.Face != null) NeedSized(r.Face, r.Codepoint, atlas);
            else if (r.Substitute != null)
                foreach (var sub in r.Substitute.EnumerateRunes())
                    if (Resolve(sub.Value, style, allowSubstitute: false).Face is { } face) NeedSized(face, sub.Value, atlas);
        }
        if (_growSized.Count == 0) return;
        foreach (var face in _growSized.Select(g => g.Face).Distinct().ToList())
        {
            _scratch.Clear();
            foreach (var (f, cp) in _growSized)
                if (f == face) _scratch.Add(cp);
            if (_sized.TryGetValue((face, atlas), out var sized)) sized.Ensure(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch));
            else _sized[(face, atlas)] = RaylibFontFace.Open(face.File!.Value, LargeStartSet.Concat(_scratch), atlas) ?? face;
        }
        _growSized.Clear();
    }

    /// <summary>Notes a glyph that <paramref name="face"/>'s atlas at <paramref name="atlas"/> lacks (the built-in font has no other sizes).</summary>
    private void NeedSized(RaylibFontFace face, int codepoint, int atlas)
    {
        if (face.File == null) return;
        if (!_sized.TryGetValue((face, atlas), out var sized) || (sized != face && !sized.HasGlyph(codepoint)))
            _growSized.Add((face, codepoint));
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
        foreach (var ((face, _), sized) in _sized)
            if (sized != face) sized.Dispose();
        _sized.Clear();
    }

    private readonly record struct Resolved(RaylibFontFace? Face, int Codepoint, string? Substitute);
}
