using TapTree.Sdks.Presentation;

namespace TapTree.Sdks.Orchard;

/// <summary>
/// A banner for one ad unit, anchored at the top or bottom of the safe area. Like the real thing it
/// appears as soon as an ad has loaded unless it was hidden; <see cref="Hide"/> and <see cref="Show"/>
/// may be called from any thread. Events arrive on the network's worker thread.
/// </summary>
public sealed class BannerView
{
    private readonly BannerSlot _slot;
    private volatile bool _destroyed;
    private volatile bool _loading;

    public BannerView(string unitId, AdSize size, AdPosition position)
    {
        UnitId = unitId ?? "";
        Size = size;
        _slot = new BannerSlot(OrchardAds.NetworkName, size.Width, size.Height,
            position == AdPosition.Top ? BannerEdge.Top : BannerEdge.Bottom, OrchardTestUnits.IsTestUnit(UnitId));
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;

    /// <summary>On screen now: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => !_destroyed && _slot.IsVisible;

    public void Load(AdRequest request)
    {
        if (_destroyed) return;
        if (_loading)
        {
            OrchardAds.Dispatcher.Post(() => FailedToLoad?.Invoke(this, new AdErrorEventArgs("The banner is already loading.")));
            return;
        }
        _loading = true;
        OrchardAds.Answer(UnitId,
            () =>
            {
                _loading = false;
                if (_destroyed) return;
                _slot.Creative = OrchardAds.NextCreative();
                _slot.HasContent = true;
                SdkOverlay.AddBanner(_slot);
                Loaded?.Invoke(this, EventArgs.Empty);
            },
            message =>
            {
                _loading = false;
                if (_destroyed) return;
                FailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
            });
    }

    public void Show()
    {
        if (!_destroyed) _slot.Hidden = false;
    }

    public void Hide() => _slot.Hidden = true;

    public void Destroy()
    {
        _destroyed = true;
        SdkOverlay.RemoveBanner(_slot);
    }
}
