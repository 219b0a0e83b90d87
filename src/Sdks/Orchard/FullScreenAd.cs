using TapTree.Sdks.Presentation;

namespace TapTree.Sdks.Orchard;

/// <summary>
/// What rewarded videos and interstitials share: one ad unit, loaded, shown once over the whole
/// window, loadable again once it has closed. Events arrive on the network's worker thread.
/// </summary>
public abstract class FullScreenAd
{
    private volatile AdState _state = AdState.Idle;

    private protected FullScreenAd(string unitId) => UnitId = unitId ?? "";

    public string UnitId { get; }

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opened;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler? Closed;

    /// <summary>Which made-up advertiser the loaded ad is for.</summary>
    private protected int Creative { get; private set; }

    private protected bool IsTestUnit => OrchardTestUnits.IsTestUnit(UnitId);

    private protected bool IsDestroyed => _state == AdState.Destroyed;

    public bool IsLoaded() => _state == AdState.Loaded;

    public void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        if (_state is AdState.Loading or AdState.Showing)
        {
            Raise(() => FailedToLoad?.Invoke(this, new AdErrorEventArgs("The ad is already loading or showing.")));
            return;
        }
        _state = AdState.Loading;
        OrchardAds.Answer(UnitId,
            () =>
            {
                if (IsDestroyed) return;
                Creative = OrchardAds.NextCreative();
                _state = AdState.Loaded;
                Loaded?.Invoke(this, EventArgs.Empty);
            },
            message =>
            {
                if (IsDestroyed) return;
                _state = AdState.Idle;
                FailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
            });
    }

    /// <summary>Shows the loaded ad; call it from the main loop.</summary>
    public void Show()
    {
        if (_state != AdState.Loaded)
        {
            if (!IsDestroyed) Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs("The ad is not ready to be shown.")));
            return;
        }
        var screen = MakeScreen();
        screen.Closed = () =>
        {
            if (!IsDestroyed) _state = AdState.Idle;
            Raise(() => Closed?.Invoke(this, EventArgs.Empty));
        };
        if (!SdkOverlay.Show(screen))
        {
            Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs("There is no window to show the ad in.")));
            return;
        }
        _state = AdState.Showing;
        Raise(() => Opened?.Invoke(this, EventArgs.Empty));
    }

    private protected abstract SdkScreen MakeScreen();

    /// <summary>
    /// Releases the ad: pending load answers are dropped. An ad on screen stays until the player
    /// closes it, and that close is still reported.
    /// </summary>
    private protected void MarkDestroyed() => _state = AdState.Destroyed;

    private protected static void Raise(Action raise) => OrchardAds.Dispatcher.Post(raise);
}
