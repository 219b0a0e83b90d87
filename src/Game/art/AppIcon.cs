using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>
/// The program's icon for desktops and launchers: the title screen's emblem (a round tree hung with
/// coins on a mound of grass) on a rounded square of sky, in a 512-unit square.
/// </summary>
public static class AppIcon
{
    public const float Units = 512;

    public static PolygonSet Emblem()
    {
        var set = new PolygonSet();
        set.Add(Shapes.RoundedRect(16, 16, 480, 480, 96), GamePalette.SkyHorizon);
        set.Add(Shapes.RoundedRect(16, 16, 480, 250, 96), GamePalette.SkyTop.WithAlpha(0.55f));
        set.Add(Shapes.Ellipse(new Vector2(256, 430), new Vector2(190, 52)), GamePalette.HillDark);
        set.Add(Shapes.Ellipse(new Vector2(242, 420), new Vector2(156, 36)), GamePalette.HillLight);
        set.Add(Shapes.RoundedRect(224, 250, 64, 178, 20), GamePalette.TrunkEdge);
        set.Add(Shapes.RoundedRect(230, 250, 48, 172, 16), GamePalette.Trunk);
        foreach (var (x, y, r, color) in Canopy) set.Add(Shapes.Circle(new Vector2(x, y), r), color);
        Coin(set, new Vector2(322, 224), 44);
        Coin(set, new Vector2(180, 278), 34);
        return set;
    }

    /// <summary>The icon as <paramref name="size"/> by <paramref name="size"/> pixels.</summary>
    public static Texture Paint(int size) => PolygonRaster.Paint(Emblem(), new RectF(0, 0, Units, Units), size, size, "AppIcon");

    private static readonly (float X, float Y, float R, Rgba Color)[] Canopy =
    [
        (256, 180, 150, GamePalette.LeafDark),
        (166, 236, 100, GamePalette.LeafDark),
        (350, 240, 96, GamePalette.LeafDark),
        (246, 168, 134, GamePalette.Leaf),
        (170, 224, 86, GamePalette.Leaf),
        (340, 228, 80, GamePalette.Leaf),
        (204, 110, 48, GamePalette.LeafHighlight.WithAlpha(0.8f)),
    ];

    private static void Coin(PolygonSet set, Vector2 at, float radius)
    {
        set.Add(Shapes.Circle(at + new Vector2(0, 5), radius), GamePalette.GoldEdge);
        set.Add(Shapes.Circle(at, radius), GamePalette.Gold);
        set.Add(Shapes.Circle(at, radius * 0.76f), GamePalette.GoldEdge.WithAlpha(0.6f));
        set.Add(Shapes.Circle(at, radius * 0.64f), GamePalette.Gold);
        set.Add(Shapes.Circle(at + new Vector2(-radius * 0.35f, -radius * 0.4f), radius * 0.2f), new Rgba(255, 255, 255, 170));
    }
}
