using TapTree.Engine.Core;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Resources;

namespace TapTree.Game.Tests.Framework;

/// <summary>
/// A fresh headless host per test, stepped on the test's thread: a new run context and a new stage (so
/// settings, application facts and every service start afresh), a private persistent data folder holding the preference store and a record of what was
/// logged. Every other rig of the tests is built on this one.
/// </summary>
public sealed class LoomRig : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _logs = new();
    private readonly IDisposable _listening;

    public LoomRig(ResourceCatalog? resources = null) : this(Path.Combine(Path.GetTempPath(), "loom-" + Guid.NewGuid().ToString("N")), resources)
    {
    }

    /// <summary>A run on <paramref name="dataPath"/>, which may hold an earlier run's data.</summary>
    public LoomRig(string dataPath, ResourceCatalog? resources = null)
    {
        // A run of its own: settings, application facts and services as a fresh process finds them.
        Run = RunContext.Begin();
        DataPath = dataPath;
        Directory.CreateDirectory(DataPath);
        Store = new Preferences(Path.Combine(DataPath, "preferences.json"));
        Preferences.Shared = Store;
        AppInfo.PersistentDataPath = DataPath;
        AppInfo.IsDevelopmentBuild = false;
        AppInfo.SystemLanguage = "Afrikaans";
        Log.ConsoleLevel = LogLevel.Error;
        Backend = new HeadlessBackend();
        Host = new Host(Backend, new Stage(resources));
        // Tests step whole seconds at a time.
        Stage.Time.MaxDelta = 100f;
        _listening = Log.Listen((level, text) => { lock (_logs) _logs.Add((level, text)); });
    }

    public RunContext Run { get; }

    public Host Host { get; }

    public HeadlessBackend Backend { get; }

    public Stage Stage => Host.Stage;

    public ResourceCatalog Resources => Stage.Resources;

    public string DataPath { get; }

    /// <summary>This run's preference store.</summary>
    public Preferences Store { get; }

    /// <summary>Leaves the data folder in place on dispose, for the next run of the same device.</summary>
    public bool KeepData { get; set; }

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

    /// <summary>Steps frames until the task has ended, then one more for what it posted to the main loop, and hands it back to await.</summary>
    public Task StepUntil(Task task, double seconds = 15)
    {
        StepUntil(() => task.IsCompleted, seconds, "the task");
        Step();
        return task;
    }

    public List<string> Logged(LogLevel level)
    {
        lock (_logs) return _logs.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public List<string> Logged()
    {
        lock (_logs) return _logs.Select(l => l.Text).ToList();
    }

    public void ClearLogs()
    {
        lock (_logs) _logs.Clear();
    }

    public void Dispose()
    {
        _listening.Dispose();
        Host.Dispose();
        if (KeepData) return;
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}
