/*
 * Hands native ads to the app as plain text parts instead of drawing them. A load goes through
 * OrchardAds.Answer, which waits out the latency and then runs at most one callback: one builds a
 * NativeAd and raises Loaded, the other raises FailedToLoad. Both events arrive on the
 * dispatcher's thread, so handlers must pass on work meant for the main loop.
 */
namespace TapTree.Sdks.Orchard;

/// <summary>The parts of a native ad, for the app to lay out itself.</summary>
public sealed class NativeAd
{
    internal NativeAd(string headline, string body, string callToAction, string advertiser, bool test)
    {
        Headline = headline;
        Body = body;
        CallToAction = callToAction;
        Advertiser = advertiser;
        IsTest = test;
    }

    public string Headline { get; }
    public string Body { get; }
    public string CallToAction { get; }
    public string Advertiser { get; }
    public bool IsTest { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Only sets the flag: the texts stay readable, and the app takes the ad off its own layout.
    /// </summary>
    public void Destroy() => IsDestroyed = true;
}

public enum NativeAdKind { Unified }

/// <summary>Loads native ads of one kind for one ad unit; each load gives one ad or a failure.</summary>
public sealed class NativeAdLoader
{
    public NativeAdLoader(string unitId, NativeAdKind kind = NativeAdKind.Unified)
    {
        UnitId = unitId ?? "";
        Kind = kind;
    }

    public string UnitId { get; }

    public NativeAdKind Kind { get; }

    public event EventHandler<NativeAdEventArgs>? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;

    /// <summary>
    /// Overlapping calls are answered separately, and OrchardAds.Shutdown silently drops pending
    /// ones.
    /// </summary>
    public void Load(AdRequest request) =>
        OrchardAds.Answer(UnitId,
            () =>
            {
                var creative = OrchardAds.NextCreative();
                var ad = new NativeAd(Presentation.AdArt.Headline(creative), "Tap to find out more.", "Install",
                    OrchardAds.NetworkName, OrchardTestUnits.IsTestUnit(UnitId));
                Loaded?.Invoke(this, new NativeAdEventArgs(ad));
            },
            message => FailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));
}
