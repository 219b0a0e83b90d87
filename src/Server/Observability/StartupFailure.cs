using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Configuration;
using TapTree.Server.Storage;

namespace TapTree.Server.Observability;

/// <summary>
/// What stopped the server from starting, as one line naming the setting to fix; the stack trace
/// follows only when the log level is Debug or Trace. The settings are read from the same sources
/// the server reads (appsettings.json, environment, command line), so the line names the values
/// that were actually in use; never a password. Under "Logging:Json" the line is a JSON log entry.
/// </summary>
internal static class StartupFailure
{
    public const int ExitCode = 1;
    private const string Prefix = "TapTree server cannot start: ";

    public static int Report(Exception error, string[] args, TextWriter output)
    {
        var configuration = Configuration(args);
        var line = Prefix + Describe(error, configuration);
        var trace = WantsTrace(configuration) ? error.ToString() : null;
        if (configuration.GetValue("Logging:Json", false)) output.WriteLine(JsonLine(line, trace, DateTimeOffset.UtcNow));
        else
        {
            output.WriteLine(line);
            if (trace is not null) output.WriteLine(trace);
        }
        return ExitCode;
    }

    /// <summary>
    /// The line as the JSON console formatter writes a log entry, so that a collector reading the
    /// server's JSON lines takes the failure as one entry too.
    /// </summary>
    public static string JsonLine(string message, string? trace, DateTimeOffset now)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("Timestamp", now.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteNumber("EventId", 0);
            json.WriteString("LogLevel", "Critical");
            json.WriteString("Category", Category);
            json.WriteString("Message", message);
            if (trace is not null) json.WriteString("Exception", trace);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private const string Category = "TapTree.Server.Startup";

    /// <summary>True when the configured log level asks for detail (the start-up trace, the host's own errors).</summary>
    public static bool WantsTrace(IConfiguration configuration) =>
        (configuration["Logging:LogLevel:Default"] ?? "").Trim().ToLowerInvariant() is "debug" or "trace";

    public static string Describe(Exception error, IConfiguration configuration)
    {
        var dataDir = DataDir(configuration);
        // The most telling cause first: a port in use also arrives as an IOException.
        var chain = Chain(error).ToList();
        foreach (var e in chain.Where(e => e is not (UnauthorizedAccessException or IOException) || e is AddressInUseException).Concat(chain))
        {
            if (StorageFailure.Describe(e, configuration, dataDir) is { } line) return line;
            switch (e)
            {
                case AddressInUseException:
                    var bind = chain.FirstOrDefault(c => c is IOException && c.Message.Contains("://", StringComparison.Ordinal)) ?? e;
                    return $"{bind.Message.TrimEnd('.')}; choose another port in urls (--urls) or Kestrel:Endpoints, or stop the process that holds it.";
                case UnauthorizedAccessException or IOException when e is not EndOfStreamException:
                    return $"the data folder \"{dataDir}\" cannot be written ({e.Message}); give the server's user write access to DataDir or choose another DataDir.";
            }
        }
        return error is InvalidOperationException && error.InnerException is null ? error.Message : $"{error.GetType().Name}: {error.Message}";
    }

    private static IEnumerable<Exception> Chain(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is AggregateException { InnerExceptions.Count: 1 } one) e = one.InnerExceptions[0];
            yield return e;
        }
    }

    private static IConfiguration Configuration(string[] args) => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(args)
        .Build();

    private static string DataDir(IConfiguration configuration) => ServerSettings.DataDirOf(configuration);
}
