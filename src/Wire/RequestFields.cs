using System.Collections;
using System.Runtime.InteropServices;

namespace TapTree.Wire;

/// <summary>
/// The ordered field map of one request. Insertion order is the order on the wire; keys are unique.
/// </summary>
public sealed class RequestFields : IEnumerable<KeyValuePair<string, FieldValue>>
{
    private readonly List<KeyValuePair<string, FieldValue>> _entries = [];

    public int Count => _entries.Count;

    /// <summary>Appends a text field.</summary>
    public RequestFields Add(string key, string value) => Add(key, FieldValue.Of(value));

    /// <summary>Appends a 32-bit integer field (a JSON number).</summary>
    public RequestFields Add(string key, int value) => Add(key, FieldValue.Of(value));

    /// <summary>Appends a 32-bit float field (a JSON number).</summary>
    public RequestFields Add(string key, float value) => Add(key, FieldValue.Of(value));

    /// <summary>Appends a 64-bit float field (a JSON number).</summary>
    public RequestFields Add(string key, double value) => Add(key, FieldValue.Of(value));

    /// <summary>Appends a field; a repeated key is refused.</summary>
    public RequestFields Add(string key, FieldValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Contains(key)) throw new ArgumentException($"The field \"{key}\" is already present.", nameof(key));
        _entries.Add(new(key, value));
        return this;
    }

    public bool Contains(string key) => IndexOf(key) >= 0;

    public bool TryGet(string key, out FieldValue value)
    {
        var i = IndexOf(key);
        value = i >= 0 ? _entries[i].Value : default;
        return i >= 0;
    }

    /// <summary>The text of a field, or null when it is absent.</summary>
    public string? this[string key] => TryGet(key, out var value) ? value.Text : null;

    public IEnumerator<KeyValuePair<string, FieldValue>> GetEnumerator() => _entries.GetEnumerator();

    /// <summary>The fields in order, without copying (for signing).</summary>
    internal ReadOnlySpan<KeyValuePair<string, FieldValue>> Entries => CollectionsMarshal.AsSpan(_entries);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        for (var i = 0; i < _entries.Count; i++)
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }
}
