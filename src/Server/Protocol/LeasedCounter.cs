using System.Collections.Concurrent;

namespace TapTree.Server.Protocol;

/// <summary>
/// A limit per key and time window, counted in the database so that it holds across instances. An
/// instance takes a small lease of the window's allowance at a time and spends it locally: the
/// database hands out no more than the limit in all, so the sum over every instance never exceeds
/// it, and a busy key costs one write per lease rather than per hit. A lease left unspent when its
/// window ends is simply lost. A window's first lease is twice what the key spent here in the window
/// before, and each further one twice the last, between a quarter of the limit (at most 64) and a
/// sixteenth of it: a busy key at a steady rate costs one write per window, and little is stranded.
/// </summary>
internal sealed class LeasedCounter<TKey>(Func<TKey, long, long, Task<long>> addHits, long windowSeconds) where TKey : notnull
{
    private const int MaxLease = 64;
    private readonly ConcurrentDictionary<TKey, Lease> _leases = new();

    /// <summary>True when one more hit of <paramref name="key"/> at second <paramref name="now"/> stays within <paramref name="limit"/>.</summary>
    public async Task<bool> AllowAsync(TKey key, long now, long limit)
    {
        var window = now - now % windowSeconds;
        var lease = _leases.GetOrAdd(key, _ => new Lease());
        if (lease.TryTake(window)) return true;

        // One lease at a time per key here, so that a burst does not take more than it spends.
        await lease.Leasing.WaitAsync();
        try
        {
            return lease.TryTake(window) || await LeaseAsync(key, window, limit, lease);
        }
        finally
        {
            lease.Leasing.Release();
        }
    }

    private async Task<bool> LeaseAsync(TKey key, long window, long limit, Lease lease)
    {
        var least = Math.Clamp((limit + 3) / 4, 1, MaxLease);
        var size = lease.NextSize(window, windowSeconds, least, Math.Max(least, limit / 16));
        var total = await addHits(key, window, size);
        var granted = Math.Clamp(limit - (total - size), 0, size);
        if (granted == 0) return false;
        lease.Add(window, size, granted);
        if (_leases.Count > 100_000) Prune(window);
        return true;
    }

    private void Prune(long window)
    {
        foreach (var (key, lease) in _leases)
            if (lease.Window < window) _leases.TryRemove(key, out _);
    }

    private sealed class Lease
    {
        private readonly Lock _gate = new();
        private long _tokens;
        private long _spent;
        private long _leased;

        public SemaphoreSlim Leasing { get; } = new(1, 1);

        public long Window { get; private set; } = long.MinValue;

        public bool TryTake(long window)
        {
            lock (_gate)
            {
                if (Window != window || _tokens == 0) return false;
                _tokens--;
                _spent++;
                return true;
            }
        }

        /// <summary>Twice the last lease within a window; at a window's start, twice what the previous window spent.</summary>
        public long NextSize(long window, long length, long min, long max)
        {
            lock (_gate)
            {
                var wanted = 2 * (Window == window ? _leased : Window == window - length ? _spent : 0);
                return Math.Clamp(wanted, min, max);
            }
        }

        /// <summary>Adds a lease of <paramref name="size"/> asked, <paramref name="granted"/> given, one of them spent at once.</summary>
        public void Add(long window, long size, long granted)
        {
            lock (_gate)
            {
                if (Window != window) (Window, _tokens, _spent) = (window, 0, 0);
                _tokens += granted - 1;
                _spent++;
                _leased = size;
            }
        }
    }
}
