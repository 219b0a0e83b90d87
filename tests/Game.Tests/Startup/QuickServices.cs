using TapTree.Sdks.Grove;
using TapTree.Sdks.Orchard;

namespace TapTree.Game.Tests.Startup;

/// <summary>
/// Networks that answer at once, so tests wait for the game, not for the stand-ins. They are the
/// current run's settings: use them once the test's rig (and with it its run) is made.
/// </summary>
public static class QuickServices
{
    public static void Use()
    {
        OrchardAds.Settings = new OrchardSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
        GroveAds.Settings = new GroveSettings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero };
    }
}
