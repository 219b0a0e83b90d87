using Microsoft.Extensions.Logging;
using GameLevel = TapTree.Engine.Platform.LogLevel;
using ServerLevel = Microsoft.Extensions.Logging.LogLevel;

namespace KorSDK;

/// <summary>
/// Hands the embedded server's log lines to the game's log, so a player's terminal and log file show
/// one log, each server line marked with its category. The level is applied here as well, since the
/// server's own configuration files may ask for more.
/// </summary>
public sealed class EmbeddedServerLog(ServerLevel minimum) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(ShortName(categoryName), minimum);

    public void Dispose() { }

    /// <summary>"Microsoft.Hosting.Lifetime" reads as "Lifetime": the namespace says nothing to a player.</summary>
    private static string ShortName(string category) => category[(category.LastIndexOf('.') + 1)..];

    /// <summary>The game's three levels for the server's six; trace and debug count as information.</summary>
    internal static GameLevel ToGameLevel(ServerLevel level) => level switch
    {
        ServerLevel.Warning => GameLevel.Warning,
        ServerLevel.Error or ServerLevel.Critical => GameLevel.Error,
        _ => GameLevel.Info,
    };

    private sealed class Logger(string category, ServerLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(ServerLevel logLevel) => logLevel != ServerLevel.None && logLevel >= minimum;

        public void Log<TState>(ServerLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = $"Server {category}: {formatter(state, exception)}";
            if (exception != null) text += Environment.NewLine + exception;
            TapTree.Engine.Platform.Log.Write(ToGameLevel(logLevel), text);
        }
    }
}
