using Microsoft.Extensions.Hosting;

namespace TapTree.Server;

/// <summary>
/// The lifetime of a server inside another program: it listens for no signals and prints nothing, since
/// Ctrl+C, SIGTERM and SIGHUP belong to the program, which stops the server once it has ended itself.
/// </summary>
internal sealed class HostProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
