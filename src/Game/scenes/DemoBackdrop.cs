/*
 * Paints the demo's background afresh on each draw, from fixed shapes and one running clock.
 * OnFrame adds the frame time to the drift, and Draw turns that into cloud positions without
 * changing it. Shapes are painted back to front, so the order of the calls in Draw is what puts
 * the hills before the clouds and the sky behind both.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Scenes;

/// <summary>The demo's sky: a vertical gradient, a soft sun, clouds drifting slowly and two rows of hills.</summary>
public sealed class DemoBackdrop : Feature, IDrawable
{
    private static readonly (Vector2 At, float Scale, float Speed)[] Clouds =
    {
        (new(160, 330), 1.0f, 14), (new(760, 470), 1.3f, 9), (new(420, 640), 0.8f, 18), (new(980, 250), 0.9f, 12),
    };

    private float _drift;

    protected override void OnFrame() => _drift += Time.Delta;

    public void Draw(IRenderer r)
    {
        var size = Canvas.ReferenceSize;
        r.FillGradient(new RectF(0, 0, size.X, size.Y), GamePalette.SkyTop, GamePalette.SkyHorizon);
        r.FillRadialGradient(new Vector2(880, 180), 260, new Rgba(255, 250, 220, 200), new Rgba(255, 250, 220, 0));
        r.FillCircle(new Vector2(880, 180), 70, new Rgba(255, 244, 200));
        foreach (var (at, scale, speed) in Clouds)
        {
            var span = size.X + 500;
            // The cloud wraps over a span 500 wider than the sky, and the shift by 250 hides the
            // jump past either edge. With At.X 160 and speed 14, x is -90 at the start and 50
            // after ten seconds.
            var x = (at.X + _drift * speed) % span - 250;
            Cloud(r, new Vector2(x, at.Y), scale);
        }
        r.FillEllipse(new Vector2(180, 1180), new Vector2(620, 260), GamePalette.HillLight);
        r.FillEllipse(new Vector2(960, 1220), new Vector2(560, 240), GamePalette.HillLight);
        r.FillEllipse(new Vector2(540, 1330), new Vector2(900, 300), GamePalette.HillDark);
        r.FillRect(new RectF(0, 1300, size.X, size.Y - 1300), GamePalette.HillDark);
    }

    private static void Cloud(IRenderer r, Vector2 at, float scale)
    {
        var shade = new Rgba(214, 236, 250);
        r.FillEllipse(at + new Vector2(0, 18) * scale, new Vector2(150, 42) * scale, shade);
        r.FillCircle(at + new Vector2(-70, 0) * scale, 48 * scale, GamePalette.Cloud);
        r.FillCircle(at + new Vector2(0, -28) * scale, 66 * scale, GamePalette.Cloud);
        r.FillCircle(at + new Vector2(72, -4) * scale, 52 * scale, GamePalette.Cloud);
        r.FillEllipse(at + new Vector2(0, 12) * scale, new Vector2(140, 36) * scale, GamePalette.Cloud);
    }
}
