using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TapTree.Server.OperatorConsole.Security;

/// <summary>
/// Passwords and session cookies travel only encrypted: a console request that reached a plain HTTP
/// listener on another address than loopback is sent to the server's HTTPS listener (a form posted
/// there is refused: its fields went out in the clear already). Without an HTTPS listener the server
/// warns at start. Behind a proxy that ends TLS ("Console:SecureCookies") requests pass as they come.
/// </summary>
public sealed class TransportSecurity(IServer server, ConsoleSettings settings)
{
    /// <summary>The answer to give instead of the page, or null when the request may be served.</summary>
    internal IResult? Check(HttpContext http)
    {
        if (http.Request.IsHttps || settings.SecureCookies || http.Connection.LocalIpAddress is not { } local || IPAddress.IsLoopback(local)) return null;
        if (HttpsPort() is not { } port) return null;
        if (!HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method))
            return Responses.Refused(StatusCodes.Status403Forbidden, "The console takes forms only over HTTPS. Open it with an https:// address and try again.");
        var host = http.Request.Host.Host + (port == 443 ? "" : ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Responses.Moved("https://" + host + http.Request.PathBase + http.Request.Path + http.Request.QueryString);
    }

    /// <summary>Warns when the console can be reached over plain HTTP from elsewhere with nowhere encrypted to send it.</summary>
    public void WarnIfPlain(ILogger log)
    {
        if (settings.SecureCookies || HttpsPort() is not null) return;
        foreach (var address in Addresses().Where(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(a)))
            log.LogWarning("Console: served over plain HTTP at {Address}, so passwords and sessions cross the network unencrypted; " +
                "add an HTTPS endpoint (Kestrel:Endpoints) or, behind a proxy that ends TLS, set Console:SecureCookies=true", address);
    }

    private int? HttpsPort() => Addresses().Where(a => a.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        .Select(a => (int?)BindingAddress.Parse(a).Port).FirstOrDefault();

    private IEnumerable<string> Addresses() => server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];

    private static bool IsLoopback(string address)
    {
        var host = BindingAddress.Parse(address).Host.Trim('[', ']');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
    }
}
