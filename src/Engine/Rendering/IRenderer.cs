using System.Numerics;

namespace TapTree.Engine.Rendering;

public enum FontStyle { Regular, Bold }

/// <summary>
/// What the stage draws through. Coordinates are reference pixels under the current transform;
/// the renderer maps the reference canvas onto the window itself.
/// </summary>
public interface IRenderer
{
    /// <summary>Multiplies <paramref name="transform"/> onto the current one until the matching pop.</summary>
    void PushTransform(in Matrix3x2 transform);
    void PopTransform();

    /// <summary>Limits drawing to <paramref name="rect"/> (current space, axis-aligned) until the matching pop.</summary>
    void PushClip(RectF rect);
    void PopClip();

    void FillRect(RectF rect, Rgba color);
    void FillRoundedRect(RectF rect, float radius, Rgba color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color);

    /// <summary>Linear gradient from <paramref name="from"/> to <paramref name="to"/>, top to bottom or left to right.</summary>
    void FillGradient(RectF rect, Rgba from, Rgba to, bool horizontal = false);

    void FillCircle(Vector2 center, float radius, Rgba color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Rgba color);

    /// <summary>A pie slice; angles in degrees, 0 pointing right, growing clockwise on screen.</summary>
    void FillSector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color);

    /// <summary>Fills a convex polygon (or one that is star-shaped around its first point).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color);

    void Line(Vector2 from, Vector2 to, float thickness, Rgba color);

    /// <summary>
    /// Triangles as vertex triples, each vertex with its own colour (blended across the triangle),
    /// or one colour for all when <paramref name="colors"/> has a single entry.
    /// </summary>
    void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Rgba> colors)
    {
        for (var i = 0; i + 2 < vertices.Length; i += 3)
            FillTriangle(vertices[i], vertices[i + 1], vertices[i + 2], colors[colors.Length == 1 ? 0 : i]);
    }

    /// <summary>Window pixels per unit of the current transform, roughly; vector helpers size their edge smoothing by it.</summary>
    float PixelScale => 1f;

    /// <summary>Triangles of a texture; <paramref name="uvs"/> are in 0..1 of the texture, one per vertex.</summary>
    void DrawTexturedTriangles(Texture texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, Rgba tint) { }

    void DrawTexture(Texture texture, RectF source, RectF destination, Rgba tint);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Rgba color, FontStyle style = FontStyle.Regular);

    /// <summary>Width and line height of one line of text.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular);
}

/// <summary>A feature that draws itself when the stage draws its object.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}

/// <summary>A feature that wraps the drawing of its object's children (clipping, for example).</summary>
public interface IChildDrawScope
{
    void BeginChildren(IRenderer renderer);
    void EndChildren(IRenderer renderer);
}
