using System.Text.Json.Nodes;
using TapTree.Engine.Platform;

namespace Loom;

/// <summary>
/// The persistent key/value store: one JSON object in memory, written whole to its data source every
/// 3 seconds of scaled ticker time, on application pause and resume, on quit, on <see cref="Save"/>
/// and when the source changes. Reads and sets touch only the in-memory document.
/// Durability: each of those writes also puts the preference store on disk when it changed (on a
/// worker thread for the autosave, at once otherwise), atomically and with the previous file kept as
/// a backup, so a process killed at any moment loses at most the last 3 seconds. While the disk
/// refuses the writes the player is told once by a toast, and the next write that works ends it.
/// </summary>
public sealed partial class ArchiveService : ISingleton<ArchiveService>
{
    private IDataSource? _DataSource;
    private JsonObject? _Cache;
    private readonly float _AutoSaveDelay = 3f;
    private TimerService.Timer? _Timer;
    private string? _toldFailure;

    /// <summary>What the player is told while progress cannot reach the disk.</summary>
    public const string CannotSaveMessage = "Progress cannot be saved: the disk is full or read-only";

    protected override void Initialize() => SetDataSource(new PlayerPrefsDataSource());

    /// <summary>Writes the cache to the old source, then loads the new one and restarts the autosave.</summary>
    public void SetDataSource(IDataSource dataSource)
    {
        StopAutosave();
        if (_DataSource != null && _Cache != null) _DataSource.SetData(_Cache);
        _DataSource = dataSource;
        _Cache = null;
        GetData();
        TellSaveProblem();
        _Timer = TimerService.Instance?.StartTimer(_AutoSaveDelay, AutoSave);
    }

    public T GetValue<T>(string key, T defaultValue) =>
        GetData().TryGetPropertyValue(key, out var member) ? ArchiveValue.Read(member, defaultValue) : defaultValue;

    public T GetValue<T>(string key) => GetValue(key, default(T)!);

    /// <summary>
    /// Sets or replaces the member in place; a value without a JSON form is ignored. An int or finite
    /// float is written into the member's number when it already holds one, without a new node.
    /// </summary>
    public void SetValue<T>(string key, T value)
    {
        var cache = GetData();
        // For an int or float T the runtime tests these without boxing.
        if (value is int integer) SetNumber(cache, key, integer);
        else if (value is float number && float.IsFinite(number)) SetNumber(cache, key, number);
        else if (ArchiveValue.TryToNode(value, out var node)) cache[key] = node;
    }

    private static void SetNumber(JsonObject cache, string key, long value)
    {
        if (cache.TryGetPropertyValue(key, out var member) && ArchiveNumber.TryGet(member, out var number)) number.Set(value);
        else cache[key] = ArchiveNumber.NewNode(value);
    }

    private static void SetNumber(JsonObject cache, string key, float value)
    {
        if (cache.TryGetPropertyValue(key, out var member) && ArchiveNumber.TryGet(member, out var number)) number.Set(value);
        else cache[key] = ArchiveNumber.NewNode(value);
    }

    public string? GetString(string key, string? defaultValue) => GetValue(key, defaultValue);

    public string? GetString(string key) => GetValue<string?>(key, null);

    public void SetString(string key, string? value) => SetValue(key, value);

    public int GetInt(string key, int defaultValue) => GetValue(key, defaultValue);

    public int GetInt(string key) => GetValue(key, 0);

    public void SetInt(string key, int value) => SetValue(key, value);

    public float GetFloat(string key, float defaultValue) => GetValue(key, defaultValue);

    public float GetFloat(string key) => GetValue(key, 0f);

    public void SetFloat(string key, float value) => SetValue(key, value);

    /// <summary>Writes the cache and puts it on disk before returning.</summary>
    public void Save()
    {
        SetData();
        Preferences.Shared.Save();
        TellSaveProblem();
    }

    /// <summary>Empties the archive and writes the empty document at once.</summary>
    public void Reset()
    {
        _Cache = new JsonObject();
        Save();
    }

    protected override void OnAppPaused(bool paused) => Save();

    /// <summary>Writes the cache; it replaces the base's quit handling, so the archive stays reachable.</summary>
    protected override void OnAppQuitting() => Save();

    protected override void OnDestroyed() => StopAutosave();

    private JsonObject GetData() => _Cache ??= _DataSource?.GetData() ?? new JsonObject();

    private void SetData()
    {
        if (_DataSource != null && _Cache != null) _DataSource.SetData(_Cache);
    }

    /// <summary>The periodic write: the disk part runs on a worker, so the frame does not wait on it.</summary>
    private void AutoSave()
    {
        SetData();
        Preferences.Shared.SaveInBackground();
        TellSaveProblem();
    }

    /// <summary>One toast when saving starts failing, none while it goes on failing, again after it worked in between.</summary>
    private void TellSaveProblem()
    {
        var failure = Preferences.Shared.SaveFailing;
        if (failure == _toldFailure || (failure != null && _toldFailure != null)) return;
        _toldFailure = failure;
        if (failure != null) SystemToast.Show(CannotSaveMessage, ToastLength.Long);
    }

    private void StopAutosave()
    {
        if (_Timer == null) return;
        TimerService.Instance?.StopTimer(_Timer);
        _Timer = null;
    }
}
