using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;

namespace TapTree.Game.Art;

/// <summary>
/// A soft halo around an ellipse: a band fading from <c>color</c> at the inner ellipse to nothing at the outer one.
/// Only the band is filled (what it surrounds is covered anyway), which keeps software renderers fast.
/// </summary>
public sealed class GlowRing : ISkeletonAttachment
{
    private const int Segments = 48;

    private readonly Vector2[] _vertices = new Vector2[6 * Segments];
    private readonly Rgba[] _colors = new Rgba[6 * Segments];
    private readonly Rgba[] _tinted = new Rgba[6 * Segments];

    public GlowRing(Vector2 center, Vector2 inner, Vector2 outer, Rgba color)
    {
        var clear = color.WithAlpha(0);
        for (var i = 0; i < Segments; i++)
        {
            Vector2 At(int k, Vector2 radii)
            {
                var a = k * MathF.Tau / Segments;
                return center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radii;
            }
            var j = 6 * i;
            (_vertices[j], _vertices[j + 1], _vertices[j + 2]) = (At(i, inner), At(i, outer), At(i + 1, outer));
            (_vertices[j + 3], _vertices[j + 4], _vertices[j + 5]) = (At(i, inner), At(i + 1, outer), At(i + 1, inner));
            (_colors[j], _colors[j + 1], _colors[j + 2]) = (color, clear, clear);
            (_colors[j + 3], _colors[j + 4], _colors[j + 5]) = (color, clear, color);
        }
    }

    public void Draw(IRenderer renderer, Rgba tint)
    {
        for (var i = 0; i < _colors.Length; i++) _tinted[i] = _colors[i] * tint;
        renderer.FillTriangles(_vertices, _tinted);
    }
}
