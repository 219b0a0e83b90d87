using System.Globalization;

namespace TapTree.Server.Load;

/// <summary>
/// The leading open-source game server's published figures for one vCPU, as CPU time per request,
/// and the target of ten times its rate per core.
/// </summary>
internal static class PeerFigures
{
    private static readonly Dictionary<string, (double PerSecond, double TargetMicros)> Peer = new()
    {
        ["register"] = (400, 250),
        ["login"] = (900, 110),
    };

    /// <summary>"peer 2500 µs, 10.4x per core, target ≤ 250 µs met" for the account phases; null for the others.</summary>
    public static string? Compare(string phase, double cpuMicros)
    {
        if (!Peer.TryGetValue(phase, out var peer) || cpuMicros <= 0) return null;
        var peerMicros = 1_000_000 / peer.PerSecond;
        return string.Format(CultureInfo.InvariantCulture, "peer {0:F0} µs: {1:F1}x per core, target ≤ {2:F0} µs {3}",
            peerMicros, peerMicros / cpuMicros, peer.TargetMicros, cpuMicros <= peer.TargetMicros ? "met" : "missed");
    }
}
