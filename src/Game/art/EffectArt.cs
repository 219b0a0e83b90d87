using TapTree.Engine.Particles;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Game.Art;

/// <summary>How the game's effects look: particle settings, the floating money number and the rainbow fill.</summary>
public static class EffectArt
{
    /// <summary>A short burst of cash notes and sparkles from a tap.</summary>
    public static void Cash(ParticleEmitter e)
    {
        e.Looping = false;
        e.Duration = 0.2f;
        e.Rate = 0;
        e.Bursts.Add(new ParticleBurst(0, 8));
        e.Lifetime = new FloatRange(0.6f, 0.9f);
        e.Speed = new FloatRange(300, 600);
        e.StartColor = GamePalette.Cash;
    }

    /// <summary>The burst over the tap level-up button.</summary>
    public static void LevelUp(ParticleEmitter e)
    {
        e.Looping = false;
        e.Duration = 0.2f;
        e.Rate = 0;
        e.Bursts.Add(new ParticleBurst(0, 20));
        e.Lifetime = new FloatRange(0.8f, 1.2f);
        e.Shape = ParticleShape.Star;
        e.StartColor = GamePalette.Gold;
    }

    /// <summary>Coins and drops falling over the whole screen while rain lasts; looping.</summary>
    public static void MoneyRain(ParticleEmitter e)
    {
        e.Looping = true;
        e.Rate = 30;
        e.Lifetime = new FloatRange(1.5f, 2.5f);
        e.StartColor = GamePalette.Gold;
    }

    /// <summary>Styles the floating number shown for each tap's money.</summary>
    public static void MoneyNumber(Label label)
    {
        label.FontSize = GamePalette.NumberSize;
        label.Style = FontStyle.Bold;
        label.Color = GamePalette.Gold;
        label.OutlineColor = GamePalette.GoldEdge;
        label.OutlineWidth = 4;
    }

    /// <summary>Makes <paramref name="image"/> the rainbow that fills over the tree.</summary>
    public static void Rainbow(Image image)
    {
        image.Color = GamePalette.Cash;
        image.FillMethod = FillMethod.Horizontal;
    }
}
