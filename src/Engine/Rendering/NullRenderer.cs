/*
 * Accepts renderer calls without producing output, keeping only enough state to check and count
 * what a caller does. Each draw method adds one to a shared counter, while pushes and pops move
 * two depth counts that throw when a pop has no push before it. PixelScale is not overridden, so
 * callers see the interface's default of 1.
 */
using System.Numerics;

namespace TapTree.Engine.Rendering;

/// <summary>
/// Draws nothing. Text is measured with a fixed advance (0.55 of the size per character, 1.2 lines),
/// so layout stays deterministic in headless runs and tests.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>
    /// Depth only, as the matrices are not kept. Transforms and clips are counted apart, so how
    /// they nest within each other is not checked.
    /// </summary>
    private int _transforms;
    private int _clips;

    /// <summary>Draw calls received since the last <see cref="ResetCounters"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Clears the draw count alone. The two depths carry on, so a reset between a push and its pop
    /// still balances.
    /// </summary>
    public void ResetCounters() => DrawCalls = 0;

    public void PushTransform(in Matrix3x2 transform) => _transforms++;

    public void PopTransform()
    {
        if (--_transforms < 0) throw new InvalidOperationException("Transform stack underflow");
    }

    public void PushClip(RectF rect) => _clips++;

    public void PopClip()
    {
        if (--_clips < 0) throw new InvalidOperationException("Clip stack underflow");
    }

    public void FillRect(RectF rect, Rgba color) => DrawCalls++;
    public void FillRoundedRect(RectF rect, float radius, Rgba color) => DrawCalls++;
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) => DrawCalls++;
    public void FillGradient(RectF rect, Rgba from, Rgba to, bool horizontal = false) => DrawCalls++;
    public void FillCircle(Vector2 center, float radius, Rgba color) => DrawCalls++;
    public void StrokeCircle(Vector2 center, float radius, float thickness, Rgba color) => DrawCalls++;
    public void FillSector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color) => DrawCalls++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => DrawCalls++;
    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color) => DrawCalls++;
    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => DrawCalls++;
    /// <summary>
    /// A batch counts once however many triangles it holds; the interface's default body would
    /// count one FillTriangle per triple.
    /// </summary>
    public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Rgba> colors) => DrawCalls++;
    public void DrawTexturedTriangles(Texture texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, Rgba tint) => DrawCalls++;
    public void DrawTexture(Texture texture, RectF source, RectF destination, Rgba tint) => DrawCalls++;

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Rgba color, FontStyle style = FontStyle.Regular) =>
        DrawCalls++;

    /// <summary>
    /// Ten characters at size 20 measure 110 by 24. Empty text has no width but keeps its line
    /// height, and the style changes nothing.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) =>
        new(text.Length * size * 0.55f, size * 1.2f);
}
