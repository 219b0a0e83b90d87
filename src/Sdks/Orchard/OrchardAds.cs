using TapTree.Engine.Hosting;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Shared;

namespace TapTree.Sdks.Orchard;

/// <summary>
/// Orchard Ads, the unit-based ad network: each ad is an object made for an ad-unit id that loads,
/// reports and shows on its own. Events arrive on the network's worker thread. What it knows is the
/// current run's (<see cref="RunContext"/>).
/// </summary>
public static class OrchardAds
{
    public const string NetworkName = "Orchard Ads";

    public static OrchardSettings Settings
    {
        get => Run.Settings;
        set => Run.Settings = value;
    }

    internal static SdkDispatcher Dispatcher { get; } = new("Orchard Ads events");

    /// <summary>The application id given to <see cref="Initialize"/>, once initialisation has finished.</summary>
    public static string? ApplicationId => Run.ApplicationId;

    public static bool IsInitialized => Run.IsInitialized;

    private static OrchardRun Run => RunContext.Current.Local<OrchardRun>();

    /// <summary>
    /// Starts the network for an application. Loads are answered once it has finished; a load that
    /// has waited <see cref="OrchardSettings.InitWait"/> for a start that never came fails. An empty id
    /// is refused, as the real thing refuses to start without one.
    /// </summary>
    public static void Initialize(string applicationId, Action<bool>? done = null) => Run.Initialize(applicationId, done);

    /// <summary>Forgets the initialisation, as a fresh start of the application would.</summary>
    public static void Shutdown() => Run.Shutdown();

    /// <summary>The device's display density factor.</summary>
    public static float GetDeviceScale() => SdkOverlay.DisplayDensity;

    internal static int NextCreative() => Run.NextCreative();

    /// <summary>Answers a load after the network's latency: null message when filled.</summary>
    internal static void Answer(string unitId, Action filled, Action<string> failed) => Run.Answer(unitId, filled, failed);
}

/// <summary>Settings of Orchard Ads.</summary>
public sealed class OrchardSettings : AdNetworkSettings
{
    public TimeSpan InitLatency { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>How long a load waits for the network to be started before it fails.</summary>
    public TimeSpan InitWait { get; set; } = TimeSpan.FromSeconds(10);

    public string RewardType { get; set; } = "Reward";

    public double RewardAmount { get; set; } = 1;
}
