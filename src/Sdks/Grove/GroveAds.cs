using TapTree.Engine.Platform;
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

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Placement> Placements = new(StringComparer.Ordinal);
    private static IGroveAdsListener[] _listeners = [];
    private static int _creative;
    private static int _generation;

    public static GroveSettings Settings { get; set; } = new();

    internal static SdkDispatcher Dispatcher { get; } = new("Grove Ads events");

    private static FillDecider Fill { get; } = new();

    public static string? GameId { get; private set; }

    public static bool TestMode { get; private set; }

    public static bool IsInitialized { get; private set; }

    public static void Initialize(string gameId, bool testMode)
    {
        int generation;
        lock (Gate)
        {
            GameId = gameId;
            TestMode = testMode;
            generation = _generation;
        }
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Dispatcher.Post(() => Notify(l => l.OnGroveAdsDidError("Initialisation failed: the game id is empty.")));
            return;
        }
        Dispatcher.Post(() =>
        {
            string[] known;
            lock (Gate)
            {
                if (generation != _generation) return;
                IsInitialized = true;
                known = Placements.Keys.ToArray();
            }
            Log.Info($"{NetworkName}: initialised for game {gameId}{(testMode ? " in test mode" : "")}");
            foreach (var id in known) LoadIfIdle(id);
        }, Settings.InitLatency);
    }

    /// <summary>Forgets everything, as a fresh start of the application would.</summary>
    public static void Shutdown()
    {
        lock (Gate)
        {
            _generation++;
            IsInitialized = false;
            GameId = null;
            TestMode = false;
            foreach (var p in Placements.Values) SdkOverlay.RemoveBanner(p.Banner);
            Placements.Clear();
            GroveBanner.Forget();
            Fill.Reset();
            _listeners = [];
        }
    }

    public static void AddListener(IGroveAdsListener listener)
    {
        lock (Gate)
            if (!_listeners.Contains(listener)) _listeners = [.. _listeners, listener];
    }

    public static void RemoveListener(IGroveAdsListener listener)
    {
        lock (Gate) _listeners = _listeners.Where(l => l != listener).ToArray();
    }

    /// <summary>Whether the placement can be shown now; asking about a new placement starts loading it.</summary>
    public static bool IsReady(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return false;
        bool ready;
        lock (Gate) ready = Get(placementId).State == PlacementState.Ready;
        if (!ready) LoadIfIdle(placementId);
        return ready;
    }

    public static void Show(string placementId)
    {
        Placement? placement;
        lock (Gate)
        {
            placement = string.IsNullOrEmpty(placementId) ? null : Get(placementId);
            if (placement?.State != PlacementState.Ready) placement = null;
        }
        if (placement == null)
        {
            NotShown(placementId, "is not ready");
            return;
        }
        var settings = Settings;
        var screen = new VideoAdScreen(NetworkName, TestMode, settings.VideoSeconds, settings.VideoClosableAfter, placement.Creative);
        screen.Closed = () =>
        {
            var result = screen.RewardEarned ? ShowResult.Finished : ShowResult.Skipped;
            lock (Gate) placement.State = PlacementState.Idle;
            Dispatcher.Post(() => Notify(l => l.OnGroveAdsDidFinish(placementId, result)));
            LoadIfIdle(placementId);
        };
        if (!SdkOverlay.Show(screen))
        {
            NotShown(placementId, "cannot be shown: there is no window");
            return;
        }
        lock (Gate) placement.State = PlacementState.Showing;
        Dispatcher.Post(() => Notify(l => l.OnGroveAdsDidStart(placementId)));
    }

    private static void NotShown(string placementId, string why)
    {
        Dispatcher.Post(() =>
        {
            Notify(l => l.OnGroveAdsDidError($"Placement '{placementId}' {why}."));
            Notify(l => l.OnGroveAdsDidFinish(placementId, ShowResult.Failed));
        });
    }

    internal static Placement Get(string placementId)
    {
        if (!Placements.TryGetValue(placementId, out var p))
            Placements[placementId] = p = new Placement(placementId);
        return p;
    }

    private static void LoadIfIdle(string placementId)
    {
        int generation;
        lock (Gate)
        {
            var p = Get(placementId);
            if (!IsInitialized || p.State != PlacementState.Idle) return;
            p.State = PlacementState.Loading;
            generation = _generation;
        }
        Dispatcher.Post(() =>
        {
            var message = Fill.Decide(Settings, TestMode);
            bool showBanner;
            lock (Gate)
            {
                if (generation != _generation) return;
                var p = Get(placementId);
                if (message != null)
                {
                    p.State = PlacementState.Idle;
                    showBanner = false;
                }
                else
                {
                    p.State = PlacementState.Ready;
                    p.Creative = Interlocked.Increment(ref _creative);
                    p.Banner.Creative = p.Creative;
                    showBanner = p.BannerWanted;
                }
            }
            if (message != null)
            {
                Notify(l => l.OnGroveAdsDidError($"Placement '{placementId}' failed to load: {message}"));
                Dispatcher.Post(() => LoadIfIdle(placementId), Settings.RetryAfter);
                return;
            }
            if (showBanner) GroveBanner.Display(placementId);
            Notify(l => l.OnGroveAdsReady(placementId));
        }, Settings.LoadLatency);
    }

    private static void Notify(Action<IGroveAdsListener> call)
    {
        IGroveAdsListener[] listeners;
        lock (Gate) listeners = _listeners;
        foreach (var l in listeners)
        {
            try
            {
                call(l);
            }
            catch (Exception e)
            {
                Log.Error($"{NetworkName}: a listener failed: {e}");
            }
        }
    }

    internal static object Lock => Gate;

    internal enum PlacementState { Idle, Loading, Ready, Showing }

    internal sealed class Placement(string id)
    {
        public string Id { get; } = id;
        public PlacementState State { get; set; }
        public int Creative { get; set; }
        public bool BannerWanted { get; set; }
        public BannerSlot Banner { get; } = new(NetworkName, 320, 50, BannerEdge.Bottom, false);
    }
}

/// <summary>Settings of Grove Ads.</summary>
public sealed class GroveSettings : AdNetworkSettings
{
    public TimeSpan InitLatency { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>How long the network waits before it tries a failed placement again by itself.</summary>
    public TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(10);
}
