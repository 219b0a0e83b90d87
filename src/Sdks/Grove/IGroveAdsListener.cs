namespace TapTree.Sdks.Grove;

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What Grove Ads tells its listeners, on the network's worker thread.</summary>
public interface IGroveAdsListener
{
    /// <summary>A placement has an ad ready to show.</summary>
    void OnGroveAdsReady(string placementId);

    /// <summary>Something went wrong: a failed load, a show that could not happen, a bad set-up.</summary>
    void OnGroveAdsDidError(string message);

    void OnGroveAdsDidStart(string placementId);

    /// <summary>A shown ad went away: watched to the end, skipped by the player, or not shown at all.</summary>
    void OnGroveAdsDidFinish(string placementId, ShowResult result);
}
