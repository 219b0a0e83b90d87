using System.Net.NetworkInformation;

namespace TapTree.Engine.Platform;

/// <summary>How the device can reach the internet, as far as it can tell without sending anything.</summary>
public enum NetworkReach
{
    NotReachable,

    /// <summary>Through a mobile data link.</summary>
    CarrierData,

    /// <summary>Through a local network (cable or wireless).</summary>
    LocalArea,
}

/// <summary>
/// Looks at the machine's network interfaces: reachable when one that is not loopback is up.
/// Sends no traffic. The answer is kept for a second, since callers ask every frame.
/// </summary>
public static class NetworkProbe
{
    private static readonly object Gate = new();
    private static NetworkReach _last;
    private static long? _checkedAt;

    public static TimeSpan CacheFor { get; set; } = TimeSpan.FromSeconds(1);

    public static NetworkReach Probe()
    {
        lock (Gate)
        {
            var now = Environment.TickCount64;
            if (_checkedAt is { } at && now - at < (long)CacheFor.TotalMilliseconds) return _last;
            _last = Look();
            _checkedAt = now;
            return _last;
        }
    }

    private static NetworkReach Look()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"Network interfaces could not be read: {e.Message}");
            return NetworkReach.NotReachable;
        }
        return Classify(interfaces.Select(i => (i.OperationalStatus, i.NetworkInterfaceType)));
    }

    /// <summary>The reach given interfaces' states and kinds; local area wins over carrier data.</summary>
    public static NetworkReach Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Kind)> interfaces)
    {
        var reach = NetworkReach.NotReachable;
        foreach (var (status, kind) in interfaces)
        {
            if (status != OperationalStatus.Up || kind is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (kind is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                reach = NetworkReach.CarrierData;
                continue;
            }
            return NetworkReach.LocalArea;
        }
        return reach;
    }
}
