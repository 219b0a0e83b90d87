using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Hosting;

/// <summary>
/// What one run of the application keeps beside its stage: the facts about the application, the
/// preference store, the random source, the controls' skin, and whatever else the application keeps
/// for the run (<see cref="Local{T}"/>: its settings, its clock). The host runs in the context that
/// was current when it was made; <see cref="Begin"/> starts a fresh one, as a new process would find
/// it, for the code that follows and what it starts (threads, tasks, awaits), so a test or a second
/// run never sees what another one set, even side by side. The static doors
/// (<see cref="AppInfo"/>, <see cref="Preferences.Shared"/>, <see cref="GameRandom.Shared"/>,
/// <see cref="UiSkin.Current"/>) read and write the current context.
/// </summary>
public sealed class RunContext
{
    private static readonly RunContext Process = new();
    private static readonly AsyncLocal<RunContext?> Flow = new();

    private readonly Locals _locals = new();
    private readonly object _gate = new();
    private Preferences? _preferences;

    /// <summary>The context of the run under way here: the one begun in this flow, else the process's own.</summary>
    public static RunContext Current => Flow.Value ?? Process;

    /// <summary>Makes a fresh context current for this flow (and what it starts from now on) and returns it.</summary>
    public static RunContext Begin()
    {
        var run = new RunContext();
        Flow.Value = run;
        return run;
    }

    /// <summary>True for the process's own context, the one code runs in where no run was begun.</summary>
    public bool IsProcess => this == Process;

    public AppFacts App { get; } = new();

    /// <summary>The store the run uses; an in-memory one until the host sets one.</summary>
    public Preferences Preferences
    {
        get
        {
            lock (_gate) return _preferences ??= new Preferences(null);
        }
        set
        {
            lock (_gate) _preferences = value;
        }
    }

    public GameRandom Random { get; set; } = new();

    public UiSkin Skin { get; set; } = new();

    /// <summary>The run's one <typeparamref name="T"/>, made on first use. Safe from any thread.</summary>
    public T Local<T>() where T : class, new() => _locals.Get<T>();
}
