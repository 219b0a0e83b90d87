using System.Numerics;
using TapTree.Engine.Particles;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>The golden coin: rim, face, a darker lower-right crescent, an embossed star and a glint.</summary>
public static class CoinArt
{
    /// <summary>A coin of radius 1 at the origin, scaled wherever it is drawn.</summary>
    public static readonly PolygonSet Unit = Build();

    /// <summary>The same coin painted into a texture, for the many coins of trees and rains.</summary>
    public static readonly Sprite Sprite = Sprite.Whole(PolygonRaster.Paint(Unit, new RectF(-1, -1, 2, 2), 80, 80, "coin"));

    /// <summary>The coin particle: it turns about its vertical axis as the particle rotates.</summary>
    public static readonly ParticleDrawer Particle = DrawParticle;

    /// <summary>A crisp coin of any size, for the interface.</summary>
    public static void Draw(IRenderer r, Vector2 center, float radius, Rgba tint) =>
        Unit.Draw(r, center, new Vector2(radius), tint);

    /// <summary>Places a painted coin of <paramref name="radius"/> at <paramref name="center"/>.</summary>
    public static void AddTo(SpriteSet set, Vector2 center, float radius) => set.Add(Sprite, center, new Vector2(2 * radius));

    /// <summary>Adds a coin of <paramref name="radius"/> at <paramref name="center"/> to a picture being built.</summary>
    public static void AddTo(PolygonSet set, Vector2 center, float radius)
    {
        foreach (var (points, color) in Unit.Parts)
            set.Add(points.Select(p => center + p * radius).ToArray(), color);
    }

    private static void DrawParticle(IRenderer r, Vector2 at, float size, float rotation, Rgba color)
    {
        var width = Math.Max(MathF.Abs(MathF.Cos(rotation * MathF.PI / 180f)), 0.15f);
        r.DrawTexture(Sprite.Texture, Sprite.Region, RectF.FromCenter(at, new Vector2(size * width, size)), color);
    }

    private static PolygonSet Build()
    {
        var set = new PolygonSet();
        set.Add(Shapes.Circle(Vector2.Zero, 1f, 28), GamePalette.GoldEdge);
        set.Add(Shapes.Circle(new Vector2(-0.05f, -0.06f), 0.86f, 28), GamePalette.Gold);
        set.Add(Shapes.Circle(new Vector2(0.04f, 0.05f), 0.66f, 24), GamePalette.GoldEdge);
        set.Add(Shapes.Circle(new Vector2(-0.02f, -0.02f), 0.62f, 24), GamePalette.Gold);
        set.Add(Shapes.Star(new Vector2(-0.02f, 0f), 0.42f, 0.18f, 5), GamePalette.GoldEdge);
        set.Add(Shapes.Ellipse(new Vector2(-0.42f, -0.46f), new Vector2(0.2f, 0.12f), 12), new Rgba(255, 255, 255, 190));
        return set;
    }
}
