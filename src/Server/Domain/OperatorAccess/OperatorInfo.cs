/*
 * Holds one account as a value, so Operators can compare copies before and after a change.
 */
namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>An operator account of the console.</summary>
public sealed record OperatorInfo(long Id, string Username, OperatorRole Role, bool Disabled, long CreatedAt, long UpdatedAt, long? LastLoginAt)
{
    public bool IsActiveAdministrator => Role == OperatorRole.Administrator && !Disabled;
}
