using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Resources;
using TapTree.Engine.Ui;

namespace Loom;

/// <summary>
/// The stack of modal panels. Panels are made from the templates under "Panels" as children of this
/// service's object; only the head of the list is visible. <see cref="Pop"/> queues a panel behind the
/// others, <see cref="PopTop"/> puts it in front of the visible one, which waits hidden until the new
/// panel is gone. Each request completes with what its panel submits, once the panel is removed.
/// </summary>
/// <remarks>
/// A panel whose show effect fails (its template task or the effect itself) fails its request and is
/// taken off the stack, so the panels behind it still get their turn. When the head changed while a
/// show effect ran, that show ends without <see cref="IPopup.OnShow"/>: the new head gets its own.
/// </remarks>
public sealed partial class PopupService : ISingleton<PopupService>
{
    private readonly List<IPopup> _PanelList = new();
    private readonly EventCenter _Event = new();
    private readonly string _PanelPath = "Panels";

    /// <summary>Draw order of the panels' canvas when the service makes its own: over the screens.</summary>
    public const int PanelSortOrder = 100;

    // While a panel comes in, the pointer lands on nothing: a player tapping the tree fast would
    // otherwise press whatever button of the new panel appears under the finger.
    private SceneObject? _shield;
    private int _entering;
    private double _guardUntil;

    /// <summary>Empties the list. An object without a user interface of its own becomes a full-screen canvas for the panels.</summary>
    protected override void Initialize()
    {
        _PanelList.Clear();
        UiSystem.For(Stage).BackPressed += OnBack;
        if (Owner.GetFeature<UiRect>() != null || Owner.GetFeature<Canvas>() != null) return;
        var rect = Owner.AddFeature<UiRect>().Anchor(Vector2.Zero, Vector2.One);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        Owner.AddFeature<Canvas>().SortOrder = PanelSortOrder;
    }

    /// <summary>Opens the panel behind every panel already shown or queued.</summary>
    public Task<object?> Pop(string name, object? template = null, Action<object?>? callback = null) =>
        Open(name, template, callback, top: false);

    /// <summary>Opens the panel in front of the visible one.</summary>
    public Task<object?> PopTop(string name, object? template = null, Action<object?>? callback = null) =>
        Open(name, template, callback, top: true);

    public Template? LoadPrefab(string name)
    {
        Log.Info("加载" + name + ":" + _PanelPath + "/" + name);
        return Stage.Resources.Load<Template>(_PanelPath + "/" + name);
    }

    /// <summary>True while any panel is shown or queued.</summary>
    public bool IsShow() => _PanelList.Count > 0;

    public IPopup? GetPopup() => _PanelList.Count > 0 ? _PanelList[0] : null;

    public void On(Action<PopupEvent> handler) => _Event.On(handler);

    public void Once(Action<PopupEvent> handler) => _Event.Once(handler);

    public void Off(Action<PopupEvent> handler) => _Event.Off(handler);

    public void Emit(string name, EventType type) => _Event.Emit(new PopupEvent(name, type));

    /// <summary>Shows the head if it is waiting hidden; a show already under way is left alone.</summary>
    public void ShowPanel() => _ = ShowHead();

    /// <summary>Hides (if shown) and destroys the head, announcing OnHide either way.</summary>
    public async Task RemovePanel()
    {
        if (_PanelList.Count == 0) return;
        var head = _PanelList[0];
        try
        {
            if (head.Owner.ActiveSelf)
            {
                await head.HideEffect();
                head.OnHide();
                head.Owner.SetActive(false);
            }
        }
        finally
        {
            // Even after a failed hide effect the panel goes, so the stack does not stall on it.
            Emit(head.GetType().Name, EventType.OnHide);
            head.Owner.Destroy();
            // By identity: a panel put in front meanwhile is not the one that goes.
            _PanelList.Remove(head);
        }
    }

    public void AppendPanel(IPopup panel)
    {
        panel.Owner.SetActive(false);
        _PanelList.Add(panel);
    }

    /// <summary>Puts the panel in front; a visible head first plays its hide effect and waits behind it.</summary>
    public async Task InsertPanel(IPopup panel)
    {
        panel.Owner.SetActive(false);
        while (_PanelList.Count > 0 && _PanelList[0].Owner.ActiveSelf)
        {
            var head = _PanelList[0];
            await head.HideEffect();
            head.OnHide();
            head.Owner.SetActive(false);
            Emit(head.GetType().Name, EventType.OnHide);
        }
        _PanelList.Insert(0, panel);
    }

    protected override void OnFrame()
    {
        if (_PanelList.Count > 0 && !_PanelList[0].Owner.ActiveSelf) ShowPanel();
        LowerShieldIfDue();
    }

    protected override void OnDestroyed() => UiSystem.For(Stage).BackPressed -= OnBack;

    /// <summary>Clicks the top panel's close button, if it shows one and nothing covers it.</summary>
    private void OnBack()
    {
        if (_shield is { IsDestroyed: false, ActiveSelf: true } || TapTree.Sdks.Presentation.SdkOverlay.Top != null) return;
        if (GetPopup() is not { } head || !head.Owner.ActiveInHierarchy) return;
        if (BackButton(head.Owner) is { } close) close.Click();
    }

    /// <summary>The shown close button drawn last (over any other) in the panel.</summary>
    private static Button? BackButton(SceneObject panel)
    {
        Button? found = null;
        void Visit(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetFeature<BackKey>() != null && o.GetFeature<Button>() is { Interactable: true } button) found = button;
            foreach (var child in o.Children) Visit(child);
        }
        Visit(panel);
        return found;
    }

    private async Task<object?> Open(string name, object? template, Action<object?>? callback, bool top)
    {
        await new MainLoopSwitch(Stage.Context);
        var prefab = LoadPrefab(name);
        if (prefab == null) return null;
        var copy = prefab.Instantiate(Owner);
        var panel = copy.GetFeature<IPopup>();
        if (panel == null)
        {
            copy.Destroy();
            return null;
        }
        panel.HideContent();
        var request = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        panel.Request = request;
        panel.On(submit => request.TrySetResult(submit.Result));
        try
        {
            panel.CallApplyTemplate(template);
            if (top) await InsertPanel(panel);
            else AppendPanel(panel);
        }
        catch
        {
            copy.Destroy();
            throw;
        }
        var result = await request.Task;
        await RemovePanel();
        callback?.Invoke(result);
        return result;
    }

    private async Task ShowHead()
    {
        if (_PanelList.Count == 0) return;
        var head = _PanelList[0];
        if (head.Owner.ActiveSelf) return;
        head.Owner.SetActive(true);
        RaiseShield();
        _guardUntil = Math.Max(_guardUntil, Stage.Time.UnscaledElapsed + head.EntryGuardSeconds);
        try
        {
            await head.ShowEffect();
        }
        catch (Exception e)
        {
            Guard.Failed(e);
            _PanelList.Remove(head);
            head.Owner.Destroy();
            head.Request?.TrySetException(e);
            return;
        }
        finally
        {
            LowerShield();
        }
        if (GetPopup() != head || !head.Owner.ActiveSelf) return;
        head.OnShow();
        Emit(head.GetType().Name, EventType.OnShow);
    }

    private void RaiseShield()
    {
        _entering++;
        if (_shield == null || _shield.IsDestroyed)
        {
            _shield = new SceneObject("EntryShield", Owner);
            _shield.AddFeature<UiRect>().Stretch();
            _shield.AddFeature<Image>().Color = Rgba.Transparent;
        }
        _shield.SetAsLastSibling();
        _shield.SetActive(true);
    }

    private void LowerShield()
    {
        _entering--;
        LowerShieldIfDue();
    }

    /// <summary>Once no panel is coming in and its guard time is over, the pointer reaches the panels again.</summary>
    private void LowerShieldIfDue()
    {
        if (_entering == 0 && _shield is { IsDestroyed: false, ActiveSelf: true } && Stage.Time.UnscaledElapsed >= _guardUntil) _shield.SetActive(false);
    }
}
