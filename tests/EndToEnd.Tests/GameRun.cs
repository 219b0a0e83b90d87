using AdMeld;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Startup;
using TapTree.Sdks.Presentation;
using TapTree.Server;

namespace TapTree.EndToEnd.Tests;

/// <summary>
/// The game as a player starts it, on a headless host: through its first scene against the real server
/// into the main scene, with the real panels and the stand-in ad networks. Played by taps where controls are drawn.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly BackendRig _rig = new();

    public GameRun(EmbeddedServer server)
    {
        QuickServices.Use();
        var run = new StartupRun(_rig, new GameSettings
        {
            DataDir = _rig.DataPath, ApiHost = server.BaseAddress, AppKey = server.AppKey, AppSecret = server.AppSecret,
        });
        run.StepToEnd();
        Assert.True(run.InMain);
        Kor = run.Kor;
        Assert.True(Kor.isLogin);
        _rig.StepUntil(UnionAdsHelper.Instance.IsRewardedVideoAvailable, 15, "a loaded video");
    }

    public Kor Kor { get; }

    public PopupService Popups => PopupService.Instance!;

    public T Model<T>() where T : IModel => ModelService.Instance!.GetModel<T>();

    /// <summary>The text on the toast while it is up, else null.</summary>
    public string? ToastText => ToastManager.Instance!.toast is { Owner.ActiveSelf: true } toast ? toast.text!.Text : null;

    /// <summary>An object of the main screen by name.</summary>
    public SceneObject Find(string name) => _rig.Stage.FindObject(name) ?? throw new InvalidOperationException($"No {name}");

    /// <summary>
    /// A press and a release on the middle of the object's rect, each in its own frame. An interstitial
    /// that the game put up meanwhile (it does after every few closed panels) is closed first, as a player would.
    /// </summary>
    public void Tap(SceneObject control)
    {
        if (SdkOverlay.Top is InterstitialAdScreen) CloseInterstitial();
        Assert.True(control.ActiveInHierarchy, $"{control.Name} is not shown");
        var rect = control.GetFeature<UiRect>()!;
        TapAt(control.LocalToWorld(rect.Rect.Center));
    }

    public void Tap(IPopup panel, string child) => Tap(TapTree.Game.Tests.Panels.PanelRig.Find(panel.Owner, child));

    /// <summary>Steps until a panel of type <typeparamref name="T"/> heads the stack with its content shown, and its entry is over.</summary>
    public T Head<T>() where T : IPopup
    {
        T? head = null;
        Until(() => (head = Popups.GetPopup() as T) != null && (head._Panel ?? head.Owner).ActiveSelf, $"the {typeof(T).Name}");
        _rig.Step(0.1f, TapTree.Game.Tests.Panels.PanelRig.EntrySteps(head!));
        return head!;
    }

    /// <summary>Taps into the field and types, as the player would.</summary>
    public void Type(TextInput field, string text)
    {
        Tap(field.Owner);
        _rig.Backend.Script.Type(text);
        _rig.Step();
        _rig.Step();
    }

    /// <summary>Watches the video on screen for <paramref name="seconds"/>, then taps its close button.</summary>
    public void WatchVideo(float seconds)
    {
        var screen = Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        for (var t = 0f; t < seconds; t += 0.5f) _rig.Step(0.5f);
        Assert.True(screen.CanClose);
        TapAt(screen.CloseButton.Center);
        Assert.Null(SdkOverlay.Top);
    }

    /// <summary>Waits out the interstitial on screen, then taps its close button.</summary>
    public void CloseInterstitial()
    {
        var screen = Assert.IsType<InterstitialAdScreen>(SdkOverlay.Top);
        while (!screen.CanClose) _rig.Step(0.5f);
        TapAt(screen.CloseButton.Center);
        Assert.Null(SdkOverlay.Top);
    }

    /// <summary>Steps frames in real time until the condition holds.</summary>
    public void Until(Func<bool> condition, string what) => _rig.StepUntil(condition, 15, what);

    public void Step(float delta = 0.1f, int frames = 1) => _rig.Step(delta, frames);

    /// <summary>Makes one call on this device's client and steps until it answered successfully.</summary>
    public T Ok<T>(Func<Action<ReqContainer<T>?>, TapTree.Engine.Routines.Routine?> call) where T : class, new()
    {
        Player.NextSecond();
        ReqContainer<T>? reply = null;
        _rig.RunToEnd(call(r => reply = r));
        Assert.NotNull(reply);
        Assert.True(reply.code == ReqCode.Success, $"refused with {reply.code}: {reply.msgEn}");
        return reply.data;
    }

    public void Dispose()
    {
        _rig.Dispose();
    }

    private void TapAt(System.Numerics.Vector2 world)
    {
        _rig.Backend.Script.Press(_rig.Host.Viewport.ToWindow(world));
        _rig.Step();
        _rig.Backend.Script.Release();
        _rig.Step();
    }
}
