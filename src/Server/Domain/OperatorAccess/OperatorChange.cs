namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>How a change of an operator's role or access ended.</summary>
public enum OperatorChange
{
    Done,
    Unchanged,
    NoSuchOperator,

    /// <summary>Refused: it would leave no enabled administrator.</summary>
    LastAdministrator,
}
