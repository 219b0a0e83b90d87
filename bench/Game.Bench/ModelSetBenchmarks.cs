using BenchmarkDotNet.Attributes;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Game.Bench;

/// <summary>
/// One property set of a player model, announcement and archive write included, as the tap path
/// makes it: with only borrowing handlers (the model's own save and a screen that redraws) a set of
/// an int or a float must allocate nothing; with a handler that may keep the event, each set pays for
/// a fresh event (and, for a float, its two boxes). The archive's own number write is measured apart.
/// </summary>
[MemoryDiagnoser]
public class ModelSetBenchmarks
{
    private TouchModel _borrowed = null!;
    private MoneyModel _borrowedMoney = null!;
    private TouchModel _kept = null!;
    private MoneyModel _keptMoney = null!;
    private ArchiveService _archive = null!;
    private int _seen;
    private int _count;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Preferences.Shared = new Preferences(null);
        _ = new Stage();
        _archive = ArchiveService.Instance!;
        var models = ModelService.Instance!;
        _borrowed = models.GetModel<TouchModel>();
        _borrowedMoney = models.GetModel<MoneyModel>();
        _borrowed.OnBorrowing<IModel.PropertyChangedEvent>(Redraw);
        _borrowedMoney.OnBorrowing<IModel.PropertyChangedEvent>(Redraw);
        // Second instances of the same models, as if another registry made them, with a keeping handler.
        _kept = new TouchModel();
        _keptMoney = new MoneyModel();
        _kept.On<IModel.PropertyChangedEvent>(Redraw);
        _keptMoney.On<IModel.PropertyChangedEvent>(Redraw);
        _archive.SetInt("Count", 1);
        _archive.SetFloat("Money", 1.5f);
    }

    private void Redraw(IModel.PropertyChangedEvent e) => _seen += e.PropertyName.Length;

    /// <summary>A tap: the count cycles through the taps toward an award.</summary>
    private int NextCount() => _count = (_count + 1) % 400;

    [Benchmark]
    public void IntSetBorrowed() => _borrowed.TouchCount = NextCount();

    [Benchmark]
    public void FloatSetBorrowed() => _borrowedMoney.Money += 0.3f;

    [Benchmark]
    public void IntSetKept() => _kept.TouchCount = NextCount();

    [Benchmark]
    public void FloatSetKept() => _keptMoney.Money += 0.3f;

    [Benchmark]
    public void ArchiveSetInt() => _archive.SetInt("Count", NextCount());

    [Benchmark]
    public void ArchiveSetFloat() => _archive.SetFloat("Money", _count++ * 0.3f);
}
