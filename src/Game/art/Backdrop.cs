using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Game.Art;

/// <summary>The game's sky: a vertical gradient, a soft sun, clouds drifting slowly and two rows of shaded hills.</summary>
public sealed class Backdrop : Feature, IDrawable
{
    private static readonly Rgba HillLightShade = Rgba.Hex("#68B84B");
    private static readonly Rgba HillDarkShade = Rgba.Hex("#439336");
    private static readonly Rgba HillGlow = Rgba.Hex("#A6E07C");
    private static readonly Rgba Bush = Rgba.Hex("#3E9A3A");
    private static readonly Rgba BushLight = Rgba.Hex("#5DB84A");

    /// <summary>Where each cloud starts, its size and its speed in reference pixels per second.</summary>
    private static readonly (Vector2 At, float Scale, float Speed)[] Clouds =
    {
        (new(160, 330), 150, 14), (new(760, 470), 190, 9), (new(420, 640), 120, 18), (new(980, 250), 130, 12), (new(-200, 820), 100, 7),
    };

    private static readonly PolygonSet Cloud = BuildCloud();
    private static readonly PolygonSet Hills = BuildHills();

    private float _drift;

    /// <summary>Seconds of drift so far; the clouds' positions follow from it.</summary>
    public float Drift => _drift;

    protected override void OnFrame() => _drift += Time.Delta;

    /// <summary>Where cloud <paramref name="i"/> stands now: it drifts right and comes back in from the left.</summary>
    public Vector2 CloudAt(int i)
    {
        var (at, scale, speed) = Clouds[i];
        var span = Canvas.ReferenceSize.X + 4 * scale;
        var x = ((at.X + 2 * scale + _drift * speed) % span + span) % span - 2 * scale;
        return new Vector2(x, at.Y);
    }

    public static int CloudCount => Clouds.Length;

    public void Draw(IRenderer r)
    {
        var size = Canvas.ReferenceSize;
        r.FillGradient(new RectF(0, 0, size.X, size.Y), GamePalette.SkyTop, GamePalette.SkyHorizon);
        r.FillRadialGradient(new Vector2(880, 180), 280, new Rgba(255, 250, 220, 190), new Rgba(255, 250, 220, 0));
        r.FillCircle(new Vector2(880, 180), 74, new Rgba(255, 246, 206));
        for (var i = 0; i < Clouds.Length; i++) Cloud.Draw(r, CloudAt(i), new Vector2(Clouds[i].Scale), Rgba.White);
        Hills.Draw(r, Rgba.White);
        r.FillRect(new RectF(0, 1400, size.X, size.Y - 1400), GamePalette.HillDark);
    }

    private static PolygonSet BuildCloud()
    {
        var set = new PolygonSet();
        IconArt.AddCloud(set, Vector2.Zero, 1f);
        return set;
    }

    /// <summary>Far hills in the light green, the near one darker; each lit on its upper left, shaded on its right.</summary>
    private static PolygonSet BuildHills()
    {
        var set = new PolygonSet();
        AddHill(set, new Vector2(180, 1190), new Vector2(640, 250), GamePalette.HillLight, HillLightShade);
        AddHill(set, new Vector2(960, 1230), new Vector2(580, 240), GamePalette.HillLight, HillLightShade);
        foreach (var (x, y, r) in new[] { (90f, 1010f, 46f), (150f, 1000f, 34f), (840f, 1030f, 40f), (1010f, 1010f, 52f) })
        {
            set.Add(Shapes.Circle(new Vector2(x + 6, y + 6), r), Bush);
            set.Add(Shapes.Circle(new Vector2(x, y), r * 0.86f), BushLight);
        }
        AddHill(set, new Vector2(540, 1360), new Vector2(980, 300), GamePalette.HillDark, HillDarkShade);
        return set;
    }

    private static void AddHill(PolygonSet set, Vector2 center, Vector2 radii, Rgba light, Rgba shade)
    {
        set.Add(Shapes.Ellipse(center + new Vector2(radii.X * 0.06f, 10), radii, 96), shade);
        set.Add(Shapes.Ellipse(center, radii * new Vector2(0.96f, 1f), 96), light);
        set.Add(Shapes.Ellipse(center + new Vector2(-radii.X * 0.25f, -radii.Y * 0.8f), radii * new Vector2(0.3f, 0.1f), 48), HillGlow.WithAlpha(0.5f));
    }
}
