using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Panels;

/// <summary>
/// The wheel's disc: a golden rim with lights and eight coloured sectors. Sector i is centred
/// <see cref="SectorAngle"/> degrees clockwise from the top, so it stands under the pointer when the
/// wheel rests at 22 + 45 × i degrees.
/// </summary>
public sealed class WheelFace : UiElement, IDrawable
{
    public const int Sectors = 8;

    private static readonly Rgba[] Colours =
    [
        Rgba.Hex("#FFD54F"), Rgba.Hex("#FF8A65"), Rgba.Hex("#81D4FA"), Rgba.Hex("#AED581"),
    ];

    private static readonly Rgba Rim = Rgba.Hex("#C6462B");
    private static readonly Rgba Light = Rgba.Hex("#FFF6C8");

    public WheelFace() => RaycastTarget = false;

    /// <summary>Where sector i's middle lies, in degrees clockwise from the top of the unturned wheel.</summary>
    public static float SectorAngle(int i) => ((338f - 45f * i) % 360f + 360f) % 360f;

    /// <summary>The point at <paramref name="radius"/> along sector i's middle, relative to the centre (y down).</summary>
    public static Vector2 SectorPoint(int i, float radius)
    {
        var a = SectorAngle(i) * MathF.PI / 180f;
        return new Vector2(radius * MathF.Sin(a), -radius * MathF.Cos(a));
    }

    public void Draw(IRenderer r)
    {
        var rect = LocalRect;
        if (rect.Width <= 0) return;
        BeginLocal(r);
        try
        {
            var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var outer = MathF.Min(rect.Width, rect.Height) / 2;
            r.FillCircle(c + new Vector2(0, 10), outer, new Rgba(0, 0, 0, 60));
            r.FillCircle(c, outer, GamePalette.GoldEdge);
            r.FillCircle(c, outer - 10, Rim);
            var inner = outer - 46;
            for (var i = 0; i < Sectors; i++)
            {
                var mid = SectorAngle(i) - 90f;
                r.FillSector(c, inner, mid - 22.5f, mid + 22.5f, Colours[i % Colours.Length]);
                r.FillSector(c, inner * 0.55f, mid - 22.5f, mid + 22.5f, Rgba.Lerp(Colours[i % Colours.Length], Rgba.White, 0.25f));
            }
            for (var i = 0; i < Sectors; i++)
            {
                var edge = (SectorAngle(i) + 22.5f) * MathF.PI / 180f;
                var dir = new Vector2(MathF.Sin(edge), -MathF.Cos(edge));
                r.Line(c, c + dir * inner, 5, new Rgba(255, 255, 255, 200));
                r.FillCircle(c + dir * (outer - 28), 9, Light);
            }
            r.StrokeCircle(c, inner, 6, GamePalette.Gold);
        }
        finally
        {
            EndLocal(r);
        }
    }
}
