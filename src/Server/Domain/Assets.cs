using TapTree.Server.Storage;

namespace TapTree.Server.Domain;

/// <summary>A file the server serves under "/assets/{name}".</summary>
public sealed record Asset(string Name, string ContentType, byte[] Body, long UpdatedAt);

/// <summary>
/// Images and pages the server serves itself (flags, product pictures, cross-promotion images),
/// kept in the database so that every instance serves the same files.
/// </summary>
public sealed class Assets(Database database)
{
    public const string PathPrefix = "/assets/";

    public Task<Asset?> GetAsync(string name) => database.ReadAsync(s => s.QuerySingleAsync(
        "SELECT name, content_type, body, updated_at FROM assets WHERE name = @n",
        r => new Asset(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), r.Long(3)), ("n", name)));

    public Task<List<string>> NamesAsync() => database.ReadAsync(s => s.QueryAsync("SELECT name FROM assets ORDER BY name", r => r.GetString(0)));

    /// <summary>Stores or replaces a file. Names are plain file names (letters, digits, '-', '_', '.').</summary>
    public Task PutAsync(string name, string contentType, byte[] body, long now)
    {
        if (!IsValidName(name)) throw new ArgumentException("Asset names are plain file names.", nameof(name));
        return database.WriteAsync(s => PutAsync(s, name, contentType, body, now));
    }

    internal static Task PutAsync(DbSession session, string name, string contentType, byte[] body, long now) => session.ExecuteAsync(
        "INSERT INTO assets (name, content_type, body, updated_at) VALUES (@n, @c, @b, @t) " +
        "ON CONFLICT (name) DO UPDATE SET content_type = excluded.content_type, body = excluded.body, updated_at = excluded.updated_at",
        ("n", name), ("c", contentType), ("b", body), ("t", now));

    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 128 && !name.StartsWith('.') && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>An address as the client needs it: stored paths starting with "/" are put under the server's address.</summary>
    public static string Absolute(string stored, string publicBase) => stored.StartsWith('/') ? publicBase + stored : stored;
}
