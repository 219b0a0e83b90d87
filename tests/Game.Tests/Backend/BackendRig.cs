using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Backend;

/// <summary>
/// The framework's headless run (<see cref="LoomRig"/>) with the application facts the client reads
/// and a network that is reachable unless told otherwise. Disposing it ends the host.
/// </summary>
public sealed class BackendRig : IDisposable
{
    public const string Key = "key-7f3a";
    public const string Secret = "s3cret-9b1c";
    public const string Version = "1.0.3";

    private readonly LoomRig _loom;
    private readonly RuntimePlatform _platform = AppInfo.Platform;

    public BackendRig() : this(new LoomRig())
    {
    }

    private BackendRig(LoomRig loom)
    {
        _loom = loom;
        AppInfo.Version = Version;
        AppInfo.Platform = RuntimePlatform.Headless;
        Online = true;
    }

    public Host Host => _loom.Host;

    public HeadlessBackend Backend => _loom.Backend;

    public Stage Stage => Host.Stage;

    public string DataPath => _loom.DataPath;

    /// <summary>This device's preference store.</summary>
    public Preferences Store => _loom.Store;

    /// <summary>Makes this run the current one (its stage and preference store), for tests with several devices.</summary>
    public void Activate()
    {
        Stage.MakeCurrent();
        Preferences.Shared = Store;
    }

    /// <summary>Whether the device reports a reachable network.</summary>
    public bool Online
    {
        set => AppInfo.ReachOverride = value ? NetworkReach.LocalArea : NetworkReach.NotReachable;
    }

    /// <summary>A client on its own object, pointed at <paramref name="apiHost"/>, with the account sequence left to the test.</summary>
    public Kor AddKor(string apiHost, bool autoLogin = false, bool debug = false)
    {
        var kor = new SceneObject("Kor", Stage).AddFeature<Kor>();
        kor.apiHost = apiHost;
        kor.autoLogin = autoLogin;
        kor.debug = debug;
        kor.Init(Key, Secret);
        return kor;
    }

    public void Step(float delta = 1f / 60f, int frames = 1) => _loom.Step(delta, frames);

    /// <summary>Steps frames (real time passing between them) until the condition holds; fails after the limit.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10, string what = "the condition") => _loom.StepUntil(condition, seconds, what);

    /// <summary>Runs a routine-returning call and steps until it has ended.</summary>
    public void RunToEnd(TapTree.Engine.Routines.Routine? routine, double seconds = 10)
    {
        Assert.NotNull(routine);
        StepUntil(() => routine!.IsDone, seconds, "the request");
    }

    public List<string> Logged(LogLevel level) => _loom.Logged(level);

    public List<string> Logged() => _loom.Logged();

    /// <summary>Ends this run and starts the next one on the same data folder, as a player's next start does.</summary>
    public BackendRig Restart()
    {
        Store.Save();
        _loom.KeepData = true;
        Dispose();
        return new BackendRig(new LoomRig(DataPath));
    }

    public void Dispose()
    {
        AppInfo.ReachOverride = null;
        AppInfo.Platform = _platform;
        _loom.Dispose();
    }
}

/// <summary>A clock that stands still at a chosen instant.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
