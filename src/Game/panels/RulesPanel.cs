/*
 * Closes on request without returning a value; the flag set before Submit lets repeated presses
 * play the sound again but submit only once.
 */
using Loom;

namespace TapTree.Game.Panels;

/// <summary>How cash rewards work; the text lives in the template.</summary>
public sealed class RulesPanel : IPopup
{
    private bool _closed;

    public override Task ApplyTemplate(object? template) => Task.CompletedTask;

    public void Close()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        if (_closed) return;
        _closed = true;
        Submit(null);
    }

    protected internal override void OnShow()
    {
    }

    protected internal override void OnHide()
    {
    }
}
