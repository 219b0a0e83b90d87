using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Screens;

/// <summary>
/// The main screen's sound switch: a tap mutes or unmutes music and effects together, and the icon
/// shows which it is (a speaker with waves, or crossed out). The choice is kept for the next start.
/// </summary>
public sealed class SoundButton : Feature
{
    public IconView? _Icon;

    private Button? _Button;

    protected override void OnCreated()
    {
        _Button = Owner.GetFeature<Button>();
        _Button?.OnClick.AddListener(Toggle);
    }

    protected override void OnFirstFrame() => ShowState();

    protected override void OnDestroyed() => _Button?.OnClick.RemoveListener(Toggle);

    /// <summary>The icon as the service has it.</summary>
    public bool ShowsMuted => _Icon?.Kind == IconKind.SoundOff;

    private void Toggle()
    {
        if (AudioService.Instance is not { } audio) return;
        audio.SetMuted(!audio.IsMuted);
        if (!audio.IsMuted) audio.PlaySFX(Sounds.Button);
        ShowState();
    }

    private void ShowState()
    {
        if (_Icon != null) _Icon.Kind = AudioService.Instance?.IsMuted == true ? IconKind.SoundOff : IconKind.SoundOn;
    }
}
