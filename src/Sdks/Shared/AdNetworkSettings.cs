namespace TapTree.Sdks.Shared;

/// <summary>How a stand-in ad network behaves: how fast and how often it fills, and how its ads play.</summary>
public class AdNetworkSettings
{
    /// <summary>Time from a load request to its answer.</summary>
    public TimeSpan LoadLatency { get; set; } = TimeSpan.FromMilliseconds(800);

    /// <summary>Share of load requests that are filled, from 0 (never) to 1 (always).</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Messages of failed loads, used in turn.</summary>
    public IReadOnlyList<string> FailureMessages { get; set; } = ["No fill."];

    /// <summary>Seed of the fill draws; null draws from a random seed.</summary>
    public int? Seed { get; set; }

    /// <summary>Length of a rewarded video; the reward is earned when it has played to the end.</summary>
    public float VideoSeconds { get; set; } = 15f;

    /// <summary>From this second of a video on, the player may close it (without the reward).</summary>
    public float VideoClosableAfter { get; set; } = 5f;

    /// <summary>From this second of an interstitial on, the player may close it.</summary>
    public float InterstitialClosableAfter { get; set; } = 3f;
}
