/*
 * Tests a particle emitter by running a headless host for set spans of time and comparing counts,
 * positions and draw calls. Each test gets its own host and scene object; Emitter adds an emitter
 * with a fixed random seed and applies the test's settings. Particles come either from Play, which
 * follows the rate and the bursts, or from EmitNow, which adds them directly. Drawing is checked
 * with a recording renderer or with the draw count of the backend's null renderer.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Particles;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests.Particles;

public class ParticleEmitterTests : IDisposable
{
    /// <summary>
    /// Kept in a field because the drawing test reads the null renderer's count from it.
    /// </summary>
    private readonly HeadlessBackend _backend = new();
    private readonly Host _host;
    private readonly SceneObject _obj;

    public ParticleEmitterTests()
    {
        _host = new Host(_backend);
        _obj = new SceneObject("Fx", _host.Stage);
    }

    public void Dispose() => _host.Dispose();

    private void Run(float seconds) => _host.Run(seconds);

    private ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var e = _obj.AddFeature<ParticleEmitter>();
        // The seed is set before setup and before anything is emitted, so random lifetimes and
        // directions repeat from run to run.
        e.Random = new Random(7);
        setup(e);
        return e;
    }

    [Fact]
    public void RateEmitsForOneRoundThenParticlesLiveOut()
    {
        var e = Emitter(e => { e.Rate = 10; e.Looping = false; e.Lifetime = 2f; });
        e.Play();
        Run(1f);
        // Ten per second over a one-second round, and with a two-second life none has died yet.
        // Emission is over, but the emitter counts as playing until its last particle is gone.
        Assert.Equal(10, e.ParticleCount);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        Run(2f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void BurstsFireAtTheirTimeEveryRound()
    {
        var e = Emitter(e =>
        {
            e.Rate = 0;
            e.Lifetime = 10f;
            e.Bursts.Add(new ParticleBurst(0f, 5));
            e.Bursts.Add(new ParticleBurst(0.5f, 3));
        });
        e.Play();
        // The burst at time zero fires inside Play, before any frame has run.
        Assert.Equal(5, e.ParticleCount);
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Run(0.5f);
            seen.Add(e.ParticleCount);
        }
        // Nothing dies within these two seconds, so the counts add up: 5+3 at 0.5 s, +5 as the
        // next round starts at 1 s, +3 at 1.5 s and +5 at 2 s.
        Assert.Equal(new[] { 8, 13, 16, 21 }, seen);
    }

    [Fact]
    public void LifetimeRangeBoundsWhenParticlesDieAndTheSeedRepeatsTheRun()
    {
        // Fourteen steps cover 0.875 s, well inside the two-second round, so the burst fires once
        // and the count can only fall.
        var e = Emitter(e => { e.Rate = 0; e.Lifetime = new FloatRange(0.25f, 0.75f); e.Bursts.Add(new(0f, 100)); e.Looping = false; e.Duration = 2f; });
        e.Play();
        var counts = new List<int>();
        for (var i = 0; i < 14; i++)
        {
            _host.Step(0.0625f);
            counts.Add(e.ParticleCount);
        }
        // Index 2 is 0.1875 s, before the shortest life ends; index 7 is 0.5 s, midway through the
        // range, hence the loose bounds; index 11 is 0.75 s, the longest life.
        Assert.Equal(100, counts[2]);
        Assert.InRange(counts[7], 20, 80);
        Assert.Equal(0, counts[11]);
        Assert.Equal(counts.OrderByDescending(c => c), counts);

        var again = new ParticleEmitter[2];
        var positions = new List<Vector2>[2];
        for (var k = 0; k < 2; k++)
        {
            again[k] = new SceneObject($"Copy{k}", _host.Stage).AddFeature<ParticleEmitter>();
            // Must come before EmitNow, which draws the random values. Equal seeds and settings
            // then give both copies the same particles.
            again[k].Random = new Random(42);
            again[k].Spread = 360;
            again[k].Lifetime = new FloatRange(0.25f, 0.75f);
            again[k].EmitNow(30);
            positions[k] = new List<Vector2>();
        }
        Run(0.5f);
        for (var k = 0; k < 2; k++) again[k].GetPositions(positions[k]);
        Assert.Equal(again[0].ParticleCount, again[1].ParticleCount);
        Assert.Equal(positions[0], positions[1]);
    }

    [Fact]
    public void SpeedDirectionAndGravityMoveParticles()
    {
        var e = Emitter(e => { e.Rate = 0; e.Speed = 100f; e.Direction = 0; e.Spread = 0; e.Gravity = new Vector2(0, 200); e.Lifetime = 5f; });
        e.EmitNow(1);
        Run(0.5f);
        var at = new List<Vector2>();
        e.GetPositions(at);
        // 100 units a second for 0.5 s gives 50 along X, the direction of angle 0. Gravity gives
        // ½·200·0.5² = 25 in Y; the range allows for the error of stepping frame by frame.
        Assert.Equal(50f, at[0].X, 3);
        Assert.InRange(at[0].Y, 24f, 30f);
    }

    [Fact]
    public void WorldParticlesStayWhereTheyWereBornAndLocalOnesFollow()
    {
        var world = Emitter(e => { e.Speed = 0f; e.Space = ParticleSpace.World; e.Lifetime = 5f; });
        var localObj = new SceneObject("Local", _obj);
        var local = localObj.AddFeature<ParticleEmitter>();
        local.Speed = 0f;
        local.Lifetime = 5f;
        _obj.LocalPosition = new Vector2(100, 50);
        // Both are born while the parent is at (100, 50); moving it afterwards separates the two
        // spaces.
        world.EmitNow(1);
        local.EmitNow(1);
        _obj.LocalPosition = new Vector2(300, 300);
        Run(0.25f);
        var at = new List<Vector2>();
        world.GetPositions(at);
        Assert.Equal(new Vector2(100, 50), at[0]);
        // The list still holds the world position, so a zero here also shows that GetPositions
        // replaces the old contents.
        local.GetPositions(at);
        Assert.Equal(Vector2.Zero, at[0]);
        var drawn = new RecordingRenderer();
        local.Draw(drawn);
        // Positions of local particles are relative to the emitter and are turned into stage
        // coordinates when drawn. The child has no offset, so it sits where its parent does.
        Assert.Equal(new Vector2(300, 300), drawn.Circles[0].Center);
    }

    [Fact]
    public void SizeAndColourChangeOverLife()
    {
        var e = Emitter(e =>
        {
            e.Speed = 0f;
            e.Lifetime = 1f;
            e.StartSize = 20f;
            e.EndSize = 0f;
            e.StartColor = Rgba.White;
            e.EndColor = new Rgba(0, 0, 0, 0);
        });
        e.EmitNow(1);
        Run(0.5f);
        var drawn = new RecordingRenderer();
        e.Draw(drawn);
        // At half of its life the size is 10, so the radius is 5. Each colour channel, alpha
        // included, is halfway from 255 to 0: 127.5, rounded to 128.
        Assert.Equal(5f, drawn.Circles[0].Radius, 3);
        Assert.Equal(new Rgba(128, 128, 128, 128), drawn.Circles[0].Color);
    }

    public static TheoryData<ParticleShape, int> ShapeTable => new()
    {
        // shape, draw calls per particle
        { ParticleShape.Circle, 1 },
        { ParticleShape.Star, 1 },
        { ParticleShape.Custom, 2 },
        { ParticleShape.Sprite, 1 },
    };

    [Theory]
    [MemberData(nameof(ShapeTable))]
    public void EachShapeIsDrawnThroughTheRenderer(ParticleShape shape, int callsEach)
    {
        var e = Emitter(e =>
        {
            e.Shape = shape;
            // Sprite and custom shape are set for each case, so one setup serves the whole table.
            // The 2×2 texture needs 16 bytes, four per pixel.
            e.Sprite = Sprite.Whole(new Texture(2, 2, new byte[16]));
            e.CustomShape = (r, at, size, _, color) =>
            {
                r.FillCircle(at, size / 2, color);
                r.FillCircle(at, size / 4, color);
            };
            e.Lifetime = 5f;
        });
        e.EmitNow(3);
        _host.Step(0.0625f);
        // The step draws the frame as well as advancing it. An exact match requires that nothing
        // else on the stage draws.
        Assert.Equal(3 * callsEach, _backend.NullRenderer.DrawCalls);
    }

    [Fact]
    public void PoolCapsTheCountAndStopCanClear()
    {
        var e = Emitter(e => { e.MaxParticles = 50; e.Rate = 0; e.Lifetime = 5f; e.Bursts.Add(new(0f, 500)); });
        e.Play();
        // The burst asks for 500, and what exceeds the cap is dropped.
        Assert.Equal(50, e.ParticleCount);
        e.Stop();
        Run(0.25f);
        Assert.Equal(50, e.ParticleCount);
        // A plain Stop ends playing at once even though 50 particles live on, unlike a round that
        // runs out by itself. Clearing afterwards removes them without needing a frame.
        Assert.False(e.IsPlaying);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }
}
