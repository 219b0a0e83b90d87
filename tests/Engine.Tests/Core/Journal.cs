using TapTree.Engine.Core;

namespace TapTree.Engine.Tests.Core;

/// <summary>Records hook calls as "Label.hook" lines, in the order the stage made them.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines so far, then starts afresh.</summary>
    public List<string> Take()
    {
        var copy = Lines.ToList();
        Lines.Clear();
        return copy;
    }
}

/// <summary>A feature that writes every hook into a journal; hooks can also run a test's action.</summary>
public class Recorder : Feature
{
    [ThreadStatic] internal static (Journal Journal, string Label)? Pending;

    public Recorder()
    {
        (Journal, Label) = Pending ?? (new Journal(), "R");
        Pending = null;
    }

    public Journal Journal { get; }
    public string Label { get; }
    public Action<Recorder>? WhenFirstFrame, WhenFrame, WhenAfterFrame, WhenDestroyed, WhenDeactivated;

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnActivated() => Note("activated");
    protected internal override void OnDeactivated() { Note("deactivated"); WhenDeactivated?.Invoke(this); }
    protected internal override void OnFirstFrame() { Note("first"); WhenFirstFrame?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); WhenFrame?.Invoke(this); }
    protected internal override void OnAfterFrame() { Note("after"); WhenAfterFrame?.Invoke(this); }
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnDestroyed() { Note("destroyed"); WhenDestroyed?.Invoke(this); }
    protected internal override void OnAppPaused(bool paused) => Note(paused ? "paused" : "resumed");
    protected internal override void OnAppQuitting() => Note("quitting");
}

public static class RecorderExtensions
{
    /// <summary>Adds a recorder that writes into <paramref name="journal"/> as <paramref name="label"/>.</summary>
    public static Recorder Record(this SceneObject o, Journal journal, string label)
    {
        Recorder.Pending = (journal, label);
        return o.AddFeature<Recorder>();
    }
}
