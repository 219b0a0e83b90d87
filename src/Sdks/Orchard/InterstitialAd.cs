using TapTree.Sdks.Presentation;

namespace TapTree.Sdks.Orchard;

/// <summary>A full-window interstitial for one ad unit; the player can close it after a few seconds.</summary>
public sealed class InterstitialAd(string unitId) : FullScreenAd(unitId)
{
    private protected override SdkScreen MakeScreen() =>
        new InterstitialAdScreen(OrchardAds.NetworkName, IsTestUnit, OrchardAds.Settings.InterstitialClosableAfter, Creative);

    /// <inheritdoc cref="FullScreenAd.MarkDestroyed"/>
    public void Destroy() => MarkDestroyed();
}
