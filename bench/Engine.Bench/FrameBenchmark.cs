using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Particles;
using TapTree.Engine.Rendering;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Bench;

/// <summary>
/// One headless frame (input, update, draw) of a busy scene: 500 drawn objects, 20 endless tweens and
/// a looping particle system (15 single tweens, 5 chains). Targets: at most 0.2 ms and no allocation per steady-state frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Host _host = null!;
    private int _rounds;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HeadlessBackend());
        var stage = _host.Stage;
        var root = new SceneObject("Root", stage);
        for (var i = 0; i < 499; i++)
        {
            var o = new SceneObject($"Box{i}", root) { LocalPosition = new Vector2(i % 20 * 50, i / 20 * 70) };
            o.AddFeature<Box>();
            if (i < 15) o.MoveLocalY(o.LocalPosition.Y + 200f, 1f + i * 0.05f).WithEasing(Easing.InOutSine).RepeatForever(LoopStyle.Yoyo);
            else if (i < 20)
                Tweening.Chain(stage)
                    .Then(o.ScaleTo(1.2f, 0.3f).WithEasing(Easing.OutBack))
                    .With(o.MoveLocalX(o.LocalPosition.X + 40f, 0.3f))
                    .Wait(0.2f)
                    .Call(() => _rounds++)
                    .Then(o.ScaleTo(1f, 0.3f).WithEasing(Easing.InBack))
                    .RepeatForever();
        }
        var fx = root.Children[250].AddFeature<ParticleEmitter>();
        fx.Random = new Random(1);
        fx.Rate = 60f;
        fx.Lifetime = new FloatRange(0.8f, 1.2f);
        fx.Spread = 60f;
        fx.Gravity = new Vector2(0, 300);
        fx.Shape = ParticleShape.Star;
        fx.EndSize = 0.2f;
        fx.EndColor = new Rgba(255, 201, 60, 0);
        fx.Play();
        // Let the particle count and every pool reach their steady size.
        for (var i = 0; i < 180; i++) _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    private sealed class Box : Feature, IDrawable
    {
        public void Draw(IRenderer renderer)
        {
            var p = Owner.WorldPosition;
            renderer.FillRoundedRect(new RectF(p.X, p.Y, 40, 40), 8, new Rgba(255, 166, 43));
        }
    }
}
