using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Panels;

/// <summary>Asks the player to rate the game; going to the store page is remembered so the offer stops.</summary>
public sealed class RateMePanel : IPopup
{
    public const string RateMeKey = "RateMe";
    public const string StoreAddress = "market://details?id=";

    private bool _answered;

    public override Task ApplyTemplate(object? template) => Task.CompletedTask;

    /// <summary>Remembers the rating and opens the game's store page.</summary>
    public void RateMe()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        if (_answered) return;
        ArchiveService.Instance?.SetInt(RateMeKey, 1);
        AddressOpener.Open(StoreAddress + AppInfo.Identifier);
        Answer();
    }

    public void Close()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        Answer();
    }

    protected internal override void OnShow()
    {
    }

    protected internal override void OnHide()
    {
    }

    private void Answer()
    {
        if (_answered) return;
        _answered = true;
        Submit(null);
    }
}
