using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Backend;

/// <summary>
/// A headless host stepped on the test's thread, a private preference store, the application facts
/// the client reads, and a record of what was logged. Disposing it ends the host.
/// </summary>
public sealed class BackendRig : IDisposable
{
    public const string Key = "key-7f3a";
    public const string Secret = "s3cret-9b1c";
    public const string Version = "1.0.3";

    private readonly List<(LogLevel Level, string Text)> _logs = new();
    private readonly IDisposable _listening;
    private readonly RuntimePlatform _platform = AppInfo.Platform;
    private bool _ownsData = true;

    public BackendRig() : this(Path.Combine(Path.GetTempPath(), "kor-" + Guid.NewGuid().ToString("N")))
    {
    }

    private BackendRig(string dataPath)
    {
        DataPath = dataPath;
        Directory.CreateDirectory(DataPath);
        Store = new Preferences(Path.Combine(DataPath, "preferences.json"));
        Preferences.Shared = Store;
        AppInfo.PersistentDataPath = DataPath;
        AppInfo.Version = Version;
        AppInfo.Platform = RuntimePlatform.Headless;
        Online = true;
        Log.ConsoleLevel = LogLevel.Error;
        Backend = new HeadlessBackend();
        Host = new Host(Backend, new Stage());
        Stage.Time.MaxDelta = 100f;
        _listening = Log.Listen((level, text) => { lock (_logs) _logs.Add((level, text)); });
    }

    public Host Host { get; }

    public HeadlessBackend Backend { get; }

    public Stage Stage => Host.Stage;

    public string DataPath { get; }

    /// <summary>This device's preference store.</summary>
    public Preferences Store { get; }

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

    public void Step(float delta = 1f / 60f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(delta);
    }

    /// <summary>Steps frames (real time passing between them) until the condition holds; fails after the limit.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}");
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs a routine-returning call and steps until it has ended.</summary>
    public void RunToEnd(TapTree.Engine.Routines.Routine? routine, double seconds = 10)
    {
        Assert.NotNull(routine);
        StepUntil(() => routine!.IsDone, seconds, "the request");
    }

    public List<string> Logged(LogLevel level)
    {
        lock (_logs) return _logs.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public List<string> Logged()
    {
        lock (_logs) return _logs.Select(l => l.Text).ToList();
    }

    /// <summary>Ends this run and starts the next one on the same data folder, as a player's next start does.</summary>
    public BackendRig Restart()
    {
        Store.Save();
        _ownsData = false;
        Dispose();
        return new BackendRig(DataPath);
    }

    public void Dispose()
    {
        _listening.Dispose();
        AppInfo.ReachOverride = null;
        AppInfo.Platform = _platform;
        Host.Dispose();
        if (!_ownsData) return;
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A clock that stands still at a chosen instant.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
