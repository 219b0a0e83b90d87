/*
 * Carries an error text, a reward or a native ad to event handlers, fixed at construction so one
 * handler cannot replace what the next reads.
 */
namespace TapTree.Sdks.Orchard;

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

public sealed class NativeAdEventArgs(NativeAd ad) : EventArgs
{
    public NativeAd NativeAd { get; } = ad;
}

/// <summary>Where a loaded ad stands.</summary>
internal enum AdState { Idle, Loading, Loaded, Showing, Destroyed }
