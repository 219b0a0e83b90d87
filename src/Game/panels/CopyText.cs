using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>A button that copies the text of <see cref="Tatget"/> (a label or a text input) to the clipboard.</summary>
public sealed class CopyText : Feature
{
    public SceneObject? Tatget;

    private Button? _button;

    protected override void OnCreated() => Hook();

    // Also on the first frame: a builder may add the button after this component.
    protected override void OnFirstFrame() => Hook();

    protected override void OnDestroyed() => _button?.OnClick.RemoveListener(OnClick);

    /// <summary>Copies the target of the pressed button: the one the interface has selected.</summary>
    public void OnClick()
    {
        var pressed = UiSystem.For(Stage).Selected as Feature;
        var target = pressed?.Owner.GetFeature<CopyText>()?.Tatget;
        var text = Read(target);
        if (text == null) return;
        if (text != "") Clipboard.Text = text;
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        ToastManager.Instance?.Show(InviteTexts.Copied);
    }

    /// <summary>The target's label text, else its input's text; null when it has neither.</summary>
    private static string? Read(SceneObject? target)
    {
        if (target?.GetFeature<Label>() is { } label) return label.Text ?? "";
        if (target?.GetFeature<TextInput>() is { } input) return input.Text ?? "";
        return null;
    }

    private void Hook()
    {
        if (_button != null) return;
        _button = Owner.GetFeature<Button>();
        _button?.OnClick.AddListener(OnClick);
    }
}
