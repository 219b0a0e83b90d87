using TapTree.Engine.Routines;

namespace KorSDK;

/// <summary>The ad mediation's remote configuration.</summary>
public sealed partial class Kor
{
    /// <summary>
    /// The providers to rotate and the default one, as the back end configures them. The reply, or
    /// null when none came, goes to <paramref name="callback"/> as it is.
    /// </summary>
    public Routine? GetAds(Action<ReqContainer<ReqAds>?>? callback) => Post(WirePaths.SwitchAds, null, callback);
}
