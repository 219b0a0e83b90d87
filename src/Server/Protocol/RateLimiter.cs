using TapTree.Server.Storage;

namespace TapTree.Server.Protocol;

/// <summary>Requests per player per second, across instances (see <see cref="LeasedCounter{TKey}"/>).</summary>
internal sealed class RateLimiter(Database database)
{
    private readonly LeasedCounter<long> _counter = new((player, window, hits) => Counters.AddPlayerHitsAsync(database, player, window, hits), 1);

    public Task<bool> AllowAsync(long playerId, long now, long limit) => _counter.AllowAsync(playerId, now, limit);
}
