namespace TapTree.Engine.Tests.Window;

/// <summary>
/// Held while a test suite's windows are open on the shared X display. The test assemblies run side
/// by side, and a window opening in one takes the keyboard focus, or covers the pointer, of a window
/// another is typing or clicking into. The lock is an advisory lock on a file named after the display,
/// so it goes with the process however the process ends.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);
    private readonly FileStream? _held;

    public DisplayLock()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return;
        var name = string.Concat(display.Select(c => char.IsLetterOrDigit(c) ? c : '_'));
        var path = Path.Combine(Path.GetTempPath(), $"taptree-display-{name}.lock");
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                _held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => _held?.Dispose();
}
