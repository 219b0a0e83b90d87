/*
 * Turns shape, texture and text calls into triangles and textured quads queued in Rlgl's batch. A
 * frame runs from Begin through the draw calls to End, which flushes the queue. Pushed transforms
 * change the matrix that new vertices pass through, while pushed clips change the scissor box.
 * Curved shapes are flattened into a shared point buffer, filled, and then given a soft edge by
 * Smooth through a second pair of buffers. The scale of the current transform sets curve detail,
 * edge width and the font atlas that text is drawn from.
 */
using System.Numerics;
using Raylib_cs;

namespace TapTree.Engine.Rendering;

/// <summary>
/// Draws through Raylib on the window's GL context. The whole transform stack, letterbox mapping
/// included, is kept here and loaded into Rlgl as one matrix, so vertices leave in window pixels;
/// clips become scissor boxes in window pixels. Main thread only.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const int RlTriangles = 0x0004;

    private readonly Stack<Matrix3x2> _transforms = new();
    /// <summary>
    /// Boxes in window pixels, already intersected with their parents. During a frame the bottom
    /// entry is the canvas box pushed by Begin.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private Matrix3x2 _current = Matrix3x2.Identity;
    private readonly RaylibFontLibrary _fonts;
    private readonly RaylibTextureCache _textures = new();
    /// <summary>
    /// Scratch for outlines, overwritten by the next Points call. The fringe has its own buffers
    /// because Smooth reads an outline that often lies here while it writes the fringe.
    /// </summary>
    private Vector2[] _points = new Vector2[256];
    private Vector2[] _fringe = new Vector2[1024];
    private Rgba[] _fringeColors = new Rgba[1024];
    private bool _drawing;

    /// <summary>
    /// Loading the fonts builds GL textures, so the window and its context must exist first.
    /// </summary>
    public RaylibRenderer() => _fonts = new RaylibFontLibrary();

    /// <summary>The font files in use (regular, bold); null entries mean the built-in font.</summary>
    public (string? Regular, string? Bold) FontFiles => _fonts.Files;

    /// <summary>The sizes (pixels) of the font atlases loaded so far: the base one and any made for large text.</summary>
    public IReadOnlyCollection<int> FontAtlasSizes => _fonts.LoadedSizes;

    /// <summary>Starts a frame: the reference canvas mapped by <paramref name="viewport"/>, clipped to it.</summary>
    internal void Begin(Viewport viewport)
    {
        // Clearing both stacks keeps an unbalanced push in one frame from leaking into the next.
        _transforms.Clear();
        _clips.Clear();
        // Scale applies first, then the offset: with scale 2 and offset 10, canvas x 5 lands on
        // window x 20.
        _current = Matrix3x2.CreateScale(viewport.Scale) * Matrix3x2.CreateTranslation(viewport.Offset);
        Rlgl.DisableBackfaceCulling();
        // LoadCurrent overwrites the top matrix, so it is saved here for End to restore.
        Rlgl.PushMatrix();
        LoadCurrent();
        _drawing = true;
        SetScissor(viewport.CanvasInWindow);
        _clips.Push(viewport.CanvasInWindow);
    }

    /// <summary>Ends a frame and sends everything queued to the GPU.</summary>
    internal void End()
    {
        if (!_drawing) return;
        // The flush must happen while the frame's scissor box is still set, and before Sweep, so
        // no queued draw still needs a texture by then.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Rlgl.PopMatrix();
        _drawing = false;
        _textures.Sweep();
    }

    // ---- transforms and clips ----

    public void PushTransform(in Matrix3x2 transform)
    {
        _transforms.Push(_current);
        // The new transform acts on a point before the ones already in force. Pushing a
        // translation of 10 under a scale of 2 takes local x 3 to 13, then to 26.
        _current = transform * _current;
        LoadCurrent();
    }

    public void PopTransform()
    {
        if (_transforms.Count == 0) throw new InvalidOperationException("Transform stack underflow");
        _current = _transforms.Pop();
        LoadCurrent();
    }

    public void PushClip(RectF rect)
    {
        // The rectangle is in local units and is fixed in window pixels here, so later transform
        // changes don't move the clip. Under rotation it becomes the bounding box, which is larger
        // than the rectangle itself.
        var box = WindowBounds(rect);
        var clipped = _clips.Count > 0 ? box.Intersect(_clips.Peek()) : box;
        _clips.Push(clipped);
        SetScissor(clipped);
    }

    public void PopClip()
    {
        // The last entry is the canvas clip from Begin, which callers may not pop.
        if (_clips.Count <= 1) throw new InvalidOperationException("Clip stack underflow");
        _clips.Pop();
        SetScissor(_clips.Peek());
    }

    private void LoadCurrent()
    {
        var m = _current;
        // Column-major, as Rlgl expects: x' = M11 x + M21 y + M31, y' = M12 x + M22 y + M32.
        var f = stackalloc float[16]
        {
            m.M11, m.M12, 0, 0,
            m.M21, m.M22, 0, 0,
            0, 0, 1, 0,
            m.M31, m.M32, 0, 1,
        };
        // MultMatrixf multiplies onto the matrix in place, so without the reset successive
        // transforms would compound.
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(f);
    }

    private RectF WindowBounds(RectF rect)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        Geometry.Corners(rect, _current, p);
        var min = Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3]));
        var max = Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3]));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void SetScissor(RectF window)
    {
        // Rounds outward so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to 21, a
        // width of 11. A negative extent is clamped to zero.
        var x = (int)MathF.Floor(window.X);
        var y = (int)MathF.Floor(window.Y);
        var r = (int)MathF.Ceiling(window.Right);
        var b = (int)MathF.Ceiling(window.Bottom);
        Raylib.BeginScissorMode(x, y, Math.Max(r - x, 0), Math.Max(b - y, 0));
    }

    public float PixelScale => Geometry.ScaleOf(_current);

    // ---- shapes ----

    public void FillRect(RectF rect, Rgba color) => FillQuad(rect, color, color, color, color);

    public void FillGradient(RectF rect, Rgba from, Rgba to, bool horizontal = false)
    {
        if (horizontal) FillQuad(rect, from, to, to, from);
        else FillQuad(rect, from, from, to, to);
    }

    /// <summary>Corners clockwise from top-left.</summary>
    private static void FillQuad(RectF r, Rgba tl, Rgba tr, Rgba br, Rgba bl)
    {
        BeginTriangles(6);
        Vertex(r.X, r.Y, tl); Vertex(r.X, r.Bottom, bl); Vertex(r.Right, r.Bottom, br);
        Vertex(r.X, r.Y, tl); Vertex(r.Right, r.Bottom, br); Vertex(r.Right, r.Y, tr);
        Rlgl.End();
    }

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        // Corners this small are drawn square, and without the softened edge.
        if (radius <= 0.5f) { FillRect(rect, color); return; }
        var pts = RoundedPath(rect, radius);
        FillFan(rect.Center, pts, color);
        Smooth(pts, color);
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color)
    {
        var half = thickness / 2;
        // One segment count, taken from the larger outer radius, serves both outlines, since
        // FillRing pairs their points by index.
        var segments = Geometry.CornerSegments((radius + half) * PixelScale);
        var count = Geometry.RoundedRectPointCount(segments);
        // Both outlines share one request because a second Points call could hand back the same
        // memory. With radius 10 and thickness 4, the outer corners get radius 12 and the inner
        // ones 8.
        var outer = Points(2 * count);
        Geometry.RoundedRect(rect.Inflate(half), radius + half, segments, outer[..count]);
        Geometry.RoundedRect(rect.Inflate(-half), Math.Max(radius - half, 0), segments, outer[count..]);
        FillRing(outer[..count], outer[count..], color, color);
        Smooth(outer[..count], color);
        Smooth(outer[count..], color, inward: true);
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        var pts = Points(Geometry.CircleSegments(radius * PixelScale));
        Geometry.Ellipse(center, new Vector2(radius), pts);
        FillFan(center, pts, color);
        Smooth(pts, color);
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Rgba color)
    {
        var n = Geometry.CircleSegments((radius + thickness) * PixelScale);
        var pts = Points(2 * n);
        Geometry.Ellipse(center, new Vector2(radius + thickness / 2), pts[..n]);
        // A stroke thicker than the diameter closes the hole: radius 3 and thickness 10 give radii
        // 8 and 0.
        Geometry.Ellipse(center, new Vector2(Math.Max(radius - thickness / 2, 0)), pts[n..]);
        FillRing(pts[..n], pts[n..], color, color);
        Smooth(pts[..n], color);
        Smooth(pts[n..], color, inward: true);
    }

    public void FillSector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color)
    {
        var sweep = endDegrees - startDegrees;
        if (MathF.Abs(sweep) < 0.01f) return;
        // Takes the arc's share of a full circle's segments: 64 segments and a 90 degree sweep
        // give 16. The absolute value lets the sweep run either way.
        var n = Math.Max((int)MathF.Ceiling(Geometry.CircleSegments(radius * PixelScale) * MathF.Abs(sweep) / 360f), 2);
        // Holds the centre plus the n + 1 points that bound n arc segments. With the centre
        // included, Smooth also softens the two straight sides.
        var outline = Points(n + 2);
        outline[0] = center;
        var arc = outline[1..];
        Geometry.Arc(center, radius, startDegrees, endDegrees, arc);
        BeginTriangles(3 * n);
        for (var i = 0; i < n; i++)
        {
            Vertex(center, color); Vertex(arc[i], color); Vertex(arc[i + 1], color);
        }
        Rlgl.End();
        Smooth(outline, color);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        BeginTriangles(3);
        Vertex(a, color); Vertex(b, color); Vertex(c, color);
        Rlgl.End();
        Smooth(stackalloc Vector2[] { a, b, c }, color);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        if (points.Length < 3) return;
        BeginTriangles(3 * (points.Length - 2));
        // Fans out from the first point, so the outline should be convex. Five points give three
        // triangles.
        for (var i = 1; i < points.Length - 1; i++)
        {
            Vertex(points[0], color); Vertex(points[i], color); Vertex(points[i + 1], color);
        }
        Rlgl.End();
        Smooth(points, color);
    }

    public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Rgba> colors)
    {
        if (colors.Length == 0) return;
        // Drops an incomplete last triangle: 8 vertices draw 6. Colours are either a single one
        // for the whole call or one per vertex.
        var n = vertices.Length - vertices.Length % 3;
        BeginTriangles(n);
        for (var i = 0; i < n; i++) Vertex(vertices[i], colors[colors.Length == 1 ? 0 : i]);
        Rlgl.End();
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color)
    {
        var d = to - from;
        var len = d.Length();
        // Too short to have a direction; dividing by a zero length would give invalid corners.
        if (len < 1e-4f) return;
        // Perpendicular to the line and half its thickness long. From (0,0) to (10,0) with
        // thickness 4 it is (0,2), so the quad spans y from -2 to 2 and ends flush with the
        // endpoints.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        Span<Vector2> quad = stackalloc Vector2[] { from + n, from - n, to - n, to + n };
        BeginTriangles(6);
        Vertex(quad[0], color); Vertex(quad[1], color); Vertex(quad[2], color);
        Vertex(quad[0], color); Vertex(quad[2], color); Vertex(quad[3], color);
        Rlgl.End();
        Smooth(quad, color);
    }

    /// <summary>Softens the edge of a filled outline over about one window pixel.</summary>
    private void Smooth(ReadOnlySpan<Vector2> outline, Rgba color, bool inward = false)
    {
        var need = Fringe.VertexCount(outline.Length);
        // Only the vertex array's length is checked, so both arrays must be resized together.
        if (_fringe.Length < need)
        {
            _fringe = new Vector2[need * 2];
            _fringeColors = new Rgba[need * 2];
        }
        // Converts one window pixel to local units: at scale 2 the fringe is 0.5 wide. The lower
        // bound prevents division by zero when the transform collapses.
        var n = Fringe.Build(outline, stackalloc Rgba[] { color }, 1f / Math.Max(PixelScale, 1e-3f), inward, _fringe, _fringeColors);
        if (n > 0) FillTriangles(_fringe.AsSpan(0, n), _fringeColors.AsSpan(0, n));
    }

    private Span<Vector2> RoundedPath(RectF rect, float radius)
    {
        var segments = Geometry.CornerSegments(radius * PixelScale);
        var pts = Points(Geometry.RoundedRectPointCount(segments));
        Geometry.RoundedRect(rect, radius, segments, pts);
        return pts;
    }

    private static void FillFan(Vector2 center, ReadOnlySpan<Vector2> ring, Rgba color)
    {
        BeginTriangles(3 * ring.Length);
        // The modulo joins the last point back to the first, closing the ring.
        for (var i = 0; i < ring.Length; i++)
        {
            Vertex(center, color); Vertex(ring[i], color); Vertex(ring[(i + 1) % ring.Length], color);
        }
        Rlgl.End();
    }

    /// <summary>The band between two closed outlines with matching point counts.</summary>
    private static void FillRing(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Rgba outerColor, Rgba innerColor)
    {
        BeginTriangles(6 * outer.Length);
        for (var i = 0; i < outer.Length; i++)
        {
            var j = (i + 1) % outer.Length;
            Vertex(outer[i], outerColor); Vertex(inner[i], innerColor); Vertex(inner[j], innerColor);
            Vertex(outer[i], outerColor); Vertex(inner[j], innerColor); Vertex(outer[j], outerColor);
        }
        Rlgl.End();
    }

    private Span<Vector2> Points(int count)
    {
        // Growing drops the old contents, and reused memory isn't cleared, so callers must write
        // each point they go on to read.
        if (_points.Length < count) _points = new Vector2[Math.Max(count, _points.Length * 2)];
        return _points.AsSpan(0, count);
    }

    private static void BeginTriangles(int vertices)
    {
        // Makes room before the shape starts, flushing the batch if it is too full. Each call
        // needs a matching Rlgl.End.
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(0);
        Rlgl.Begin(RlTriangles);
    }

    private static void Vertex(Vector2 p, Rgba c) => Vertex(p.X, p.Y, c);

    private static void Vertex(float x, float y, Rgba c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    // ---- textures and text ----

    public void DrawTexture(Texture texture, RectF source, RectF destination, Rgba tint)
    {
        var gpu = _textures.Upload(texture);
        if (gpu == null) return;
        Raylib.DrawTexturePro(gpu.Value, ToRaylib(source), ToRaylib(destination), Vector2.Zero, 0, ToRaylib(tint));
    }

    public void DrawTexturedTriangles(Texture texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, Rgba tint)
    {
        var gpu = _textures.Upload(texture);
        if (gpu == null) return;
        // Uses the shorter span, rounded down to whole triangles: 7 vertices with 8 uvs draw 6.
        // The uvs are normalised, unlike the source rectangle in DrawTexture.
        var n = Math.Min(vertices.Length, uvs.Length);
        n -= n % 3;
        Rlgl.CheckRenderBatchLimit(n);
        Rlgl.SetTexture(gpu.Value.Id);
        Rlgl.Begin(RlTriangles);
        for (var i = 0; i < n; i++)
        {
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
            Rlgl.Vertex2f(vertices[i].X, vertices[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Rgba color, FontStyle style = FontStyle.Regular)
    {
        if (text.IsEmpty || color.A == 0) return;
        // Layout stays in local units, while the on-screen height picks the atlas: size 40 at
        // scale 3 is 120 pixels, drawn from the 128 atlas.
        _fonts.Draw(text, position, size, size * PixelScale, ToRaylib(color), style);
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) =>
        new(_fonts.Measure(text, size, style), size * 1.2f);

    internal static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    internal static Color ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        // Unloading fonts makes GL calls, so dispose before the window closes.
        _textures.Dispose();
        _fonts.Dispose();
    }
}
