using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

/// <summary>
/// Random numbers for game logic. <see cref="Shared"/> is what game code uses; tests replace it with a
/// seeded source so that draws repeat. Safe to use from any thread.
/// </summary>
public sealed class GameRandom
{
    private readonly Random _random;
    private readonly object _gate = new();

    public GameRandom() => _random = new Random();

    public GameRandom(int seed) => _random = new Random(seed);

    /// <summary>The run's source (<see cref="RunContext.Random"/>).</summary>
    public static GameRandom Shared
    {
        get => RunContext.Current.Random;
        set => RunContext.Current.Random = value;
    }

    /// <summary>A whole number with min ≤ n &lt; max; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (_gate) return _random.Next(min, max);
    }

    /// <summary>A number with min ≤ x ≤ max.</summary>
    public float Range(float min, float max)
    {
        lock (_gate) return min + (float)_random.NextDouble() * (max - min);
    }

    /// <summary>A number with 0 ≤ x &lt; 1.</summary>
    public float Value()
    {
        lock (_gate) return (float)_random.NextDouble();
    }

    /// <summary>True with the given probability (0 never, 1 always).</summary>
    public bool Chance(float probability) => probability >= 1f || Value() < probability;

    /// <summary>One element, each equally likely.</summary>
    public T Pick<T>(IReadOnlyList<T> items)
    {
        if (items.Count == 0) throw new ArgumentException("Nothing to pick from", nameof(items));
        return items[Range(0, items.Count)];
    }
}
