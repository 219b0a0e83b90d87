/*
 * Loggers for all categories append to one shared concurrent queue, so a test can read Lines while
 * server threads are still logging.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace TapTree.Server.Tests.Support;

/// <summary>Collects every log line (with exception text) a server writes.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// The live queue, not a copy: lines logged later show up in it too.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Without an exception the entry ends in a space, as in "Information Cat: text "; with
        /// one, its stack trace makes the entry span several lines.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
