using System.Runtime.InteropServices;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Hosting;

/// <summary>
/// Turns the ways a desktop ends a program (Ctrl+C, SIGTERM from a session or service manager, SIGHUP
/// from a closed terminal) into the same quit as closing the window: the loop ends after its frame,
/// the quitting hooks run and the game saves. A second signal while that is under way is left to its
/// default, so a stuck quit can still be ended.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile Host? _host;
    private int _received;

    private QuitSignals()
    {
        foreach (var signal in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without one of these still has the others.
            }
        }
    }

    /// <summary>Starts listening; a signal before <see cref="Attach"/> makes the host quit as soon as it is attached.</summary>
    public static QuitSignals Listen() => new();

    /// <summary>A signal has asked the program to end.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    /// <summary>The host whose loop a signal ends.</summary>
    public void Attach(Host host)
    {
        _host = host;
        if (Requested) host.Quit();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        Log.Info($"{context.Signal} received: quitting as a closed window would");
        _host?.Quit();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
