/*
 * Moves each placement through idle, loading, ready and showing, then back to idle, and tells
 * listeners about it through the dispatcher. A request for an unknown placement registers it;
 * LoadIfIdle then starts the load, or leaves it to Initialize when the network has not started
 * yet. Gate guards the placements, the listener array and the shown banner, and listeners are
 * called after it is released. Shutdown raises a generation number, so a start or load posted
 * before it finds a different number and drops its result.
 */
using TapTree.Engine.Platform;
using TapTree.Sdks.Presentation;
using TapTree.Sdks.Shared;

namespace TapTree.Sdks.Grove;

/// <summary>
/// What Grove Ads knows in one run of the application: its placements, listeners, banner and
/// settings. <see cref="GroveAds"/> and <see cref="GroveBanner"/> reach the current run's; work the
/// network's thread does later stays with the run that asked for it.
/// </summary>
internal sealed class GroveRun
{
    private readonly object Gate = new();
    /// <summary>
    /// Keys compare ordinally, so ids that differ only in case are separate placements.
    /// </summary>
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole and never changed in place, which lets Notify walk a snapshot without
    /// holding Gate.
    /// </summary>
    private IGroveAdsListener[] _listeners = [];
    private int _creative;
    /// <summary>
    /// Delayed work captures this number and compares it when it runs; a mismatch means Shutdown
    /// came in between.
    /// </summary>
    private int _generation;
    private GroveBannerPosition _bannerPosition = GroveBannerPosition.BottomCenter;
    private string? _shownBanner;

    public GroveSettings Settings { get; set; } = new();

    private FillDecider Fill { get; } = new();

    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// The game id and test mode are visible at once, but IsInitialized turns true only after
    /// InitLatency. A blank id is reported as an error and starts nothing.
    /// </summary>
    public void Initialize(string gameId, bool testMode)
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
            GroveAds.Dispatcher.Post(() => Notify(l => l.OnGroveAdsDidError("Initialisation failed: the game id is empty.")));
            return;
        }
        GroveAds.Dispatcher.Post(() =>
        {
            string[] known;
            lock (Gate)
            {
                if (generation != _generation) return;
                IsInitialized = true;
                // Copied under Gate because LoadIfIdle takes the lock itself and other threads may
                // add placements during the loop. These are the ids asked about before the start,
                // whose loads were turned away then.
                known = _placements.Keys.ToArray();
            }
            Log.Info($"{GroveAds.NetworkName}: initialised for game {gameId}{(testMode ? " in test mode" : "")}");
            foreach (var id in known) LoadIfIdle(id);
        }, Settings.InitLatency);
    }

    /// <summary>Forgets everything, as a fresh start of the application would.</summary>
    public void Shutdown()
    {
        // Settings, the banner position and the creative counter keep their values. Banners leave
        // the overlay before the placements are cleared, since the placements hold the only
        // references to them here.
        lock (Gate)
        {
            _generation++;
            IsInitialized = false;
            GameId = null;
            TestMode = false;
            foreach (var p in _placements.Values) SdkOverlay.RemoveBanner(p.Banner);
            _placements.Clear();
            _shownBanner = null;
            Fill.Reset();
            _listeners = [];
        }
    }

    public void AddListener(IGroveAdsListener listener)
    {
        lock (Gate)
            if (!_listeners.Contains(listener)) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(IGroveAdsListener listener)
    {
        lock (Gate) _listeners = _listeners.Where(l => l != listener).ToArray();
    }

    /// <summary>Whether the placement can be shown now; asking about a new placement starts loading it.</summary>
    public bool IsReady(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return false;
        bool ready;
        // Get registers an unknown id as idle, so the first question about it answers false and
        // the load below begins.
        lock (Gate) ready = Get(placementId).State == PlacementState.Ready;
        if (!ready) LoadIfIdle(placementId);
        return ready;
    }

    public void Show(string placementId)
    {
        Placement? placement;
        lock (Gate)
        {
            placement = string.IsNullOrEmpty(placementId) ? null : Get(placementId);
            // A placement in any state but ready counts as missing and takes the same failure path
            // as an empty id.
            if (placement?.State != PlacementState.Ready) placement = null;
        }
        if (placement == null)
        {
            NotShown(placementId, "is not ready");
            return;
        }
        var settings = Settings;
        var screen = new VideoAdScreen(GroveAds.NetworkName, TestMode, settings.VideoSeconds, settings.VideoClosableAfter, placement.Creative);
        screen.Closed = () =>
        {
            var result = screen.RewardEarned ? ShowResult.Finished : ShowResult.Skipped;
            // The state must be idle before LoadIfIdle below, which ignores any other state; this
            // is how a shown placement reloads itself.
            lock (Gate) placement.State = PlacementState.Idle;
            GroveAds.Dispatcher.Post(() => Notify(l => l.OnGroveAdsDidFinish(placementId, result)));
            LoadIfIdle(placementId);
        };
        // When the overlay refuses the screen, the placement stays ready, so a later Show can
        // still use the loaded ad.
        if (!SdkOverlay.Show(screen))
        {
            NotShown(placementId, "cannot be shown: there is no window");
            return;
        }
        lock (Gate) placement.State = PlacementState.Showing;
        GroveAds.Dispatcher.Post(() => Notify(l => l.OnGroveAdsDidStart(placementId)));
    }

    /// <summary>
    /// Both calls share one post, so listeners get the error first and then a finish with Failed; a
    /// caller waiting for the finish is released even though nothing was shown.
    /// </summary>
    private void NotShown(string placementId, string why)
    {
        GroveAds.Dispatcher.Post(() =>
        {
            Notify(l => l.OnGroveAdsDidError($"Placement '{placementId}' {why}."));
            Notify(l => l.OnGroveAdsDidFinish(placementId, ShowResult.Failed));
        });
    }

    /// <summary>
    /// Callers must hold Gate, because an unknown id is added to the dictionary here.
    /// </summary>
    internal Placement Get(string placementId)
    {
        if (!_placements.TryGetValue(placementId, out var p))
            _placements[placementId] = p = new Placement(placementId);
        return p;
    }

    /// <summary>
    /// Checking for idle and switching to loading happen under one lock, so two simultaneous
    /// requests start a single load.
    /// </summary>
    private void LoadIfIdle(string placementId)
    {
        int generation;
        lock (Gate)
        {
            var p = Get(placementId);
            if (!IsInitialized || p.State != PlacementState.Idle) return;
            p.State = PlacementState.Loading;
            generation = _generation;
        }
        GroveAds.Dispatcher.Post(() =>
        {
            // Null means the load succeeds; any other value is the failure text passed to
            // listeners.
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
                    // Each successful load takes the next number, the first being 1, and the
                    // banner shares it with the video.
                    p.Creative = Interlocked.Increment(ref _creative);
                    p.Banner.Creative = p.Creative;
                    showBanner = p.BannerWanted;
                }
            }
            if (message != null)
            {
                Notify(l => l.OnGroveAdsDidError($"Placement '{placementId}' failed to load: {message}"));
                // The placement is already idle again, so the retry passes LoadIfIdle's check
                // unless another request has started a load meanwhile.
                GroveAds.Dispatcher.Post(() => LoadIfIdle(placementId), Settings.RetryAfter);
                return;
            }
            if (showBanner) DisplayBanner(placementId);
            Notify(l => l.OnGroveAdsReady(placementId));
        }, Settings.LoadLatency);
    }

    /// <summary>
    /// Listeners run outside Gate and may call back into this class. One that throws is logged and
    /// the rest are still called; one removed during the loop may still receive this call.
    /// </summary>
    private void Notify(Action<IGroveAdsListener> call)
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
                Log.Error($"{GroveAds.NetworkName}: a listener failed: {e}");
            }
        }
    }

    public GroveBannerPosition BannerPosition => _bannerPosition;

    /// <summary>
    /// Takes effect the next time a banner is displayed; one already on screen keeps its edge.
    /// </summary>
    public void SetBannerPosition(GroveBannerPosition position) => _bannerPosition = position;

    public void ShowBanner(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return;
        bool ready;
        lock (Gate)
        {
            var p = Get(placementId);
            // Remembered so that a load finishing later displays the banner by itself.
            p.BannerWanted = true;
            ready = p.State == PlacementState.Ready;
        }
        if (ready) DisplayBanner(placementId);
        else IsReady(placementId);
    }

    public void HideBanner(bool destroy)
    {
        lock (Gate)
        {
            if (_shownBanner == null) return;
            var p = Get(_shownBanner);
            p.BannerWanted = false;
            p.Banner.Hidden = true;
            if (destroy)
            {
                SdkOverlay.RemoveBanner(p.Banner);
                p.Banner.HasContent = false;
                // Dropping back to idle makes the next ShowBanner load again; without destroy the
                // placement stays ready and reappears at once.
                if (p.State == PlacementState.Ready) p.State = PlacementState.Idle;
            }
            _shownBanner = null;
        }
    }

    public bool IsBannerShowing
    {
        get { lock (Gate) return _shownBanner != null && Get(_shownBanner).Banner.IsVisible; }
    }

    private void DisplayBanner(string placementId)
    {
        lock (Gate)
        {
            // Only one banner shows at a time, so a different one is hidden first but keeps its
            // content.
            if (_shownBanner != null && _shownBanner != placementId) Get(_shownBanner).Banner.Hidden = true;
            var p = Get(placementId);
            p.Banner.Edge = _bannerPosition == GroveBannerPosition.TopCenter ? BannerEdge.Top : BannerEdge.Bottom;
            p.Banner.IsTest = TestMode;
            p.Banner.Hidden = false;
            p.Banner.HasContent = true;
            _shownBanner = placementId;
            SdkOverlay.AddBanner(p.Banner);
        }
    }

    public enum PlacementState { Idle, Loading, Ready, Showing }

    public sealed class Placement(string id)
    {
        public string Id { get; } = id;
        public PlacementState State { get; set; }
        public int Creative { get; set; }
        public bool BannerWanted { get; set; }
        public BannerSlot Banner { get; } = new(GroveAds.NetworkName, 320, 50, BannerEdge.Bottom, false);
    }
}

