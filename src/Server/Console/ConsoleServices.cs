using Microsoft.Extensions.Logging;
using TapTree.Server.Domain.OperatorAccess;

namespace TapTree.Server.OperatorConsole;

/// <summary>What the console's pages use: the server's domain plus operators, sessions, the login throttle and the audit log.</summary>
public sealed class ConsoleServices(ServerServices server, ConsoleSettings settings, ILogger log, Security.TransportSecurity transport)
{
    public ConsoleSettings Settings { get; } = settings;
    public ServerServices Server { get; } = server;
    public ILogger Log { get; } = log;
    public Operators Operators { get; } = new(server.Database, server.Clock);
    public Sessions Sessions { get; } = new(server.Database, server.Clock);
    public LoginThrottle Throttle { get; } = new(server.Database, server.Clock);
    public AuditLog Audit { get; } = new(server.Database, server.Clock);
    public Security.TransportSecurity Transport { get; } = transport;
}
