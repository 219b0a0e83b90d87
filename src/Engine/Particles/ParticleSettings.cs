namespace TapTree.Engine.Particles;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Constant(float value) => new(value, value);

    public static implicit operator FloatRange(float value) => Constant(value);

    public float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each round of emission.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How a particle is drawn.</summary>
public enum ParticleShape
{
    Circle,

    /// <summary>A five-pointed star that turns with the particle's rotation.</summary>
    Star,

    /// <summary>Drawn by the emitter's <c>CustomShape</c>, for pictures the engine does not know.</summary>
    Custom,

    /// <summary>The emitter's sprite, tinted by the particle's colour.</summary>
    Sprite,
}

/// <summary>Where particles appear around the emitter.</summary>
public enum EmitArea
{
    Point,

    /// <summary>Anywhere inside a circle of radius <c>AreaSize.X</c>.</summary>
    Circle,

    /// <summary>Anywhere inside a box of <c>AreaSize</c> centred on the emitter.</summary>
    Box,
}

/// <summary>Whether live particles follow the emitter when it moves (local) or stay where they were born (world).</summary>
public enum ParticleSpace
{
    Local,
    World,
}

/// <summary>Draws one particle centred on <paramref name="at"/>: diameter in reference pixels, rotation in degrees.</summary>
public delegate void ParticleDrawer(Rendering.IRenderer renderer, System.Numerics.Vector2 at, float size, float rotation, Rendering.Rgba color);
