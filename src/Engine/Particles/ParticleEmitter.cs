using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Particles;

/// <summary>
/// A particle system on a scene object: emits at a rate and in bursts during rounds of
/// <see cref="Duration"/> seconds (repeated while <see cref="Looping"/>), moves its particles by their
/// speed and gravity, fades size and colour over each particle's life, and draws them.
/// Particles live in a fixed pool of <see cref="MaxParticles"/>; a frame allocates nothing.
/// Angles are degrees, 0 pointing right and growing clockwise on screen (y points down).
/// </summary>
public sealed class ParticleEmitter : Feature, IDrawable
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 200;
    private float _round;
    private bool _roundFresh;
    private float _debt;
    private bool _emitting;
    private bool _playing;

    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    /// <summary>Starts playing whenever the feature becomes active.</summary>
    public bool PlayOnActivate { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange Lifetime { get; set; } = new(1f, 1f);

    /// <summary>Reference pixels per second at birth.</summary>
    public FloatRange Speed { get; set; } = new(100f, 100f);

    /// <summary>Middle of the directions particles leave in (270 is straight up).</summary>
    public float Direction { get; set; } = 270f;

    /// <summary>Width of the cone of directions, in degrees; 360 sends them every way.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Acceleration in reference pixels per second squared (positive y falls).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Diameter at birth, in reference pixels.</summary>
    public FloatRange StartSize { get; set; } = new(16f, 16f);

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSize { get; set; } = 1f;

    public Rgba StartColor { get; set; } = Rgba.White;

    public Rgba EndColor { get; set; } = Rgba.White;

    public FloatRange StartRotation { get; set; }

    /// <summary>Degrees per second.</summary>
    public FloatRange Spin { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Circle;

    public Sprite? Sprite { get; set; }

    /// <summary>Draws each particle when <see cref="Shape"/> is <see cref="ParticleShape.Custom"/>; keep one instance, not a new lambda per frame.</summary>
    public ParticleDrawer? CustomShape { get; set; }

    public EmitArea Area { get; set; } = EmitArea.Point;

    public Vector2 AreaSize { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.Local;

    /// <summary>Runs on unscaled time.</summary>
    public bool UsesRealTime { get; set; }

    public Random Random { get; set; } = new();

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_particles.Length > 0 && _particles.Length != _maxParticles) Resize();
        }
    }

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or for a single round until its last particle is gone.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Still making new particles.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Starts emitting from the start of a round; particles already out stay.</summary>
    public void Play()
    {
        if (_particles.Length != _maxParticles) Resize();
        _playing = true;
        _emitting = true;
        _round = 0f;
        _roundFresh = true;
        _debt = 0f;
        // Bursts at time 0 appear at once, so they are drawn this very frame.
        Emit(0f);
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Adds <paramref name="count"/> particles now, whether or not it is playing.</summary>
    public void EmitNow(int count)
    {
        if (_particles.Length != _maxParticles) Resize();
        for (var i = 0; i < count; i++) Spawn();
    }

    /// <summary>Moves the system on by <paramref name="delta"/> seconds (the stage does this every frame).</summary>
    public void Simulate(float delta)
    {
        Age(delta);
        if (_emitting) Emit(delta);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    protected internal override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    protected internal override void OnFrame() => Simulate(UsesRealTime ? Time.UnscaledDelta : Time.Delta);

    private void Resize()
    {
        var next = new Particle[_maxParticles];
        _count = Math.Min(_count, next.Length);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private void Age(float delta)
    {
        var gravity = Gravity * delta;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += delta;
            if (p.Age >= p.Life)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * delta;
            p.Rotation += p.Spin * delta;
        }
    }

    private void Emit(float delta)
    {
        var duration = Math.Max(Duration, 0.01f);
        var remaining = delta;
        while (true)
        {
            var end = Math.Min(_round + remaining, duration);
            foreach (var burst in Bursts)
                if ((_roundFresh ? burst.Time >= _round : burst.Time > _round) && burst.Time <= end)
                    for (var i = 0; i < burst.Count; i++) Spawn();
            _debt += Rate * (end - _round);
            for (; _debt >= 1f; _debt -= 1f) Spawn();
            remaining -= end - _round;
            _round = end;
            _roundFresh = false;
            if (_round < duration) break;
            if (!Looping)
            {
                _emitting = false;
                break;
            }
            // The next round's bursts at time 0 belong to this very moment.
            _round = 0f;
            _roundFresh = true;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        ref var p = ref _particles[_count++];
        var angle = (Direction + (Random.NextSingle() - 0.5f) * Spread) * MathF.PI / 180f;
        var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Speed.Pick(Random);
        var position = AreaPoint();
        if (Space == ParticleSpace.World)
        {
            var world = Owner.WorldMatrix;
            position = Vector2.Transform(position, world);
            velocity = Vector2.TransformNormal(velocity, world);
        }
        p = new Particle
        {
            Position = position,
            Velocity = velocity,
            Life = Math.Max(Lifetime.Pick(Random), 1e-4f),
            Size = StartSize.Pick(Random),
            Rotation = StartRotation.Pick(Random),
            Spin = Spin.Pick(Random),
        };
    }

    private Vector2 AreaPoint()
    {
        switch (Area)
        {
            case EmitArea.Circle:
                var r = AreaSize.X * MathF.Sqrt(Random.NextSingle());
                var a = Random.NextSingle() * MathF.Tau;
                return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            case EmitArea.Box:
                return new Vector2((Random.NextSingle() - 0.5f) * AreaSize.X, (Random.NextSingle() - 0.5f) * AreaSize.Y);
            default:
                return Vector2.Zero;
        }
    }

    public void Draw(IRenderer renderer)
    {
        if (_count == 0) return;
        var local = Space == ParticleSpace.Local;
        if (local) renderer.PushTransform(Owner.WorldMatrix);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var life = p.Age / p.Life;
            var size = p.Size * (1f + (EndSize - 1f) * life);
            if (size <= 0f) continue;
            ParticleShapes.Draw(renderer, Shape, Sprite, CustomShape, p.Position, size, p.Rotation, Rgba.Lerp(StartColor, EndColor, life));
        }
        if (local) renderer.PopTransform();
    }

    /// <summary>Copies the live particles' positions (tests and debugging).</summary>
    public void GetPositions(List<Vector2> into)
    {
        into.Clear();
        for (var i = 0; i < _count; i++) into.Add(_particles[i].Position);
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
    }
}
