using Microsoft.Extensions.Configuration;
using TapTree.Server.Storage;

namespace TapTree.Server;

/// <summary>
/// The server's configuration: "DataDir", "Storage:Provider" ("sqlite" or "postgres"),
/// "Storage:ConnectionString", "App:Key", "App:Secret" and "PublicBaseUrl" (the address clients
/// reach, for image links; by default the address of each request).
/// </summary>
public sealed record ServerSettings(
    string DataDir,
    StorageProvider Provider,
    string ConnectionString,
    string? AppKey,
    string? AppSecret,
    string? PublicBaseUrl)
{
    public static ServerSettings From(IConfiguration configuration)
    {
        var dataDir = Path.GetFullPath(configuration["DataDir"] is { Length: > 0 } dir ? dir : Path.Combine(Environment.CurrentDirectory, ".data"));
        var provider = (configuration["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant() switch
        {
            "sqlite" => StorageProvider.Sqlite,
            "postgres" or "postgresql" => StorageProvider.Postgres,
            var other => throw new InvalidOperationException($"Unknown Storage:Provider \"{other}\"; use sqlite or postgres."),
        };
        var connection = configuration["Storage:ConnectionString"];
        if (string.IsNullOrWhiteSpace(connection))
            connection = provider == StorageProvider.Sqlite
                ? $"Data Source={Path.Combine(dataDir, "taptree.db")}"
                : throw new InvalidOperationException("Storage:ConnectionString is required for PostgreSQL.");
        return new ServerSettings(dataDir, provider, connection, Blank(configuration["App:Key"]), Blank(configuration["App:Secret"]),
            Blank(configuration["PublicBaseUrl"])?.TrimEnd('/'));
    }

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    // A record prints its members; the secret and the connection string (which may hold a password) must not.
    public override string ToString() => $"ServerSettings {{ DataDir = {DataDir}, Provider = {Provider} }}";
}
