using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Scenes;

/// <summary>A scene that shows the engine layer at work.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Stage stage)
    {
        new SceneObject("Sky", stage).AddFeature<Probe>();
    }

    private sealed class Probe : Feature, IDrawable
    {
        public void Draw(IRenderer r)
        {
            r.FillGradient(new RectF(0, 0, 1080, 1920), Rgba.Hex("#7CCBFF"), Rgba.Hex("#DDF4FF"));
            r.FillRoundedRect(new RectF(90, 300, 900, 500), 36, Rgba.Hex("#FFF8E7"));
            r.StrokeRoundedRect(new RectF(93, 303, 894, 494), 33, 6, Rgba.Hex("#E8B75A"));
            r.DrawText("TapTree Demo 中文 Watch video loading，Please", new Vector2(120, 340), 56, Rgba.Hex("#5A3A1A"), FontStyle.Bold);
            r.DrawText("Body text at 44 px: ÄÖÜ é ñ €", new Vector2(120, 440), 44, Rgba.Hex("#5A3A1A"));
            r.FillCircle(new Vector2(540, 1100), 120, Rgba.Hex("#FFC93C"));
            r.StrokeCircle(new Vector2(540, 1100), 120, 8, Rgba.Hex("#E39B16"));
            r.FillSector(new Vector2(300, 1400), 100, -90, 135, Rgba.Hex("#2ECC71"));
            r.PushTransform(Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(700, 1400));
            r.FillRect(new RectF(-80, -40, 160, 80), Rgba.Hex("#FF6A00"));
            r.PopTransform();
            r.PushClip(new RectF(100, 1600, 200, 100));
            r.FillCircle(new Vector2(200, 1650), 120, Rgba.Hex("#1E88E5"));
            r.PopClip();
            r.Line(new Vector2(400, 1650), new Vector2(1000, 1750), 10, Rgba.Black);
        }
    }
}
