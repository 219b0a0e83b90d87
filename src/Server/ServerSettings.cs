using Microsoft.Extensions.Configuration;
using TapTree.Server.Storage;

namespace TapTree.Server;

/// <summary>
/// The server's configuration: "DataDir", "Storage:Provider" ("sqlite" or "postgres"),
/// "Storage:ConnectionString", "App:Key", "App:Secret", "PublicBaseUrl" (the address clients
/// reach, for image links; by default the address of each request), "SignUp:PerAddressPerMinute"
/// (registrations a client address may make a minute, default 20; 0 for no limit) and
/// "TrustedProxies" (the proxies, by address or network such as 10.0.0.0/8, whose X-Forwarded-For
/// and X-Forwarded-Proto are believed; without it the client is the socket's peer).
/// </summary>
public sealed record ServerSettings(
    string DataDir,
    StorageProvider Provider,
    string ConnectionString,
    string? AppKey,
    string? AppSecret,
    string? PublicBaseUrl,
    long SignUpsPerAddressPerMinute = ServerSettings.DefaultSignUpsPerAddressPerMinute,
    IReadOnlyList<string>? TrustedProxies = null)
{
    public const long DefaultSignUpsPerAddressPerMinute = 20;

    public static ServerSettings From(IConfiguration configuration)
    {
        var dataDir = DataDirOf(configuration);
        var provider = StorageProviders.Parse(configuration["Storage:Provider"]);
        var connection = configuration["Storage:ConnectionString"];
        if (string.IsNullOrWhiteSpace(connection))
            connection = StorageProviders.DefaultConnectionString(provider, dataDir);
        return new ServerSettings(dataDir, provider, connection, Blank(configuration["App:Key"]), Blank(configuration["App:Secret"]),
            Blank(configuration["PublicBaseUrl"])?.TrimEnd('/'),
            configuration.GetValue("SignUp:PerAddressPerMinute", DefaultSignUpsPerAddressPerMinute),
            ListOf(configuration, "TrustedProxies"));
    }

    /// <summary>The data folder, as a full path: "DataDir", else ".data" in the working folder.</summary>
    internal static string DataDirOf(IConfiguration configuration) =>
        Path.GetFullPath(configuration["DataDir"] is { Length: > 0 } dir ? dir : Path.Combine(Environment.CurrentDirectory, ".data"));

    // A list as a comma- or space-separated text, or as a configuration array (TrustedProxies:0, :1, ...).
    private static IReadOnlyList<string> ListOf(IConfiguration configuration, string name) =>
    [
        .. (configuration[name] ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        .. configuration.GetSection(name).GetChildren().Select(child => child.Value).OfType<string>().Where(value => value.Trim().Length > 0).Select(value => value.Trim()),
    ];

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    // A record prints its members; the secret and the connection string (which may hold a password) must not.
    public override string ToString() => $"ServerSettings {{ DataDir = {DataDir}, Provider = {Provider} }}";
}
