namespace Loom;

/// <summary>
/// The keyed core of <see cref="EventCenter"/>: for each key an ordinary handler list, called on every
/// emission, and a one-shot list, called on the next emission only. A change never edits a list in
/// place but stores a new array, so an emission that already holds a list walks it undisturbed.
/// Main thread only.
/// </summary>
/// <remarks>
/// A one-shot handler that emits its own key again would meet its own one-shot entry, which is dropped
/// only after the outer one-shot handlers return. While a key's one-shot handlers are being called,
/// a nested emission of that key therefore runs the ordinary handlers only: a one-shot handler is
/// called once per registration, and cannot recurse through its own entry.
/// </remarks>
public class EventCenter<T> where T : notnull
{
    private readonly Dictionary<T, Listener[]> _EventList = new();
    private readonly Dictionary<T, Listener[]> _OnceEventList = new();
    private readonly HashSet<T> _OnceRunning = new();

    /// <summary>Calls the key's handlers with nothing (no args), the one element, or the whole array.</summary>
    public void Emit(T key, object[] args) => Deliver(key, Pack(args));

    public void On(T key, Action<object?> handler) => On(key, Listener.Of(handler));

    public void Once(T key, Action<object?> handler) => Once(key, Listener.Of(handler));

    public void Off(T key, Action<object?> handler) => Off(key, (Delegate)handler);

    /// <summary>Drops every handler of the key.</summary>
    public void Off(T key)
    {
        _EventList.Remove(key);
        _OnceEventList.Remove(key);
    }

    public void Reset()
    {
        _EventList.Clear();
        _OnceEventList.Clear();
    }

    internal void On(T key, Listener listener) => Append(_EventList, key, listener);

    internal void Once(T key, Listener listener) => Append(_OnceEventList, key, listener);

    /// <summary>Removes the last registration of the handler from each of the two lists.</summary>
    internal void Off(T key, Delegate handler)
    {
        RemoveLast(_EventList, key, handler);
        RemoveLast(_OnceEventList, key, handler);
    }

    /// <summary>True when every handler of the key borrows (also when it has none).</summary>
    internal bool OnlyBorrowers(T key) => AllBorrow(_EventList, key) && AllBorrow(_OnceEventList, key);

    private static bool AllBorrow(Dictionary<T, Listener[]> lists, T key)
    {
        if (!lists.TryGetValue(key, out var listeners)) return true;
        foreach (var listener in listeners)
            if (!listener.Borrows) return false;
        return true;
    }

    internal void Deliver(T key, object? value)
    {
        if (_EventList.TryGetValue(key, out var ordinary))
            for (var i = 0; i < ordinary.Length; i++) ordinary[i].Invoke(value);
        // Looked up afresh: ordinary handlers may just have added one-shot handlers.
        if (!_OnceEventList.TryGetValue(key, out var once) || !_OnceRunning.Add(key)) return;
        try
        {
            for (var i = 0; i < once.Length; i++) once[i].Invoke(value);
        }
        finally
        {
            _OnceRunning.Remove(key);
        }
        // Reached only when no handler threw; drops whatever was added meanwhile too.
        _OnceEventList.Remove(key);
    }

    internal static object? Pack(object[]? args) => args?.Length switch
    {
        null or 0 => null,
        1 => args[0],
        _ => args,
    };

    private static void Append(Dictionary<T, Listener[]> lists, T key, Listener listener)
    {
        if (!lists.TryGetValue(key, out var old))
        {
            lists[key] = [listener];
            return;
        }
        var grown = new Listener[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[old.Length] = listener;
        lists[key] = grown;
    }

    private static void RemoveLast(Dictionary<T, Listener[]> lists, T key, Delegate handler)
    {
        if (!lists.TryGetValue(key, out var old)) return;
        for (var i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].IsSameAs(handler)) continue;
            if (old.Length == 1)
            {
                lists.Remove(key);
                return;
            }
            var shrunk = new Listener[old.Length - 1];
            Array.Copy(old, 0, shrunk, 0, i);
            Array.Copy(old, i + 1, shrunk, i, old.Length - i - 1);
            lists[key] = shrunk;
            return;
        }
    }
}
