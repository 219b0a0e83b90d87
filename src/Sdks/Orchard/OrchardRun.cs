using TapTree.Engine.Platform;
using TapTree.Sdks.Shared;

namespace TapTree.Sdks.Orchard;

/// <summary>
/// What Orchard Ads knows in one run of the application: whether it started, its settings and the
/// loads it still has to answer, which stay with the run that made them.
/// </summary>
internal sealed class OrchardRun
{
    private volatile string? _applicationId;
    private volatile bool _initializing;
    private int _creative;
    private int _generation;

    public OrchardSettings Settings { get; set; } = new();

    private FillDecider Fill { get; } = new();

    public string? ApplicationId => _applicationId;

    public bool IsInitialized => _applicationId != null;

    public void Initialize(string applicationId, Action<bool>? done)
    {
        if (string.IsNullOrWhiteSpace(applicationId))
        {
            Log.Error($"{OrchardAds.NetworkName}: an application id is required; the network stays off");
            OrchardAds.Dispatcher.Post(() => done?.Invoke(false));
            return;
        }
        _initializing = true;
        OrchardAds.Dispatcher.Post(() =>
        {
            _applicationId = applicationId;
            _initializing = false;
            Log.Info($"{OrchardAds.NetworkName}: initialised for {applicationId}");
            done?.Invoke(true);
        }, Settings.InitLatency);
    }

    public void Shutdown()
    {
        _applicationId = null;
        _initializing = false;
        // Answers still pending belong to the run that ended.
        Interlocked.Increment(ref _generation);
        Fill.Reset();
    }

    public int NextCreative() => Interlocked.Increment(ref _creative);

    public void Answer(string unitId, Action filled, Action<string> failed)
    {
        var waitUntil = Environment.TickCount64 + (long)Settings.InitWait.TotalMilliseconds;
        var generation = Volatile.Read(ref _generation);
        OrchardAds.Dispatcher.Post(() => Decide(unitId, generation, waitUntil, filled, failed), Settings.LoadLatency);
    }

    private void Decide(string unitId, int generation, long waitUntil, Action filled, Action<string> failed)
    {
        if (generation != Volatile.Read(ref _generation)) return;
        // Like the real thing, a load made before the start waits for it, for a while.
        if (!IsInitialized && (_initializing || Environment.TickCount64 < waitUntil))
        {
            OrchardAds.Dispatcher.Post(() => Decide(unitId, generation, waitUntil, filled, failed), TimeSpan.FromMilliseconds(20));
            return;
        }
        var message = string.IsNullOrEmpty(unitId) ? "The ad unit id is empty."
                : !IsInitialized ? "Orchard Ads is not initialised."
                : Fill.Decide(Settings, OrchardTestUnits.IsTestUnit(unitId));
        if (message == null) filled();
        else failed(message);
    }
}
