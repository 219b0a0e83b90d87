namespace TapTree.Server.Storage;

/// <summary>
/// Operator names become one name whatever their letter case, and sign-ins remember the addresses an
/// operator has signed in from, which a lock of their name from elsewhere does not shut out.
/// </summary>
internal static class OperatorNamesSchema
{
    public static readonly string[] Statements =
    [
        // Names that differ only in case were two operators: all but the oldest get their id appended,
        // so each still signs in (as "Admin.7") and the administrators see which ones to sort out.
        """
        UPDATE console_operators SET username = username || '.' || CAST(id AS TEXT)
        WHERE EXISTS (SELECT 1 FROM console_operators older WHERE lower(older.username) = lower(console_operators.username) AND older.id < console_operators.id)
        """,
        "CREATE UNIQUE INDEX console_operators_name ON console_operators (lower(username))",
        """
        CREATE TABLE console_login_addresses (
            username TEXT NOT NULL,
            address TEXT NOT NULL,
            last_success BIGINT NOT NULL,
            PRIMARY KEY (username, address)) {without_rowid}
        """,
    ];
}
