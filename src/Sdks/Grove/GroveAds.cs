using TapTree.Engine.Hosting;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Shared;

namespace TapTree.Sdks.Grove;

/// <summary>
/// Grove Ads, the placement-based ad network: once initialised it loads the placements it is asked
/// about by itself, reloads them after each show and retries failed loads, and tells its listeners.
/// A shown placement plays a video the player may skip after a few seconds. Events arrive on the
/// network's worker thread. Call <see cref="Show"/> from the main loop.
/// </summary>
public static class GroveAds
{
    public const string NetworkName = "Grove Ads";

    internal static SdkDispatcher Dispatcher { get; } = new("Grove Ads events");

    internal static GroveRun Run => RunContext.Current.Local<GroveRun>();

    public static GroveSettings Settings
    {
        get => Run.Settings;
        set => Run.Settings = value;
    }

    public static string? GameId => Run.GameId;

    public static bool TestMode => Run.TestMode;

    public static bool IsInitialized => Run.IsInitialized;

    public static void Initialize(string gameId, bool testMode) => Run.Initialize(gameId, testMode);

    /// <summary>Forgets everything, as a fresh start of the application would.</summary>
    public static void Shutdown() => Run.Shutdown();

    public static void AddListener(IGroveAdsListener listener) => Run.AddListener(listener);

    public static void RemoveListener(IGroveAdsListener listener) => Run.RemoveListener(listener);

    /// <summary>Whether the placement can be shown now; asking about a new placement starts loading it.</summary>
    public static bool IsReady(string placementId) => Run.IsReady(placementId);

    public static void Show(string placementId) => Run.Show(placementId);
}

/// <summary>Settings of Grove Ads.</summary>
public sealed class GroveSettings : AdNetworkSettings
{
    public TimeSpan InitLatency { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>How long the network waits before it tries a failed placement again by itself.</summary>
    public TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(10);
}
