using System.Text.Json;
using TapTree.Engine.Platform;

namespace TapTree.Sdks.Store;

/// <summary>
/// The player's account at the store: owned products (restorable) and purchases paid but not yet
/// confirmed by the app (delivered again at the next start). Kept in one JSON file, written atomically.
/// </summary>
internal sealed class StoreLedger
{
    private readonly string _path;
    private Data _data = new();

    public StoreLedger(string path)
    {
        _path = path;
        Load();
    }

    public static string DefaultPath => Path.Combine(AppInfo.PersistentDataPath, "Store", "ledger.json");

    public IReadOnlyList<Entry> Owned => _data.Owned;

    public IReadOnlyList<Entry> Pending => _data.Pending;

    public bool Owns(string productId) => _data.Owned.Any(e => e.Product == productId);

    public void AddPending(Entry entry)
    {
        _data.Pending.Add(entry);
        Save();
    }

    /// <summary>Closes a pending purchase; products that are kept (not consumed) become owned.</summary>
    public void Finish(string transaction, bool keep)
    {
        var entry = _data.Pending.Find(e => e.Transaction == transaction);
        if (entry == null) return;
        _data.Pending.Remove(entry);
        if (keep && !Owns(entry.Product)) _data.Owned.Add(entry);
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            _data = JsonSerializer.Deserialize<Data>(File.ReadAllText(_path)) ?? new Data();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"Store: the purchase ledger {_path} is unreadable ({e.Message}); starting empty");
            _data = new Data();
        }
    }

    private void Save() => AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_data));

    public sealed record Entry(string Product, string Transaction);

    private sealed class Data
    {
        public List<Entry> Owned { get; set; } = new();
        public List<Entry> Pending { get; set; } = new();
    }
}
