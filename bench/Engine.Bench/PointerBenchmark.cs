using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapTree.Engine.Hosting;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Bench;

/// <summary>
/// One headless frame of a canvas of 60 buttons while the pointer glides over them (a hover raycast
/// every frame), and one in which two quick clicks land on a button, press and release each routed on
/// its own. Tells what following the pointer and every tap adds to a frame.
/// </summary>
[MemoryDiagnoser]
public class PointerBenchmark
{
    private Host _host = null!;
    private HeadlessBackend _backend = null!;
    private int _frame;
    private int _clicks;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend();
        _host = new Host(_backend);
        var canvas = Canvas.Create(stage: _host.Stage).Owner;
        for (var i = 0; i < 60; i++)
        {
            var button = Widgets.Button(canvas, $"Button{i}", $"{i}", onClick: () => _clicks++, width: 160, height: 120);
            button.Rect.Anchor(Anchors.TopLeft).At(20 + i % 6 * 175, 20 + i / 6 * 190);
        }
        for (var i = 0; i < 120; i++) Hover();
        for (var i = 0; i < 30; i++) Clicks();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Still() => _host.Step(1f / 60f);

    [Benchmark]
    public void Hover()
    {
        _frame++;
        _backend.Script.MoveTo(new Vector2(20 + _frame % 500, 20 + _frame * 7 % 900));
        _host.Step(1f / 60f);
    }

    [Benchmark]
    public void Clicks()
    {
        var at = new Vector2(60, 50 + _frame++ % 2 * 95);
        _backend.Script.Click(at);
        _backend.Script.Click(at);
        _host.Step(1f / 60f);
    }
}
