using System.Collections.Concurrent;
using TapTree.Server.Storage;

namespace TapTree.Server.Protocol;

/// <summary>
/// Requests per player per second, counted in the database so that the limit holds across
/// instances. An instance takes a small lease of the second's allowance at a time and spends it
/// locally: the database hands out no more than the limit in all, so the sum over every instance
/// never exceeds it, and a player sending many requests costs one write per lease rather than per
/// request. A lease left unspent when its second ends is simply lost. A second's first lease is twice
/// what the player spent here in the second before, and each further one twice the last, between a
/// small share and a sixteenth of the limit: a busy player at a steady rate costs one write per
/// second, and little is stranded.
/// </summary>
internal sealed class RateLimiter(Database database)
{
    private const int MaxLease = 64;
    private readonly ConcurrentDictionary<long, Lease> _leases = new();

    public async Task<bool> AllowAsync(long playerId, long now, long limit)
    {
        var lease = _leases.GetOrAdd(playerId, _ => new Lease());
        if (lease.TryTake(now)) return true;

        // One lease at a time per player here, so that a burst does not take more than it spends.
        await lease.Leasing.WaitAsync();
        try
        {
            return lease.TryTake(now) || await LeaseAsync(playerId, now, limit, lease);
        }
        finally
        {
            lease.Leasing.Release();
        }
    }

    private async Task<bool> LeaseAsync(long playerId, long now, long limit, Lease lease)
    {
        var least = LeaseSize(limit);
        var size = lease.NextSize(now, least, Math.Max(least, limit / 16));
        var total = await database.WriteStatementAsync(s => s.ScalarAsync<long>(
            "INSERT INTO rate_counters (player_id, window_start, hits) VALUES (@p, @w, @n) ON CONFLICT (player_id) DO UPDATE SET " +
            "hits = CASE WHEN rate_counters.window_start >= excluded.window_start THEN rate_counters.hits + excluded.hits ELSE excluded.hits END, " +
            "window_start = CASE WHEN rate_counters.window_start > excluded.window_start THEN rate_counters.window_start ELSE excluded.window_start END " +
            "RETURNING hits",
            ("p", playerId), ("w", now), ("n", size)));
        var granted = Math.Clamp(limit - (total - size), 0, size);
        if (granted == 0) return false;
        lease.Add(now, size, granted);
        if (_leases.Count > 100_000) Prune(now);
        return true;
    }

    // A quarter of the limit: small against the limit, so little is stranded on one instance.
    private static long LeaseSize(long limit) => Math.Clamp((limit + 3) / 4, 1, MaxLease);

    private void Prune(long now)
    {
        foreach (var (player, lease) in _leases)
            if (lease.Second < now) _leases.TryRemove(player, out _);
    }

    private sealed class Lease
    {
        private readonly Lock _gate = new();
        private long _tokens;
        private long _spent;
        private long _leased;

        public SemaphoreSlim Leasing { get; } = new(1, 1);

        public long Second { get; private set; }

        public bool TryTake(long now)
        {
            lock (_gate)
            {
                if (Second != now || _tokens == 0) return false;
                _tokens--;
                _spent++;
                return true;
            }
        }

        /// <summary>Twice the last lease within a second; at a second's start, twice what the previous second spent.</summary>
        public long NextSize(long now, long min, long max)
        {
            lock (_gate)
            {
                var wanted = 2 * (Second == now ? _leased : Second == now - 1 ? _spent : 0);
                return Math.Clamp(wanted, min, max);
            }
        }

        /// <summary>Adds a lease of <paramref name="size"/> asked, <paramref name="granted"/> given, one of them spent at once.</summary>
        public void Add(long now, long size, long granted)
        {
            lock (_gate)
            {
                if (Second != now) (Second, _tokens, _spent) = (now, 0, 0);
                _tokens += granted - 1;
                _spent++;
                _leased = size;
            }
        }
    }
}
