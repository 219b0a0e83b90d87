/*
 * Draws a star in two layers, a full-size one in the edge colour and a smaller gold one over it,
 * then a pale translucent spot. Draw sizes everything from the local rect, Fill splits each layer
 * into triangles, and Corner gives their outer points.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Panels;

/// <summary>A golden five-pointed star with a darker rim, filling its rect.</summary>
public sealed class RatingStar : UiElement, IDrawable
{
    private const int Points = 5;
    private const float InnerRatio = 0.48f;
    private const float Rim = 0.1f;

    public RatingStar() => RaycastTarget = false;

    public void Draw(IRenderer r)
    {
        var rect = LocalRect;
        if (rect.Width <= 0) return;
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        var center = rect.Center + new Vector2(0, radius * 0.06f);
        BeginLocal(r);
        try
        {
            // The order matters: the second star has 90% of the radius, so only a band of the
            // first stays visible around it.
            Fill(r, center, radius, GamePalette.GoldEdge);
            Fill(r, center, radius * (1 - Rim), GamePalette.Gold);
            r.FillCircle(center + new Vector2(-radius * 0.18f, -radius * 0.2f), radius * 0.14f, new Rgba(255, 255, 255, 110));
        }
        finally
        {
            EndLocal(r);
        }
    }

    /// <summary>The star as ten triangles around its centre, so the concave outline fills correctly.</summary>
    private static void Fill(IRenderer r, Vector2 center, float radius, Rgba color)
    {
        for (var i = 0; i < Points * 2; i++)
        {
            r.FillTriangle(center, Corner(center, radius, i), Corner(center, radius, i + 1), color);
        }
    }

    private static Vector2 Corner(Vector2 center, float radius, int index)
    {
        // Corners are 36 degrees apart starting at -90; even ones use the full radius, odd ones
        // 0.48 of it. Index 10 lands on index 0 again, which closes the outline.
        var angle = -MathF.PI / 2 + index * MathF.PI / Points;
        var length = index % 2 == 0 ? radius : radius * InnerRatio;
        return center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
    }
}
