/*
 * Builds shapes as extension methods on a renderer: Geometry writes an outline into a scratch
 * array, the helper turns it into vertex triples with colours, and FillTriangles receives them,
 * often followed by a thin fringe from Smooth. The scratch arrays are per thread, grow on demand
 * and are reused by the next helper, so a span handed to the renderer holds good only during that
 * call. A helper that needs two outlines at once must take both from a single Path request. Panel
 * combines the shadow, gradient and stroke steps into a whole face.
 */
using System.Numerics;

namespace TapTree.Engine.Rendering;

/// <summary>How a procedural panel or button face looks.</summary>
public readonly record struct PanelStyle(
    Rgba Fill,
    float Radius = 0,
    Rgba? FillBottom = null,
    Rgba Border = default,
    float BorderWidth = 0,
    Rgba Shadow = default,
    Vector2 ShadowOffset = default,
    float ShadowBlur = 0,
    Rgba Highlight = default);

/// <summary>
/// Vector helpers for procedural art on top of any <see cref="IRenderer"/>: rounded rectangles with
/// gradients and outlines, soft shadows, radial glows, rings, stars, polylines and outlined text.
/// Everything is tessellated into triangles with per-vertex colours.
/// </summary>
public static class Paint
{
    /// <summary>
    /// Per-thread scratch, created on first use because a ThreadStatic initialiser would run on one
    /// thread only. Outlines and triangles have separate arrays, so an outline can still be read
    /// while its triangles are written.
    /// </summary>
    [ThreadStatic] private static Vector2[]? _path;
    [ThreadStatic] private static Vector2[]? _tris;
    [ThreadStatic] private static Rgba[]? _colors;

    /// <summary>A rounded rectangle filled top to bottom from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void FillRoundedGradient(this IRenderer r, RectF rect, float radius, Rgba top, Rgba bottom)
    {
        // Equal colours need no blending, so the renderer's own rounded shape is used and no
        // buffer is touched.
        if (top == bottom) { r.FillRoundedRect(rect, radius, top); return; }
        var path = RoundedPath(rect, radius, out var n);
        var (tris, colors) = Buffers(3 * n);
        var center = rect.Center;
        // The centre lies halfway down the rect, so it takes the halfway colour and the fan's
        // blend stays linear from top to bottom.
        var centerColor = Rgba.Lerp(top, bottom, 0.5f);
        for (var i = 0; i < n; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % n];
            tris[3 * i] = center; colors[3 * i] = centerColor;
            // Colour follows height: with rect.Y 10 and Height 40, a point at y 20 is a quarter of
            // the way from top to bottom.
            tris[3 * i + 1] = a; colors[3 * i + 1] = Rgba.Lerp(top, bottom, (a.Y - rect.Y) / rect.Height);
            tris[3 * i + 2] = b; colors[3 * i + 2] = Rgba.Lerp(top, bottom, (b.Y - rect.Y) / rect.Height);
        }
        r.FillTriangles(tris.AsSpan(0, 3 * n), colors.AsSpan(0, 3 * n));
        // The fringe needs one colour per outline point here, so that it matches the body beside
        // it all the way down the gradient.
        var edge = EdgeColors(n);
        for (var i = 0; i < n; i++) edge[i] = Rgba.Lerp(top, bottom, (path[i].Y - rect.Y) / rect.Height);
        Smooth(r, path.AsSpan(0, n), edge.AsSpan(0, n));
    }

    /// <summary>
    /// A shadow that fades out over <paramref name="blur"/> around the rounded rectangle: solid inside,
    /// transparent at the outer edge.
    /// </summary>
    public static void SoftShadow(this IRenderer r, RectF rect, float radius, float blur, Rgba color)
    {
        if (color.A == 0) return;
        if (blur <= 0.5f) { r.FillRoundedRect(rect, radius, color); return; }
        // The fading band straddles the rect's edge, half of the blur outside and half inside.
        var half = blur / 2;
        var inner = rect.Inflate(-half);
        // A blur larger than the rect would turn the inner outline inside out, so a one-unit
        // square at the centre stands for it.
        if (inner.Width <= 0 || inner.Height <= 0) inner = RectF.FromCenter(rect.Center, new Vector2(1, 1));
        // Both outlines share one segment count because Ring joins them point by point. Radius 6
        // with blur 8 gives 5 segments, so n is 24 and the path holds 48 points: the outer outline
        // first, then the inner.
        var segments = Geometry.CornerSegments(radius + half);
        var n = Geometry.RoundedRectPointCount(segments);
        var path = Path(2 * n);
        Geometry.RoundedRect(rect.Inflate(half), radius + half, segments, path.AsSpan(0, n));
        Geometry.RoundedRect(inner, Math.Max(radius - half, 0), segments, path.AsSpan(n, n));
        // The solid middle gets no smoothed edge of its own: the fading band already starts there.
        Fan(r, inner.Center, path.AsSpan(n, n), color);
        // Only the alpha changes across the band; the outer side keeps the shadow's hue, so the
        // fade does not shift towards another colour.
        Ring(r, path.AsSpan(0, n), path.AsSpan(n, n), color.WithAlpha(0), color);
    }

    /// <summary>
    /// Fills a ring of points as triangles around the centre, with no fringe. The ring must be
    /// visible from the centre throughout, and the modulo closes it by joining the last point to
    /// the first.
    /// </summary>
    private static void Fan(IRenderer r, Vector2 center, ReadOnlySpan<Vector2> ring, Rgba color)
    {
        var n = ring.Length;
        var (tris, _) = Buffers(3 * n);
        for (var i = 0; i < n; i++)
        {
            tris[3 * i] = center;
            tris[3 * i + 1] = ring[i];
            tris[3 * i + 2] = ring[(i + 1) % n];
        }
        r.FillTriangles(tris.AsSpan(0, 3 * n), stackalloc Rgba[] { color });
    }

    /// <summary>A panel: soft shadow, filled (optionally gradient) rounded body, inner border and a top highlight.</summary>
    public static void Panel(this IRenderer r, RectF rect, in PanelStyle style)
    {
        // Layers go from back to front, so the border covers the edges of the body and highlight.
        // PanelMesh records this method through a renderer that throws on anything but triangles
        // and rounded fills or strokes, so a new step must keep to those calls.
        if (style.Shadow.A > 0)
            r.SoftShadow(rect.Offset(style.ShadowOffset), style.Radius, style.ShadowBlur, style.Shadow);
        // Without a FillBottom both colours are equal, which selects the plain rounded fill.
        r.FillRoundedGradient(rect, style.Radius, style.Fill, style.FillBottom ?? style.Fill);
        if (style.Highlight.A > 0)
        {
            // At height 50 with a border of 2 the inset is 3, so the band starts 4.5 in from the
            // left and 3 down, and is 18 high. A rect too small for that gets no highlight.
            var inset = Math.Max(style.BorderWidth, rect.Height * 0.06f);
            var band = new RectF(rect.X + inset * 1.5f, rect.Y + inset, rect.Width - inset * 3f, rect.Height * 0.42f - inset);
            if (band.Width > 0 && band.Height > 0)
                r.FillRoundedGradient(band, Math.Max(style.Radius - inset, 0), style.Highlight, style.Highlight.WithAlpha(0));
        }
        if (style.BorderWidth > 0 && style.Border.A > 0)
        {
            // Moving the path in by half the width, and the radius with it, keeps a stroke centred
            // on that path within the rect.
            var half = style.BorderWidth / 2;
            r.StrokeRoundedRect(rect.Inflate(-half), Math.Max(style.Radius - half, 0), style.BorderWidth, style.Border);
        }
    }

    /// <summary>A disc fading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    public static void FillRadialGradient(this IRenderer r, Vector2 center, float radius, Rgba inner, Rgba outer)
    {
        var n = Geometry.CircleSegments(radius);
        var path = Path(n);
        Geometry.Ellipse(center, new Vector2(radius), path.AsSpan(0, n));
        var (tris, colors) = Buffers(3 * n);
        for (var i = 0; i < n; i++)
        {
            tris[3 * i] = center; colors[3 * i] = inner;
            tris[3 * i + 1] = path[i]; colors[3 * i + 1] = outer;
            tris[3 * i + 2] = path[(i + 1) % n]; colors[3 * i + 2] = outer;
        }
        r.FillTriangles(tris.AsSpan(0, 3 * n), colors.AsSpan(0, 3 * n));
        // A transparent rim has already faded out, so only a visible one needs a fringe.
        if (outer.A > 0) Smooth(r, path.AsSpan(0, n), stackalloc Rgba[] { outer });
    }

    public static void FillEllipse(this IRenderer r, Vector2 center, Vector2 radii, Rgba color)
    {
        // The longer radius sets the point count, so a flat ellipse stays smooth along its long
        // side.
        var n = Geometry.CircleSegments(Math.Max(radii.X, radii.Y));
        var path = Path(n);
        Geometry.Ellipse(center, radii, path.AsSpan(0, n));
        r.FillPolygon(path.AsSpan(0, n), color);
    }

    /// <summary>A ring between two radii.</summary>
    public static void FillRing(this IRenderer r, Vector2 center, float innerRadius, float outerRadius, Rgba color)
    {
        // The inner circle reuses the outer one's count, as Ring needs matching points. Ring and
        // Smooth leave the path array alone, so both outlines survive until the last call.
        var n = Geometry.CircleSegments(outerRadius);
        var path = Path(2 * n);
        Geometry.Ellipse(center, new Vector2(outerRadius), path.AsSpan(0, n));
        Geometry.Ellipse(center, new Vector2(innerRadius), path.AsSpan(n, n));
        Ring(r, path.AsSpan(0, n), path.AsSpan(n, n), color, color);
        Smooth(r, path.AsSpan(0, n), stackalloc Rgba[] { color });
        // The hole's edge softens towards the centre, away from the filled band.
        Smooth(r, path.AsSpan(n, n), stackalloc Rgba[] { color }, inward: true);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static void FillStar(this IRenderer r, Vector2 center, float outerRadius, float innerRadius, int points, Rgba color)
    {
        // Tips and notches alternate, so five tips make ten rim points 36 degrees apart: a tip at
        // -90 degrees (up, as y grows downwards), a notch at -54, the next tip at -18.
        var n = 2 * Math.Max(points, 2);
        var path = Path(n + 1);
        path[0] = center;
        for (var i = 0; i < n; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var radius = i % 2 == 0 ? outerRadius : innerRadius;
            path[i + 1] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        var (tris, _) = Buffers(3 * n);
        for (var i = 0; i < n; i++)
        {
            tris[3 * i] = center;
            tris[3 * i + 1] = path[i + 1];
            // Rim points start at slot 1, so the wrap is taken before adding 1: with n at 10, i =
            // 9 leads back to slot 1, the first tip.
            tris[3 * i + 2] = path[(i + 1) % n + 1];
        }
        r.FillTriangles(tris.AsSpan(0, 3 * n), stackalloc Rgba[] { color });
    }

    /// <summary>Line segments through the points, joined; closed back to the first point when asked.</summary>
    public static void StrokePolyline(this IRenderer r, ReadOnlySpan<Vector2> points, float thickness, Rgba color, bool closed = false)
    {
        // A closed line has one more segment, from the last point to the first, which also gives
        // the first point its joint. An empty span yields 0 or -1, so nothing is drawn.
        var segments = closed ? points.Length : points.Length - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            r.Line(a, b, thickness, color);
            // Round joints hide the notches between thick segments.
            if (thickness > 2) r.FillCircle(b, thickness / 2, color);
        }
    }

    /// <summary>Text with an outline of <paramref name="outlineWidth"/> drawn around every glyph.</summary>
    public static void OutlinedText(this IRenderer r, ReadOnlySpan<char> text, Vector2 position, float size, Rgba color,
        Rgba outline, float outlineWidth, FontStyle style = FontStyle.Regular)
    {
        if (outlineWidth > 0 && outline.A > 0)
        {
            // The outline is the same text stamped in a circle, 45 degrees apart, or 22.5 for wide
            // outlines, where the stamps would otherwise spread too far. The real text must come
            // last to cover their middle.
            var steps = outlineWidth > 4 ? 16 : 8;
            for (var i = 0; i < steps; i++)
            {
                var a = i * 2 * MathF.PI / steps;
                r.DrawText(text, position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, size, outline, style);
            }
        }
        r.DrawText(text, position, size, color, style);
    }

    /// <summary>
    /// Joins two outlines with two triangles per step, blending from outerColor to innerColor. Both
    /// spans need equal length and matching order, and must not come from Buffers, which is
    /// overwritten here. 24 points give 144 vertices.
    /// </summary>
    private static void Ring(IRenderer r, ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Rgba outerColor, Rgba innerColor)
    {
        var n = outer.Length;
        var (tris, colors) = Buffers(6 * n);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var k = 6 * i;
            tris[k] = outer[i]; colors[k] = outerColor;
            tris[k + 1] = inner[i]; colors[k + 1] = innerColor;
            tris[k + 2] = inner[j]; colors[k + 2] = innerColor;
            tris[k + 3] = outer[i]; colors[k + 3] = outerColor;
            tris[k + 4] = inner[j]; colors[k + 4] = innerColor;
            tris[k + 5] = outer[j]; colors[k + 5] = outerColor;
        }
        r.FillTriangles(tris.AsSpan(0, 6 * n), colors.AsSpan(0, 6 * n));
    }

    [ThreadStatic] private static Vector2[]? _fringe;
    [ThreadStatic] private static Rgba[]? _fringeColors;
    [ThreadStatic] private static Rgba[]? _edge;

    /// <summary>Softens an outline's edge over about one window pixel.</summary>
    private static void Smooth(IRenderer r, ReadOnlySpan<Vector2> outline, ReadOnlySpan<Rgba> colors, bool inward = false)
    {
        var need = Fringe.VertexCount(outline.Length);
        // Both fringe arrays are replaced together at the same size, so checking one length covers
        // both.
        if (_fringe == null || _fringe.Length < need)
        {
            _fringe = new Vector2[Math.Max(need, 1024)];
            _fringeColors = new Rgba[Math.Max(need, 1024)];
        }
        // One window pixel is 1 / PixelScale local units, so a scale of 2 gives 0.5. The floor
        // avoids dividing by zero and caps the width at 1000 units.
        var n = Fringe.Build(outline, colors, 1f / Math.Max(r.PixelScale, 1e-3f), inward, _fringe, _fringeColors!);
        if (n > 0) r.FillTriangles(_fringe.AsSpan(0, n), _fringeColors.AsSpan(0, n));
    }

    private static Rgba[] EdgeColors(int count)
    {
        if (_edge == null || _edge.Length < count) _edge = new Rgba[Math.Max(count, 256)];
        return _edge;
    }

    /// <summary>
    /// Returns the shared path array, which may be longer than the outline: only the first count
    /// entries belong to it, and the next Path call may overwrite them. Radius 16 gives 6 segments
    /// and 28 points.
    /// </summary>
    private static Vector2[] RoundedPath(RectF rect, float radius, out int count)
    {
        var segments = Geometry.CornerSegments(radius);
        count = Geometry.RoundedRectPointCount(segments);
        var path = Path(count);
        Geometry.RoundedRect(rect, radius, segments, path.AsSpan(0, count));
        return path;
    }

    private static Vector2[] Path(int count)
    {
        // Growing allocates afresh without copying, so callers must write what they read and slice
        // to their own count.
        if (_path == null || _path.Length < count) _path = new Vector2[Math.Max(count, 256)];
        return _path;
    }

    /// <summary>
    /// Both arrays hold at least count entries, with leftovers from earlier shapes. Single-colour
    /// callers ignore the colour array and pass a one-entry span instead.
    /// </summary>
    private static (Vector2[] Tris, Rgba[] Colors) Buffers(int count)
    {
        if (_tris == null || _tris.Length < count) _tris = new Vector2[Math.Max(count, 1024)];
        if (_colors == null || _colors.Length < count) _colors = new Rgba[Math.Max(count, 1024)];
        return (_tris, _colors);
    }
}
