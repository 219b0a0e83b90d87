using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// Routes the pointer and the keyboard to controls once per frame, and keeps the selected control.
/// The pointer goes to the top-most raycast target under it: roots in draw order, later siblings over
/// earlier ones, children over parents, skipping inactive objects and whatever a clip hides. Each
/// event then goes to the nearest handler of its kind on that object or up its ancestors.
/// </summary>
public sealed class UiSystem : IStageSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _roots = new();
    private readonly PointerEvent _event = new();
    private Vector2 _lastPointer;
    private bool _pressed;
    private bool _dragging;
    private bool _upSent;
    private IPointerDownHandler? _down;
    private IPointerUpHandler? _up;
    private IPointerClickHandler? _click;
    private IDragHandler? _drag;
    private IPointerEnterHandler? _hovered;

    private UiSystem(Stage stage) => Stage = stage;

    /// <summary>The stage's UI system, added on first use.</summary>
    public static UiSystem For(Stage stage)
    {
        var system = stage.GetSystem<UiSystem>();
        if (system != null) return system;
        system = new UiSystem(stage);
        stage.AddSystem(system);
        return system;
    }

    public Stage Stage { get; }

    /// <summary>Where this frame's input comes from; the running host's by default.</summary>
    public Func<InputState?> InputSource { get; set; } = () => Host.Current?.Input;

    /// <summary>Reads the system clipboard (paste); the running host's by default.</summary>
    public Func<string> ReadClipboard { get; set; } = () => Host.Current?.Backend.ClipboardText ?? "";

    /// <summary>Writes the system clipboard (copy); the running host's by default.</summary>
    public Action<string> WriteClipboard { get; set; } = text =>
    {
        if (Host.Current != null) Host.Current.Backend.ClipboardText = text;
    };

    /// <summary>Reference pixels the pointer must travel while down before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 14f;

    /// <summary>
    /// Whether the pointer's hover is followed (enter and exit, a raycast whenever the pointer moves).
    /// Touch screens have no hover; a host without a mouse may turn it off.
    /// </summary>
    public bool TracksHover { get; set; } = true;

    /// <summary>The control the pointer is over, as last told through enter and exit.</summary>
    public IPointerEnterHandler? Hovered => _hovered;

    /// <summary>The control keyboard input goes to (a text input, for example).</summary>
    public ISelectable? Selected { get; private set; }

    /// <summary>
    /// The renderer controls measure text with outside drawing: the one the canvases last drew with,
    /// else the running host's, else a null one.
    /// </summary>
    public IRenderer Measurer
    {
        get => _measurer ?? Host.Current?.Backend.Renderer ?? NullMeasurer;
        set => _measurer = value;
    }

    private IRenderer? _measurer;
    private static readonly NullRenderer NullMeasurer = new();

    /// <summary>Makes <paramref name="control"/> the selected control (null clears the selection).</summary>
    public void Select(ISelectable? control)
    {
        if (ReferenceEquals(control, Selected)) return;
        var previous = Selected;
        Selected = control;
        if (previous != null) Guard(previous, static c => c.OnDeselect());
        if (control != null) Guard(control, static c => c.OnSelect());
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public void Update(Stage stage)
    {
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActive) SyncLayout(_canvases[i].Owner);
        DropDeadSelection();
        var input = InputSource();
        if (input == null) return;
        RoutePointer(input);
        RouteKeyboard(input);
    }

    /// <summary>The top-most raycast target under a world point, or null.</summary>
    public SceneObject? Raycast(Vector2 world)
    {
        Stage.CollectRoots(_roots);
        SceneObject? hit = null;
        foreach (var root in _roots) Visit(root, world, ref hit);
        return hit;
    }

    private static void Visit(SceneObject o, Vector2 world, ref SceneObject? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed || !o.ActiveInHierarchy) return;
        var features = o.Features;
        for (var i = 0; i < features.Count; i++)
            if (features[i] is UiElement { RaycastTarget: true, IsActive: true } e && e.HitTest(world)) hit = o;
        for (var i = 0; i < features.Count; i++)
            if (features[i] is IClipsPointer c && features[i].IsActive && !c.AllowsPointer(world)) return;
        for (var i = 0; i < o.Children.Count; i++) Visit(o.Children[i], world, ref hit);
    }

    /// <summary>The nearest active feature of kind T on the object or its ancestors.</summary>
    public static T? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            // Indexed: a foreach over the read-only list would allocate an enumerator on every press.
            var features = o.Features;
            for (var i = 0; i < features.Count; i++)
                if (features[i] is T t && features[i].IsActive) return t;
        }
        return null;
    }

    /// <summary>Moves every rect under <paramref name="root"/> with its anchors after parent changes.</summary>
    public static void SyncLayout(SceneObject root)
    {
        if (root.GetFeature<StackLayout>() is { IsActive: true } stack) stack.Arrange();
        root.GetFeature<UiRect>()?.Sync();
        for (var i = 0; i < root.Children.Count; i++) SyncLayout(root.Children[i]);
    }

    private void RoutePointer(InputState input)
    {
        var e = _event;
        var changes = input.PointerChanges;
        // Each press and release goes out on its own, where it happened: two quick clicks in one frame are two clicks.
        for (var i = 0; i < changes.Count; i++)
        {
            MoveTo(e, changes[i].Position);
            e.Wheel = 0;
            e.Target = Raycast(e.Position);
            if (changes[i].Phase == PointerPhase.Press) Press(e);
            else if (_pressed) Release(e);
        }
        var moved = input.Pointer != _lastPointer;
        MoveTo(e, input.Pointer);
        e.Wheel = input.Wheel;
        var needsHit = input.Wheel != 0 || (TracksHover && (moved || changes.Count > 0));
        e.Target = needsHit ? Raycast(input.Pointer) : null;
        if (_pressed && input.PointerDown) Hold(e);
        // The button is up but no release reached us (an overlay took it): the press ends here, as a release would.
        if (_pressed && !input.PointerDown) Release(e);
        if (input.Wheel != 0) Scroll(e);
        if (needsHit) Hover(e);
    }

    private void MoveTo(PointerEvent e, Vector2 position)
    {
        e.Position = position;
        e.Delta = position - _lastPointer;
        _lastPointer = position;
    }

    /// <summary>Sends exit to the control the pointer left and enter to the one it came over.</summary>
    private void Hover(PointerEvent e)
    {
        var now = FindHandler<IPointerEnterHandler>(e.Target);
        var previous = _hovered;
        if (ReferenceEquals(now, previous)) return;
        _hovered = now;
        if (previous is IPointerExitHandler exit && Alive(previous)) Guard((exit, e), static s => s.exit.OnPointerExit(s.e));
        if (now != null) Guard((now, e), static s => s.now.OnPointerEnter(s.e));
    }

    // Handlers are called through static lambdas over a tuple, so routing a press or a click allocates nothing.
    private static void Scroll(PointerEvent e)
    {
        if (FindHandler<IScrollHandler>(e.Target) is { } scroll) Guard((scroll, e), static s => s.scroll.OnScroll(s.e));
    }

    private void Press(PointerEvent e)
    {
        if (_pressed) Release(e);
        _pressed = true;
        _dragging = false;
        _upSent = false;
        e.IsDragging = false;
        e.PressPosition = e.Position;
        e.PressTarget = e.Target;
        _down = FindHandler<IPointerDownHandler>(e.Target);
        _up = FindHandler<IPointerUpHandler>(e.Target);
        _click = FindHandler<IPointerClickHandler>(e.Target);
        _drag = FindHandler<IDragHandler>(e.Target);
        // Touching a list that is still gliding stops it, as a finger would.
        for (var o = e.Target; o != null; o = o.Parent) o.GetFeature<ScrollArea>()?.StopMovement();
        Select(FindHandler<ISelectable>(e.Target));
        if (_down != null) Guard((_down, e), static s => s._down.OnPointerDown(s.e));
    }

    private void Hold(PointerEvent e)
    {
        if (!_dragging && _drag != null && Alive(_drag) && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold) BeginDrag(e);
        else if (_dragging && e.Delta != Vector2.Zero && _drag != null && Alive(_drag)) Drag(_drag, e);
    }

    // Hold runs every frame the pointer is down, so the calls that capture live out here.
    private void BeginDrag(PointerEvent e)
    {
        var drag = _drag!;
        _dragging = true;
        e.IsDragging = true;
        Guard((drag, e), static s => s.drag.OnBeginDrag(s.e));
        // A drag takes the press over: a button under it lets go and will not click.
        if (_up != null && !ReferenceEquals(_up, drag) && Alive(_up))
        {
            _upSent = true;
            Guard((_up, e), static s => s._up.OnPointerUp(s.e));
        }
    }

    // Runs every frame of a drag: a static call over a tuple captures nothing, so nothing is allocated.
    private static void Drag(IDragHandler drag, PointerEvent e) => Guard((drag, e), static s => s.drag.OnDrag(s.e));

    private void Release(PointerEvent e)
    {
        _pressed = false;
        e.Target ??= Raycast(e.Position);
        if (!_upSent && _up != null && Alive(_up)) Guard((_up, e), static s => s._up.OnPointerUp(s.e));
        if (!_dragging && _click != null && Alive(_click) && IsSelfOrAncestor(((Feature)_click).Owner, e.Target))
            Guard((_click, e), static s => s._click.OnPointerClick(s.e));
        if (_dragging && _drag != null && Alive(_drag)) Guard((_drag, e), static s => s._drag.OnEndDrag(s.e));
        _dragging = false;
        e.IsDragging = false;
        _down = null;
        _up = null;
        _click = null;
        _drag = null;
    }

    /// <summary>
    /// Escape pressed while no control takes the keyboard: the desktop's back key, as a phone's back
    /// key would close what is on top. Raised once for each press.
    /// </summary>
    public event Action? BackPressed;

    private void RouteKeyboard(InputState input)
    {
        if (input.Typed.Count == 0 && input.Keys.Count == 0) return;
        // A selected field takes every key: its Escape leaves the field, as a phone's first back press hides the keyboard.
        if (Selected is IKeyboardHandler keyboard && Alive(Selected))
        {
            Type(keyboard, input);
            return;
        }
        for (var i = 0; i < input.Keys.Count; i++)
            if (input.Keys[i] == Key.Escape && BackPressed is { } back) Guard(back, static b => b());
    }

    private static void Type(IKeyboardHandler keyboard, InputState input) => Guard((keyboard, input), static s => s.keyboard.OnKeyboard(s.input));

    private void DropDeadSelection()
    {
        if (Selected is Feature f && !f.IsActive) Select(null);
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject? of)
    {
        for (var o = of; o != null; o = o.Parent)
            if (o == candidate) return true;
        return false;
    }

    private static bool Alive(object handler) => handler is not Feature f || f.IsActive;

    private static void Guard<T>(T state, Action<T> call)
    {
        try
        {
            call(state);
        }
        catch (Exception e)
        {
            Log.Error($"UI handler failed: {e}");
        }
    }
}
