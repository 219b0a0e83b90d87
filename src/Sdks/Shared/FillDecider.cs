namespace TapTree.Sdks.Shared;

/// <summary>Decides, per load request, whether the network fills it, and with which failure message if not.</summary>
internal sealed class FillDecider
{
    private readonly object _gate = new();
    private Random? _random;
    private int? _seed;
    private int _nextMessage;

    /// <summary>Starts the draws and the failure messages from the beginning.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _random = null;
            _nextMessage = 0;
        }
    }

    /// <summary>Null when filled; otherwise the failure message.</summary>
    public string? Decide(AdNetworkSettings settings, bool alwaysFill)
    {
        if (alwaysFill) return null;
        lock (_gate)
        {
            var rate = Math.Clamp(settings.FillRate, 0, 1);
            if (rate >= 1) return null;
            if (_random == null || _seed != settings.Seed)
            {
                _seed = settings.Seed;
                _random = settings.Seed is { } s ? new Random(s) : new Random();
            }
            if (rate > 0 && _random.NextDouble() < rate) return null;
            var messages = settings.FailureMessages;
            if (messages.Count == 0) return "No fill.";
            return messages[_nextMessage++ % messages.Count];
        }
    }
}
