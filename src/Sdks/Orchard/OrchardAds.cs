using TapTree.Engine.Platform;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Shared;

namespace TapTree.Sdks.Orchard;

/// <summary>
/// Orchard Ads, the unit-based ad network: each ad is an object made for an ad-unit id that loads,
/// reports and shows on its own. Events arrive on the network's worker thread.
/// </summary>
public static class OrchardAds
{
    public const string NetworkName = "Orchard Ads";

    private static volatile string? _applicationId;
    private static volatile bool _initializing;
    private static int _creative;
    private static int _generation;

    public static OrchardSettings Settings { get; set; } = new();

    internal static SdkDispatcher Dispatcher { get; } = new("Orchard Ads events");

    internal static FillDecider Fill { get; } = new();

    /// <summary>The application id given to <see cref="Initialize"/>, once initialisation has finished.</summary>
    public static string? ApplicationId => _applicationId;

    public static bool IsInitialized => _applicationId != null;

    /// <summary>
    /// Starts the network for an application. Loads are answered once it has finished; a load that
    /// has waited <see cref="OrchardSettings.InitWait"/> for a start that never came fails. An empty id
    /// is refused, as the real thing refuses to start without one.
    /// </summary>
    public static void Initialize(string applicationId, Action<bool>? done = null)
    {
        if (string.IsNullOrWhiteSpace(applicationId))
        {
            Log.Error($"{NetworkName}: an application id is required; the network stays off");
            Dispatcher.Post(() => done?.Invoke(false));
            return;
        }
        _initializing = true;
        Dispatcher.Post(() =>
        {
            _applicationId = applicationId;
            _initializing = false;
            Log.Info($"{NetworkName}: initialised for {applicationId}");
            done?.Invoke(true);
        }, Settings.InitLatency);
    }

    /// <summary>Forgets the initialisation, as a fresh start of the application would.</summary>
    public static void Shutdown()
    {
        _applicationId = null;
        _initializing = false;
        // Answers still pending belong to the run that ended.
        Interlocked.Increment(ref _generation);
        Fill.Reset();
    }

    /// <summary>The device's display density factor.</summary>
    public static float GetDeviceScale() => SdkOverlay.DisplayDensity;

    internal static int NextCreative() => Interlocked.Increment(ref _creative);

    /// <summary>Answers a load after the network's latency: null message when filled.</summary>
    internal static void Answer(string unitId, Action filled, Action<string> failed)
    {
        var waitUntil = Environment.TickCount64 + (long)Settings.InitWait.TotalMilliseconds;
        var generation = Volatile.Read(ref _generation);
        Dispatcher.Post(() => Decide(unitId, generation, waitUntil, filled, failed), Settings.LoadLatency);
    }

    private static void Decide(string unitId, int generation, long waitUntil, Action filled, Action<string> failed)
    {
        if (generation != Volatile.Read(ref _generation)) return;
        // Like the real thing, a load made before the start waits for it, for a while.
        if (!IsInitialized && (_initializing || Environment.TickCount64 < waitUntil))
        {
            Dispatcher.Post(() => Decide(unitId, generation, waitUntil, filled, failed), TimeSpan.FromMilliseconds(20));
            return;
        }
        var message = string.IsNullOrEmpty(unitId) ? "The ad unit id is empty."
                : !IsInitialized ? "Orchard Ads is not initialised."
                : Fill.Decide(Settings, OrchardTestUnits.IsTestUnit(unitId));
        if (message == null) filled();
        else failed(message);
    }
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
