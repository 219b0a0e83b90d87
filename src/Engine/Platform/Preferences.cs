using System.Globalization;
using System.Text;
using System.Text.Json;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

/// <summary>
/// The persistent preference store: text, integer and float values by key, kept as one JSON file
/// with the previous generation beside it ("NAME.bak"). Every <see cref="Save"/> writes a flushed
/// temporary file, moves the current file to the backup and the new one into place, so a crash at any
/// moment leaves a whole file: the newest, or the one before it. Loading reads entry by entry: an
/// entry that cannot be read is set aside alone (and taken from the backup when it is good there);
/// a file that cannot be read at all is set aside and the backup is used.
/// A save that fails is logged once, keeps the last good file and is retried by the next save;
/// <see cref="SaveFailing"/> tells the application, which tells the player.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly BackgroundSave _background;
    private bool _dirty;
    private volatile string? _failure;

    public Preferences(string? filePath)
    {
        FilePath = filePath;
        _background = new BackgroundSave(this);
        Load();
    }

    /// <summary>Null keeps the store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The previous generation of the file.</summary>
    public string? BackupPath => FilePath == null ? null : FilePath + ".bak";

    /// <summary>Why the last save (or the start's write check) failed; null while saving works.</summary>
    public string? SaveFailing => _failure;

    /// <summary>The store the running application uses (<see cref="RunContext.Preferences"/>); an in-memory one until the host sets it.</summary>
    public static Preferences Shared
    {
        get => RunContext.Current.Preferences;
        set => RunContext.Current.Preferences = value;
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (_gate) _dirty |= _values.Remove(key); }

    public void DeleteAll() { lock (_gate) { _values.Clear(); _dirty = true; } }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Text ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? (int)v.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? (float)v.Number : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, new PreferenceValue(PreferenceKind.Text, 0, value));

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, value, null));

    private void Set(string key, PreferenceValue value)
    {
        lock (_gate)
        {
            // An equal value changes nothing, so the periodic save has nothing to write.
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Writes the store to its file if anything changed since the last save.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        // One save at a time, so an older snapshot can never land after a newer one.
        lock (_writeGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!_dirty) return;
                bytes = PreferencesFile.Serialize(_values);
                _dirty = false;
            }
            try
            {
                AtomicFile.WriteAllBytes(FilePath, bytes, BackupPath);
                if (_failure == null) return;
                _failure = null;
                Log.Info($"Preferences are saved to {FilePath} again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _dirty = true;
                if (_failure != null) return;
                _failure = e.Message;
                Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}; the last saved file is kept and saving is retried");
            }
        }
    }

    /// <summary>
    /// Starts <see cref="Save"/> on a worker thread unless one is already waiting, so a frame never
    /// waits on the disk. Allocates nothing when nothing changed.
    /// </summary>
    public void SaveInBackground()
    {
        if (FilePath == null) return;
        lock (_gate)
        {
            if (!_dirty) return;
        }
        _background.Queue();
    }

    private void Load()
    {
        if (FilePath == null) return;
        AtomicFile.RemoveLeftovers(FilePath);
        var newest = PreferencesFile.Read(FilePath);
        // The backup is read only when the newest file falls short, which a normal start never does.
        PreferencesFile.Content? read = null;
        PreferencesFile.Content Backup() => read ??= PreferencesFile.Read(BackupPath!);
        if (newest.Missing)
        {
            if (Backup() is { Missing: false, Whole: true })
                Log.Warning($"Preferences file {FilePath} is missing; its backup {BackupPath} is used");
            newest = Backup();
        }
        else if (!newest.Whole) newest = FallBack(newest, Backup());
        foreach (var (key, value) in newest.Values) _values[key] = value;
        if (newest.Unreadable.Count > 0) SetEntriesAside(newest, Backup());
        CheckWritable();
    }

    /// <summary>The newest file could not be read to its end: it is moved aside, and the backup used when it is whole.</summary>
    private PreferencesFile.Content FallBack(PreferencesFile.Content newest, PreferencesFile.Content backup)
    {
        var aside = PreferencesFile.AsideName(FilePath!);
        try { File.Move(FilePath!, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = FilePath + " (not moved: " + e.Message + ")"; }
        if (backup is { Missing: false, Whole: true })
        {
            Log.Error($"Preferences file {FilePath} is unreadable ({newest.Error}); kept as {aside}, the backup {BackupPath} is used");
            _dirty = true;
            return backup;
        }
        Log.Error($"Preferences file {FilePath} is unreadable ({newest.Error}) and has no readable backup; kept as {aside}, " +
                  $"{newest.Values.Count} entries read before the fault are kept");
        _dirty = true;
        return newest;
    }

    /// <summary>Keeps the text of unreadable entries in a file of their own and takes them from the backup where it has them.</summary>
    private void SetEntriesAside(PreferencesFile.Content newest, PreferencesFile.Content backup)
    {
        var aside = PreferencesFile.AsideName(FilePath!);
        try
        {
            File.WriteAllText(aside, PreferencesFile.EntriesText(newest.Unreadable), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = "nowhere (" + e.Message + ")";
        }
        foreach (var (key, _) in newest.Unreadable)
        {
            var fromBackup = backup.Values.TryGetValue(key, out var value);
            if (fromBackup) _values[key] = value;
            Log.Error($"Preferences entry \"{key}\" in {FilePath} is unreadable; its text is kept in {aside}" +
                      (fromBackup ? ", the backup's value is used" : ", it starts empty"));
        }
        _dirty = true;
    }

    /// <summary>Finds out at start whether anything can be kept, so the player can be told before playing.</summary>
    private void CheckWritable()
    {
        if (PreferencesFile.WriteProblem(FilePath!) is not { } problem) return;
        _failure = problem;
        Log.Warning($"The data folder of {FilePath} cannot be written ({problem}): the game plays, but nothing will be kept");
    }

    /// <summary>
    /// The one work item that saves on the thread pool; queued again only once it has started. It saves
    /// in the execution context the store was made in, so what it logs belongs to that store's run.
    /// </summary>
    private sealed class BackgroundSave(Preferences owner) : IThreadPoolWorkItem
    {
        private readonly ExecutionContext? _context = ExecutionContext.Capture();
        private int _queued;

        public void Queue()
        {
            if (Interlocked.Exchange(ref _queued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            Volatile.Write(ref _queued, 0);
            if (_context == null) owner.Save();
            else ExecutionContext.Run(_context, static store => ((Preferences)store!).Save(), owner);
        }
    }
}

internal enum PreferenceKind { Text, Int, Float }

internal readonly record struct PreferenceValue(PreferenceKind Kind, double Number, string? Text);
