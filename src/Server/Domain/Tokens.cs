using System.Security.Cryptography;

namespace TapTree.Server.Domain;

/// <summary>Random identifiers. Player ids are unguessable, since the id is what a request acts for.</summary>
public static class Tokens
{
    private const string Alphanumeric = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    // No 0/O or 1/I: invitation codes are read and typed by people.
    private const string Readable = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string UserId() => RandomNumberGenerator.GetString(Alphanumeric, 24);

    public static string InviteCode() => RandomNumberGenerator.GetString(Readable, 8);

    public static string AppKey() => RandomNumberGenerator.GetString(Alphanumeric, 20);

    public static string AppSecret() => RandomNumberGenerator.GetString(Alphanumeric, 40);
}
