using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Tweens;

namespace Loom;

/// <summary>
/// The base of every panel opened through <see cref="PopupService"/>. A panel fills itself from the
/// template value it is opened with, is shown with an entry effect when it becomes the head of the
/// stack, and answers its opener once with <see cref="Submit"/>.
/// </summary>
/// <remarks>
/// y points down on our canvas: "above" is a smaller y. The default effects move only
/// <see cref="_Panel"/>, the visible content; a panel without one shows and hides without moving.
/// </remarks>
public abstract partial class IPopup : Feature
{
    private const float ShowRise = 150f;
    private const float HideRise = 250f;

    public readonly EventCenter eventCenter = new();

    /// <summary>The visible content, assigned by the panel's template.</summary>
    public SceneObject? _Panel;

    private bool _submitted;

    /// <summary>The last <see cref="ApplyTemplate"/> result; the default show effect waits for it.</summary>
    public Task ApplyTemplateTask { get; private set; } = Task.CompletedTask;

    /// <summary>The request that opened this panel, completed by the first submit.</summary>
    internal TaskCompletionSource<object?>? Request { get; set; }

    /// <summary>
    /// Seconds from the start of its entry during which the panel takes no press (its entry included).
    /// A panel that can open while the player is tapping away sets it, so taps meant for what was under
    /// the finger never press its buttons.
    /// </summary>
    public virtual float EntryGuardSeconds => 0f;

    /// <summary>Fills the panel from the value given to Pop or PopTop; its task must end before the content shows.</summary>
    public abstract Task ApplyTemplate(object? template);

    /// <summary>Called after the show effect has finished.</summary>
    protected internal abstract void OnShow();

    /// <summary>Called after the hide effect has finished, before the panel's object is deactivated.</summary>
    protected internal abstract void OnHide();

    /// <summary>Waits for the template, then brings the content down from 150 units above in 0.4 s.</summary>
    public virtual async Task ShowEffect()
    {
        await ApplyTemplateTask;
        if (_Panel == null) return;
        _Panel.SetActive(true);
        var rest = _Panel.LocalPosition;
        _Panel.LocalPosition = rest + new Vector2(0f, -ShowRise);
        await _Panel.MoveLocal(rest, 0.4f).WithEasing(Easing.OutBack).Finished;
    }

    /// <summary>Lifts the content 250 units in 0.3 s, then puts it back at rest, hidden.</summary>
    public virtual async Task HideEffect()
    {
        if (_Panel == null) return;
        var content = _Panel;
        var up = new Vector2(0f, -HideRise);
        await content.MoveLocal(content.LocalPosition + up, 0.3f).WithEasing(Easing.InBack).Finished;
        content.LocalPosition -= up;
        content.SetActive(false);
    }

    /// <summary>Answers the opener. A panel answers once: a second submit is refused and changes nothing.</summary>
    public void Submit(object? result)
    {
        if (_submitted) throw new InvalidOperationException($"{GetType().Name} has already submitted");
        _submitted = true;
        eventCenter.Emit(new SubmitEvent(result));
    }

    public void On(Action<SubmitEvent> handler) => eventCenter.On(handler);

    public void CallApplyTemplate(object? template) => ApplyTemplateTask = ApplyTemplate(template);

    protected override void OnCreated() => HideContent();

    /// <summary>The content stays hidden until the show effect; also applied once the copy is complete.</summary>
    internal void HideContent() => _Panel?.SetActive(false);
}
