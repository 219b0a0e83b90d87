using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;

namespace TapTree.Server;

/// <summary>
/// Who the client is. Behind a proxy the socket's peer is the proxy, and the client's address comes
/// from X-Forwarded-For; but anyone can send that header, so it is believed only from the proxies the
/// settings name. Without them the middleware is not used at all (its defaults would trust loopback).
/// </summary>
internal static class ClientAddresses
{
    /// <summary>Believes the forwarded headers of the configured proxies; does nothing without any.</summary>
    public static void UseTrustedProxies(WebApplication app, IReadOnlyList<string> proxies)
    {
        if (proxies.Count == 0) return;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // A chain of trusted proxies is followed back to the first address none of them is.
            ForwardLimit = null,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var network in Networks(proxies)) options.KnownIPNetworks.Add(network);
        app.UseForwardedHeaders(options);
    }

    /// <summary>The proxies' entries as networks, an address as a network of that one address; throws on an entry that is neither.</summary>
    public static System.Net.IPNetwork[] Networks(IReadOnlyList<string> proxies) => [.. proxies.Select(proxy =>
        proxy.Contains('/') && System.Net.IPNetwork.TryParse(proxy, out var network) ? network
        : IPAddress.TryParse(proxy, out var address) ? new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8)
        : throw new InvalidOperationException($"TrustedProxies: \"{proxy}\" is neither an address nor a network such as 10.0.0.0/8."))];

    /// <summary>
    /// The client's address as a limit counts it: IPv4 as it is, IPv6 by its /64, the block one
    /// subscriber is normally given (counting single IPv6 addresses would let one host take millions).
    /// </summary>
    public static string Of(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress;
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
