using System.Numerics;
using TapTree.Engine.Particles;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Game.Art;

/// <summary>How the game's effects look: particle settings, the floating money number and the rainbow fill.</summary>
public static class EffectArt
{
    /// <summary>Above this start size a money-rain particle is a coin, below it a rain drop.</summary>
    public const float RainCoinSize = 40;

    private static readonly Rgba DropLight = Rgba.Hex("#9ED8FF");
    private static readonly Rgba DropBody = Rgba.Hex("#3DA5F4");

    private static readonly Sprite Note = Sprite.Whole(PolygonRaster.Paint(BuildNote(), new RectF(-1, -0.56f, 2, 1.12f), 72, 40, "note"));
    private static readonly Sprite Drop = Sprite.Whole(PolygonRaster.Paint(BuildDrop(), new RectF(-0.72f, -1.42f, 1.44f, 2.44f), 28, 48, "drop"));

    /// <summary>A banknote turning in the plane as it flies.</summary>
    public static readonly ParticleDrawer NoteParticle = DrawNote;

    /// <summary>The money rain's particle: a spinning coin when big, a falling drop when small.</summary>
    public static readonly ParticleDrawer RainParticle = DrawRain;

    /// <summary>A short burst of green notes flung up and falling from a tap.</summary>
    public static void Cash(ParticleEmitter e)
    {
        e.Looping = false;
        e.Duration = 0.2f;
        e.Rate = 0;
        e.Bursts.Add(new ParticleBurst(0, 7));
        e.Lifetime = new FloatRange(0.6f, 0.9f);
        e.Speed = new FloatRange(380, 700);
        e.Direction = 270;
        e.Spread = 120;
        e.Gravity = new Vector2(0, 1500);
        e.StartSize = new FloatRange(34, 48);
        e.EndSize = 0.7f;
        e.StartRotation = new FloatRange(-40, 40);
        e.Spin = new FloatRange(-360, 360);
        e.StartColor = Rgba.White;
        e.EndColor = Rgba.White.WithAlpha(0);
        e.Shape = ParticleShape.Custom;
        e.CustomShape = NoteParticle;
        e.MaxParticles = 16;
    }

    /// <summary>The burst of golden stars over the tap level-up button.</summary>
    public static void LevelUp(ParticleEmitter e)
    {
        e.Looping = false;
        e.Duration = 0.2f;
        e.Rate = 0;
        e.Bursts.Add(new ParticleBurst(0, 22));
        e.Lifetime = new FloatRange(0.8f, 1.2f);
        e.Speed = new FloatRange(260, 620);
        e.Spread = 360;
        e.Gravity = new Vector2(0, 420);
        e.StartSize = new FloatRange(30, 62);
        e.EndSize = 0.2f;
        e.Spin = new FloatRange(-240, 240);
        e.Area = EmitArea.Circle;
        e.AreaSize = new Vector2(40, 0);
        e.Shape = ParticleShape.Star;
        e.StartColor = GamePalette.Gold;
        e.EndColor = Rgba.White.WithAlpha(0);
        e.MaxParticles = 40;
    }

    /// <summary>
    /// Coins and drops falling over the whole screen while rain lasts; looping. Place the emitter at the
    /// top centre of the 1080-wide canvas, just above its edge; the particles stay where they fell from.
    /// </summary>
    public static void MoneyRain(ParticleEmitter e)
    {
        e.Looping = true;
        e.Duration = 1f;
        e.Rate = 34;
        e.Lifetime = new FloatRange(2.2f, 2.8f);
        e.Speed = new FloatRange(380, 640);
        e.Direction = 90;
        e.Spread = 16;
        e.Gravity = new Vector2(0, 520);
        e.StartSize = new FloatRange(22, 64);
        e.Spin = new FloatRange(-400, 400);
        e.StartRotation = new FloatRange(0, 360);
        e.Area = EmitArea.Box;
        e.AreaSize = new Vector2(1140, 40);
        e.Space = ParticleSpace.World;
        e.StartColor = Rgba.White;
        e.EndColor = Rgba.White.WithAlpha(0.6f);
        e.Shape = ParticleShape.Custom;
        e.CustomShape = RainParticle;
        e.MaxParticles = 120;
    }

    /// <summary>Styles the floating number shown for each tap's money: big bold gold with a dark-gold outline.</summary>
    public static void MoneyNumber(Label label)
    {
        label.FontSize = GamePalette.NumberSize;
        label.Style = FontStyle.Bold;
        label.Color = GamePalette.Gold;
        label.OutlineColor = Rgba.Hex("#8A5200");
        label.OutlineWidth = 4;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Middle;
        label.WordWrap = false;
    }

    /// <summary>Makes <paramref name="image"/> the rainbow that fills over the tree from left to right.</summary>
    public static void Rainbow(Image image)
    {
        image.Sprite = RainbowArt.Sprite;
        image.Color = Rgba.White;
        image.FillMethod = FillMethod.Horizontal;
    }

    private static void DrawNote(IRenderer r, Vector2 at, float size, float rotation, Rgba color)
    {
        r.PushTransform(Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(at));
        r.DrawTexture(Note.Texture, Note.Region, RectF.FromCenter(Vector2.Zero, new Vector2(size, size * 0.56f)), color);
        r.PopTransform();
    }

    private static void DrawRain(IRenderer r, Vector2 at, float size, float rotation, Rgba color)
    {
        if (size >= RainCoinSize) CoinArt.Particle(r, at, size, rotation, color);
        else r.DrawTexture(Drop.Texture, Drop.Region, new RectF(at.X - 0.36f * size, at.Y - 0.71f * size, 0.72f * size, 1.22f * size), color);
    }

    private static PolygonSet BuildNote()
    {
        var set = new PolygonSet();
        set.Add(Shapes.RoundedRect(-1f, -0.56f, 2f, 1.12f, 0.14f), Rgba.Hex("#178A48"));
        set.Add(Shapes.RoundedRect(-0.9f, -0.46f, 1.8f, 0.92f, 0.1f), GamePalette.Cash);
        set.Add(Shapes.RoundedRect(-0.05f, -0.46f, 0.95f, 0.92f, 0.1f), Rgba.Hex("#22A85C"));
        set.Add(Shapes.Circle(Vector2.Zero, 0.3f, 16), GamePalette.CashFacet);
        return set;
    }

    private static PolygonSet BuildDrop()
    {
        var set = new PolygonSet();
        var pts = new List<Vector2> { new(0, -1.4f) };
        for (var i = 0; i <= 12; i++)
        {
            var a = (-20f + 220f * i / 12) * MathF.PI / 180f;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.7f + new Vector2(0, 0.3f));
        }
        set.Add(pts.ToArray(), DropBody);
        set.Add(Shapes.Ellipse(new Vector2(-0.26f, 0.1f), new Vector2(0.14f, 0.28f), 12), DropLight);
        return set;
    }
}
