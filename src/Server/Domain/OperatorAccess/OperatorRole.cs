namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>What an operator may do: viewers see everything and change nothing; administrators decide payouts, change settings and manage operators.</summary>
public enum OperatorRole
{
    Viewer,
    Administrator,
}
