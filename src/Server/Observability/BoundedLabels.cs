using System.Collections.Concurrent;

namespace TapTree.Server.Observability;

/// <summary>
/// Tag values that come from outside (a client's source text, an app's data keys) kept to a bounded
/// set, since every distinct value is a series Prometheus keeps: the first <c>limit</c> short, plain
/// values are themselves, anything after them or anything else is "other". Values the server itself
/// uses are always themselves and take no room from the others.
/// </summary>
internal sealed class BoundedLabels(int limit, params string[] always)
{
    public const string Other = "other";
    private const int MaxLength = 32;
    private readonly ConcurrentDictionary<string, string> _known = new(always.Select(v => KeyValuePair.Create(v, v)), StringComparer.Ordinal);
    // Kept apart from the dictionary, whose Count takes every one of its locks.
    private int _count = always.Length;

    public string Of(string value)
    {
        if (_known.TryGetValue(value, out var known)) return known;
        if (Volatile.Read(ref _count) >= limit + always.Length || !IsPlain(value)) return Other;
        if (_known.TryAdd(value, value)) Interlocked.Increment(ref _count);
        return value;
    }

    /// <summary>Starts the set afresh; for a test that must not see values other tests in its process took.</summary>
    internal void Forget()
    {
        _known.Clear();
        Volatile.Write(ref _count, 0);
    }

    private static bool IsPlain(string value) =>
        value.Length is > 0 and <= MaxLength && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
}
