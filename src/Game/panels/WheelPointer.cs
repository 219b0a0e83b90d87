/*
 * Draws the hub and the pointer of the lucky wheel in local space from its own rect, as flat
 * shapes painted back to front, so it lines up with a WheelFace that has the same size and centre.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Panels;

/// <summary>The still parts over the wheel: the hub in the middle and the pointer at the top, pointing down.</summary>
public sealed class WheelPointer : UiElement, IDrawable
{
    public WheelPointer() => RaycastTarget = false;

    public void Draw(IRenderer r)
    {
        var rect = LocalRect;
        if (rect.Width <= 0) return;
        BeginLocal(r);
        try
        {
            var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var outer = MathF.Min(rect.Width, rect.Height) / 2;
            r.FillCircle(c + new Vector2(0, 6), 78, new Rgba(0, 0, 0, 60));
            r.FillCircle(c, 78, GamePalette.GoldEdge);
            r.FillCircle(c, 66, GamePalette.Gold);
            r.FillCircle(c + new Vector2(-18, -18), 22, new Rgba(255, 255, 255, 110));
            // y grows downward, so subtracting outer goes up to the rim. At 780 wide outer is 390:
            // the tip lies 320 above the centre, 24 inside the sectors' radius of 344, while the
            // base lies 430 above it, outside the rect.
            var tip = new Vector2(c.X, c.Y - outer + 70);
            var left = new Vector2(c.X - 48, c.Y - outer - 40);
            var right = new Vector2(c.X + 48, c.Y - outer - 40);
            r.FillTriangle(left + new Vector2(0, 6), right + new Vector2(0, 6), tip + new Vector2(0, 6), new Rgba(0, 0, 0, 70));
            r.FillTriangle(left, right, tip, GamePalette.PrimaryBottom);
            r.FillCircle(new Vector2(c.X, c.Y - outer - 36), 34, GamePalette.PrimaryBottom);
            r.FillCircle(new Vector2(c.X, c.Y - outer - 36), 16, GamePalette.Gold);
        }
        finally
        {
            EndLocal(r);
        }
    }
}
