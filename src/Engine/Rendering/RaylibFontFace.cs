using System.Numerics;
using Raylib_cs;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Rendering;

/// <summary>
/// One TTF file rasterised by Raylib at a large size with mipmaps, so it stays crisp when the
/// canvas scales it down. The glyph set grows on demand: asking for a codepoint the file covers
/// but the atlas lacks rebuilds the atlas (flushing pending draws first).
/// </summary>
internal sealed unsafe class RaylibFontFace : IDisposable
{
    private readonly SortedSet<int> _wanted;
    private readonly Dictionary<int, int> _index = new();
    private Font _font;
    private bool _loaded;
    private readonly bool _builtIn;

    private byte[]? _data;

    private RaylibFontFace(FontFile? file, CodepointSet? coverage, IEnumerable<int> codepoints, int size)
    {
        File = file;
        Coverage = coverage;
        Size = size;
        _wanted = new SortedSet<int>(codepoints.Where(Covers));
        _builtIn = file == null;
    }

    /// <summary>A face of a TrueType or OpenType file or collection; null when it cannot be loaded.</summary>
    public static RaylibFontFace? Open(FontFile file, IEnumerable<int> codepoints, int size)
    {
        byte[] data;
        try
        {
            data = TrueTypeCollection.SelectFace(System.IO.File.ReadAllBytes(file.Path), file.Index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font {file} could not be read: {e.Message}");
            return null;
        }
        var face = new RaylibFontFace(file, FontConfig.Coverage(file), codepoints, size) { _data = data };
        face.Build();
        if (face._loaded) return face;
        face.Dispose();
        return null;
    }

    /// <summary>Raylib's own bitmap font: the last resort when no TTF can be found.</summary>
    public static RaylibFontFace BuiltIn()
    {
        var face = new RaylibFontFace(null, new CodepointSet(new[] { (32, 126) }), Enumerable.Range(32, 95), 10);
        face._font = Raylib.GetFontDefault();
        face._loaded = true;
        face.IndexGlyphs();
        return face;
    }

    public FontFile? File { get; }

    public CodepointSet? Coverage { get; }

    public int Size { get; }

    /// <summary>Whether the file has a glyph for the codepoint (loaded or not).</summary>
    public bool Covers(int codepoint) => Coverage?.Contains(codepoint) ?? codepoint is >= 32 and < 127;

    public bool HasGlyph(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Adds the codepoints to the atlas if the file covers them; true when the atlas changed.</summary>
    public bool Ensure(ReadOnlySpan<int> codepoints)
    {
        if (_builtIn) return false;
        var grew = false;
        foreach (var c in codepoints)
            if (!_index.ContainsKey(c) && Covers(c)) grew |= _wanted.Add(c);
        if (grew) Build();
        return grew;
    }

    public float Advance(int codepoint, float size)
    {
        if (!_index.TryGetValue(codepoint, out var i)) return 0;
        var g = _font.Glyphs[i];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return advance * size / _font.BaseSize;
    }

    /// <summary>Draws one glyph with the top of its line box at <paramref name="pen"/>.</summary>
    public void Draw(int codepoint, Vector2 pen, float size, Color tint)
    {
        if (!_index.TryGetValue(codepoint, out var i)) return;
        var rec = _font.Recs[i];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var g = _font.Glyphs[i];
        var scale = size / _font.BaseSize;
        float pad = _font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(pen.X + (g.OffsetX - pad) * scale, pen.Y + (g.OffsetY - pad) * scale,
            src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    private void Build()
    {
        var codepoints = _wanted.ToArray();
        if (codepoints.Length == 0) return;
        // Pending vertices may still point at the old atlas.
        Rlgl.DrawRenderBatchActive();
        Unload();
        Font font;
        fixed (byte* data = _data)
        fixed (int* cps = codepoints)
        fixed (byte* type = ".ttf\0"u8)
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, _data!.Length, Size, cps, codepoints.Length);
        // Raylib hands back its built-in font when it cannot read the file.
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0 || font.Glyphs == null)
        {
            Log.Warning($"Font {File} could not be loaded");
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
        _loaded = true;
        IndexGlyphs();
    }

    private void IndexGlyphs()
    {
        _index.Clear();
        for (var i = 0; i < _font.GlyphCount; i++) _index[_font.Glyphs[i].Value] = i;
    }

    private void Unload()
    {
        if (!_loaded || _builtIn) return;
        Raylib.UnloadFont(_font);
        _loaded = false;
        _index.Clear();
    }

    public void Dispose() => Unload();
}
