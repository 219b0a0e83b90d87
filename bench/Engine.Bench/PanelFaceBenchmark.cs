using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Bench;

/// <summary>
/// Sixty button faces (soft shadow, gradient, gloss, border) drawn on the headless renderer: broken
/// into triangles on every draw, or replayed from each face's kept triangles. The replay must cost a
/// small part of the tessellation and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PanelFaceBenchmark
{
    private const int Faces = 60;

    private static readonly PanelStyle Glossy = new(new Rgba(255, 196, 60), 28, new Rgba(240, 120, 20),
        new Rgba(150, 70, 10), 4, new Rgba(0, 0, 0, 90), new Vector2(0, 8), 16, new Rgba(255, 255, 255, 110));

    private readonly NullRenderer _renderer = new();
    private readonly RectF[] _rects = new RectF[Faces];
    private readonly PanelMesh[] _meshes = new PanelMesh[Faces];

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Faces; i++)
        {
            _rects[i] = new RectF(i % 6 * 170, i / 6 * 90, 160, 80);
            _meshes[i] = new PanelMesh();
            _meshes[i].Draw(_renderer, _rects[i], Glossy);
        }
    }

    [Benchmark(Baseline = true)]
    public void Tessellated()
    {
        for (var i = 0; i < Faces; i++) _renderer.Panel(_rects[i], Glossy);
    }

    [Benchmark]
    public void Replayed()
    {
        for (var i = 0; i < Faces; i++) _meshes[i].Draw(_renderer, _rects[i], Glossy);
    }
}
