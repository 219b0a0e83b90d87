namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>The roles as the database stores them.</summary>
public static class OperatorRoles
{
    public static string Stored(this OperatorRole role) => role == OperatorRole.Administrator ? "administrator" : "viewer";

    /// <summary>An unknown stored text reads as the role with fewer powers.</summary>
    public static OperatorRole Parse(string? stored) => stored == "administrator" ? OperatorRole.Administrator : OperatorRole.Viewer;

    public static OperatorRole? FromForm(string? value) => value switch
    {
        "administrator" => OperatorRole.Administrator,
        "viewer" => OperatorRole.Viewer,
        _ => null,
    };
}
