using TapTree.Sdks.Presentation;

namespace TapTree.Sdks.Orchard;

/// <summary>
/// A rewarded video for one ad unit. Load it, wait for <see cref="FullScreenAd.Loaded"/>, show it
/// once: the player earns the reward by watching to the end (<see cref="RewardEarned"/>, then
/// <see cref="FullScreenAd.Closed"/>) or closes it early (<see cref="FullScreenAd.Closed"/> only).
/// Events arrive on the network's worker thread, in order.
/// </summary>
public sealed class RewardedAd(string unitId) : FullScreenAd(unitId)
{
    public event EventHandler<RewardEventArgs>? RewardEarned;

    private protected override SdkScreen MakeScreen()
    {
        var settings = OrchardAds.Settings;
        var reward = new RewardEventArgs(settings.RewardType, settings.RewardAmount);
        return new VideoAdScreen(OrchardAds.NetworkName, IsTestUnit, settings.VideoSeconds, settings.VideoClosableAfter, Creative)
        {
            Rewarded = () => Raise(() => RewardEarned?.Invoke(this, reward)),
        };
    }
}
