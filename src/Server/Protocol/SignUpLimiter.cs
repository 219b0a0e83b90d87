using TapTree.Server.Storage;

namespace TapTree.Server.Protocol;

/// <summary>
/// Registrations per client address per minute, across instances (see <see cref="LeasedCounter{TKey}"/>):
/// one address making accounts by the hundred is a script, while a household or a café behind one
/// address stays well inside the default.
/// </summary>
internal sealed class SignUpLimiter(Database database, ServerSettings settings)
{
    public const long WindowSeconds = 60;
    private readonly LeasedCounter<string> _counter = new((address, window, hits) => Counters.AddAddressHitsAsync(database, address, window, hits), WindowSeconds);

    /// <summary>True when the address may register once more now; a limit of 0 leaves sign-ups unlimited.</summary>
    public Task<bool> AllowAsync(string address, long now) =>
        settings.SignUpsPerAddressPerMinute <= 0 ? Task.FromResult(true) : _counter.AllowAsync(address, now, settings.SignUpsPerAddressPerMinute);
}
