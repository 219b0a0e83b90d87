namespace AdMeld.Mediation;

/// <summary>
/// The wait before loading again after a failed load: 1 second, doubling up to a minute, back to
/// 1 second after a success. Loading is still retried without limit, but a network that fails at
/// once can neither spin the main loop nor be flooded.
/// </summary>
public sealed class RetryDelay
{
    public const float First = 1f;
    public const float Longest = 60f;

    private int _failures;

    /// <summary>Seconds to wait before the next attempt; each call counts one more failure.</summary>
    public float Next()
    {
        var failures = Interlocked.Increment(ref _failures);
        return MathF.Min(First * MathF.Pow(2, Math.Min(failures - 1, 30)), Longest);
    }

    public void Reset() => Interlocked.Exchange(ref _failures, 0);
}
