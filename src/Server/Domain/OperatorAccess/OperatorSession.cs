namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>
/// A signed-in operator's session. <see cref="CsrfToken"/> must come back with every form that
/// changes something. <see cref="Role"/> is read with the session on every request, so a change of
/// role counts from the operator's next page.
/// </summary>
public sealed record OperatorSession(string TokenHash, long OperatorId, string Username, string CsrfToken, long CreatedAt, long ExpiresAt, OperatorRole Role)
{
    public bool IsAdministrator => Role == OperatorRole.Administrator;
}
