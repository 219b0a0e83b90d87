using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// Calls <see cref="OnClick"/> when pressed and released over it. While held it shrinks to
/// <see cref="PressedScale"/> and darkens; while the pointer is over it, it lightens and its shadow
/// spreads into a soft glow; when not <see cref="Interactable"/> it greys out its image and ignores
/// the pointer (still blocking what lies below). The amounts come from <see cref="UiSkin.Current"/>.
/// </summary>
public sealed class Button : UiElement, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISelectable,
    IPointerEnterHandler, IPointerExitHandler
{
    private readonly Rgba _pressedTint = UiSkin.Current.PressedTint;
    private readonly float _hoverLighten = UiSkin.Current.HoverLighten;
    private readonly float _hoverGlow = UiSkin.Current.HoverGlow;
    private bool _interactable = true;
    private bool _held;
    private bool _hovered;
    private float _appliedScale = 1f;

    public Button() => RaycastTarget = true;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _held = _hovered = false;
            ApplyLook();
        }
    }

    public float PressedScale { get; set; } = UiSkin.Current.PressedScale;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed => _held;

    /// <summary>The pointer is over it (and it can be used).</summary>
    public bool IsHovered => _hovered;

    /// <summary>The image the button colours; the one on its own object by default.</summary>
    public Image? TargetImage { get; set; }

    /// <summary>Clicks the button from code, as the player would.</summary>
    public void Click()
    {
        if (_interactable && IsActive) OnClick.Invoke();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        _held = true;
        ApplyLook();
    }

    public void OnPointerUp(PointerEvent e)
    {
        _held = false;
        ApplyLook();
    }

    public void OnPointerClick(PointerEvent e) => Click();

    public void OnPointerEnter(PointerEvent e)
    {
        _hovered = _interactable;
        ApplyLook();
    }

    public void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        ApplyLook();
    }

    public void OnSelect() { }

    public void OnDeselect() { }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ApplyLook();
    }

    protected internal override void OnDeactivated()
    {
        _held = _hovered = false;
        ApplyLook();
    }

    private void ApplyLook()
    {
        if (Owner == null) return;
        var image = TargetImage ?? Owner.GetFeature<Image>();
        if (image != null)
        {
            image.Greyed = !_interactable;
            image.Tint = _held ? _pressedTint : Rgba.White;
            var hover = _hovered && !_held;
            image.Lighten = hover ? _hoverLighten : 0;
            image.Glow = hover ? _hoverGlow : 0;
        }
        // Scale multiplicatively so the feedback composes with whatever scale the object has.
        var target = _held ? PressedScale : 1f;
        if (MathF.Abs(target - _appliedScale) < 1e-6f) return;
        Owner.LocalScale = Owner.LocalScale / _appliedScale * target;
        _appliedScale = target;
    }
}
