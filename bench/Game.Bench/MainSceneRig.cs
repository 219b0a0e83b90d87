using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Game.Scenes;
using TapTree.Game.Screens;

namespace TapTree.Game.Bench;

/// <summary>
/// The main scene on a host of the caller's choice, raining for hours of game time, with a local
/// clock that moves by each frame's delta so the rain follows the frames rather than the wall clock.
/// </summary>
public sealed class MainSceneRig : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "main-bench-" + Guid.NewGuid().ToString("N"));
    private DateTime _now = new(2026, 5, 4, 9, 0, 0);

    public MainSceneRig(IHostBackend backend)
    {
        Directory.CreateDirectory(_dir);
        Log.ConsoleLevel = LogLevel.Error;
        Preferences.Shared = new Preferences(Path.Combine(_dir, "preferences.json"));
        AppInfo.PersistentDataPath = _dir;
        LocalCalendar.Now = () => _now;
        Host = new Host(backend, new Stage());
        GameScenes.Register(Host.Stage);
        Host.Stage.LoadScene(MainScene.Name);
        Step(1f / 60f);
        var models = ModelService.Instance!;
        models.GetModel<TreeModel>().TreeLevel = 60;
        models.GetModel<MoneyModel>().Money = 4321.5f;
        // A thousand rains: 30,000 s of automatic tapping, more than any run lasts.
        for (var i = 0; i < 1000; i++) ViewService.Instance!.OrderView<GameView>("AutoTouch", []);
        Effects = Host.Stage.FindFeature<TreeFxView>()!;
    }

    public Host Host { get; }

    public TreeFxView Effects { get; }

    public void Step(float delta)
    {
        _now = _now.AddTicks((long)(delta * TimeSpan.TicksPerSecond));
        Host.Step(delta);
    }

    /// <summary>Floating numbers spread over the tree and coins flying to the counter.</summary>
    public void Spawn(int numbers, int coins)
    {
        for (var i = 0; i < numbers; i++) Effects.ShowMoneyEffect(new System.Numerics.Vector2(-300 + 30 * i, 200 - 10 * i));
        Fx.Instance!.FxCoin(coins);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
