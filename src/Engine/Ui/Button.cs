using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// Calls <see cref="OnClick"/> when pressed and released over it. While held it shrinks to
/// <see cref="PressedScale"/> and darkens; when not <see cref="Interactable"/> it greys out its image
/// and ignores the pointer (still blocking what lies below).
/// </summary>
public sealed class Button : UiElement, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISelectable
{
    private static readonly Rgba PressedTint = new(225, 225, 225);
    private bool _interactable = true;
    private bool _held;
    private float _appliedScale = 1f;

    public Button() => RaycastTarget = true;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _held = false;
            ApplyLook();
        }
    }

    public float PressedScale { get; set; } = Palette.PressedScale;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed => _held;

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

    public void OnSelect() { }

    public void OnDeselect() { }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ApplyLook();
    }

    protected internal override void OnDeactivated()
    {
        _held = false;
        ApplyLook();
    }

    private void ApplyLook()
    {
        if (Owner == null) return;
        var image = TargetImage ?? Owner.GetFeature<Image>();
        if (image != null)
        {
            image.Greyed = !_interactable;
            image.Tint = _held ? PressedTint : Rgba.White;
        }
        // Scale multiplicatively so the feedback composes with whatever scale the object has.
        var target = _held ? PressedScale : 1f;
        if (MathF.Abs(target - _appliedScale) < 1e-6f) return;
        Owner.LocalScale = Owner.LocalScale / _appliedScale * target;
        _appliedScale = target;
    }
}
