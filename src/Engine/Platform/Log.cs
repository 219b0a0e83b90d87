using System.Collections.Concurrent;
using System.Text;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log with three levels. Lines go to the console and, once <see cref="OpenFile"/> has
/// been called, to a log file. Listeners let tests and overlays observe what was logged: a listener
/// hears the lines of the run it listened in (<see cref="RunContext"/>), and the lines logged outside any run.
/// Safe to call from any thread. A log file that cannot be opened or written (a full or read-only
/// disk) never fails the caller: the console says so once, lines go on to the console, and the file
/// is tried again every few seconds.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _retryAt;
    private static bool _fileFailing;
    private static readonly long RetryTicks = 5 * System.Diagnostics.Stopwatch.Frequency;
    private static readonly ConcurrentDictionary<int, (RunContext Run, Action<LogLevel, string> Listener)> Listeners = new();
    private static int _nextListener;

    /// <summary>Lowest level written to the console; tests raise it to keep output quiet.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
        lock (Gate)
        {
            if (level >= ConsoleLevel)
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            WriteToFile(line);
        }
        var run = RunContext.Current;
        foreach (var (heard, listener) in Listeners.Values)
        {
            if (heard != run && !run.IsProcess) continue;
            // A broken listener must not turn a log line into a failure of the code that logged.
            try { listener(level, message); }
            catch (Exception e) { Console.Error.WriteLine($"Log listener failed: {e.Message}"); }
        }
    }

    /// <summary>A log file larger than this at start is moved aside to "NAME.old", so logs do not grow without end.</summary>
    public static long MaxFileBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Starts appending to <paramref name="path"/>; the folder is created when missing.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            DisposeFile();
            _filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The log file {path} cannot be rotated: {e.Message}");
            }
            _fileFailing = false;
            TryOpen();
        }
    }

    private static void TryOpen()
    {
        try
        {
            _file = new StreamWriter(new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    /// <summary>Says so once per spell of failures, and tries the file again a few seconds later.</summary>
    private static void FileFailed(Exception e)
    {
        DisposeFile();
        _retryAt = System.Diagnostics.Stopwatch.GetTimestamp() + RetryTicks;
        if (_fileFailing) return;
        _fileFailing = true;
        Console.Error.WriteLine($"The log file {_filePath} cannot be written ({e.Message}); logging to the console only until it can");
    }

    private static void WriteToFile(string line)
    {
        if (_file == null)
        {
            if (_filePath == null || System.Diagnostics.Stopwatch.GetTimestamp() < _retryAt) return;
            TryOpen();
            if (_file == null) return;
        }
        try
        {
            _file.WriteLine(line);
            if (!_fileFailing) return;
            _fileFailing = false;
            Console.Out.WriteLine($"The log file {_filePath} is written again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    /// <summary>Drops the writer; a buffer that cannot reach a full disk is given up.</summary>
    private static void DisposeFile()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DisposeFile();
            _filePath = null;
        }
    }

    /// <summary>Adds a listener; dispose the result to remove it.</summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        var id = Interlocked.Increment(ref _nextListener);
        Listeners[id] = (RunContext.Current, listener);
        return new Unsubscriber(id);
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    private sealed class Unsubscriber(int id) : IDisposable
    {
        public void Dispose() => Listeners.TryRemove(id, out _);
    }
}
