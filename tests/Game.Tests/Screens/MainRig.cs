using System.Numerics;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Game.Scenes;
using TapTree.Game.Tests.Backend;

namespace TapTree.Game.Tests.Screens;

/// <summary>
/// The main scene on a fresh headless host, played through its controls. The local clock moves with
/// the frames, and the award, material and rating panels are stand-ins that record how they were opened.
/// </summary>
public sealed class MainRig : IDisposable
{
    /// <summary>The panels opened, with their templates. Kept by the test's run, so tests side by side keep their own.</summary>
    public static List<(string Name, object? Template)> Opened => RunContext.Current.Local<OpenedPanels>().Items;

    private sealed class OpenedPanels
    {
        public readonly List<(string Name, object? Template)> Items = new();
    }

    public static readonly string[] StandIns = ["AwardPanel", "MaterialPanel", "RateMePanel"];

    private readonly Func<DateTime> _systemNow = LocalCalendar.Now;
    private BackendRig _rig;
    private readonly string[] _real;

    /// <param name="real">Panels opened as the game's own rather than as stand-ins.</param>
    public MainRig(Action<BackendRig>? beforeLoad = null, params string[] real)
    {
        _real = real;
        _rig = new BackendRig();
        LocalCalendar.Now = () => Now;
        Start(beforeLoad);
    }

    public DateTime Now { get; private set; } = new(2026, 5, 4, 9, 30, 0);

    public BackendRig Backend => _rig;

    public Stage Stage => _rig.Stage;

    public T Model<T>() where T : IModel => ModelService.Instance!.GetModel<T>();

    /// <summary>Points the run's back-end client at <paramref name="apiHost"/>; its account sequence is left to the test.</summary>
    public Kor AddKor(string apiHost)
    {
        var kor = Stage.FindFeature<Kor>()!;
        kor.apiHost = apiHost;
        kor.Init(BackendRig.Key, BackendRig.Secret);
        return kor;
    }

    /// <summary>Frames of <paramref name="delta"/> seconds; the local clock moves with them.</summary>
    public void Step(float delta = 1f / 60f, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Now = Now.AddTicks((long)(delta * TimeSpan.TicksPerSecond));
            _rig.Host.Step(delta);
        }
    }

    public void Seconds(float seconds, float delta = 1f / 60f) => Step(delta, (int)MathF.Round(seconds / delta));

    /// <summary>An object by name, or by a path from one ("MoneyCounter/Value").</summary>
    public SceneObject Find(string path)
    {
        var cut = path.IndexOf('/');
        var first = Stage.FindObject(cut < 0 ? path : path[..cut]) ?? throw new InvalidOperationException($"No \"{path}\"");
        return cut < 0 ? first : first.Find(path[(cut + 1)..]) ?? throw new InvalidOperationException($"No \"{path}\"");
    }

    public string Text(string name) => Find(name).GetFeature<Label>()!.Text;

    /// <summary>A press and a release on the middle of the object's rect, each in its own frame.</summary>
    public void Tap(string name) => TapAt(Centre(Find(name)));

    public void TapAt(Vector2 world)
    {
        var window = _rig.Host.Viewport.ToWindow(world);
        _rig.Backend.Script.Press(window);
        Step();
        _rig.Backend.Script.Release();
        Step();
    }

    /// <summary>The shown tree's hit area.</summary>
    public void TapTree()
    {
        var tree = Stage.FindFeatures<TapTree.Game.Screens.Tree>().Single(t => t.Owner.ActiveInHierarchy);
        TapAt(Centre(tree.Owner.Find("HitArea")!));
    }

    public static Vector2 Centre(SceneObject obj)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        obj.GetFeature<UiRect>()!.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>The panel at the head of the stack, which must be a stand-in.</summary>
    public StandInPanel Panel => Assert.IsType<StandInPanel>(PopupService.Instance!.GetPopup());

    /// <summary>Answers the head panel and lets it go.</summary>
    public void Close(object? result = null)
    {
        Panel.Submit(result);
        Seconds(0.1f);
    }

    /// <summary>Writes everything and starts the game again on the same data folder.</summary>
    public void Restart()
    {
        ArchiveService.Instance!.Save();
        _rig = _rig.Restart();
        Start(null);
    }

    public void Dispose()
    {
        LocalCalendar.Now = _systemNow;
        _rig.Dispose();
    }

    private void Start(Action<BackendRig>? beforeLoad)
    {
        Opened.Clear();
        GameScenes.Register(Stage);
        foreach (var name in StandIns.Except(_real)) Stage.Resources.RegisterTemplate("Panels/" + name, parent => StandIn(parent, name));
        // The client comes before the scene, as the start-up scene's does; the promotion banner asks it at once.
        var client = _rig.AddKor("http://127.0.0.1:9");
        client.Owner.KeepAcrossScenes();
        beforeLoad?.Invoke(_rig);
        Stage.LoadScene(MainScene.Name);
        Step(frames: 3);
    }

    private static SceneObject StandIn(SceneObject? parent, string name)
    {
        var root = new SceneObject(name, parent!);
        root.AddFeature<StandInPanel>().Name = name;
        return root;
    }
}
