/*
 * Holds the console's schema as plain SQL text, one statement per array element, and runs nothing
 * itself. The strings are not interpolated, so {id} stays literal and must be replaced with a
 * column definition before a statement reaches the database. No statement has IF NOT EXISTS, so a
 * second run on the same database fails.
 */
namespace TapTree.Server.Storage;

/// <summary>
/// Migration 2, the console's tables: operators, their sessions (kept in the database so every instance knows
/// them), failed-login counters and the audit log; plus indexes for the dashboard and the player page.
/// </summary>
internal static class ConsoleTables
{
    /// <summary>
    /// Order matters: console_operators precedes console_sessions, whose foreign key names it, and
    /// each index follows its table. The last two indexes need ledger and players to exist already.
    /// console_audit has no foreign key and stores operator_name beside a nullable operator_id, so
    /// an entry can stand without an operator row.
    /// </summary>
    public static readonly string[] Statements =
    [
        """
        CREATE TABLE console_operators (
            id {id},
            username TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            last_login_at BIGINT)
        """,
        """
        CREATE TABLE console_sessions (
            token_hash TEXT NOT NULL PRIMARY KEY,
            operator_id BIGINT NOT NULL REFERENCES console_operators (id),
            csrf_token TEXT NOT NULL,
            address TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            last_seen_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL)
        """,
        "CREATE INDEX console_sessions_operator ON console_sessions (operator_id)",
        """
        CREATE TABLE console_login_failures (
            scope TEXT NOT NULL PRIMARY KEY,
            failures BIGINT NOT NULL,
            window_start BIGINT NOT NULL,
            locked_until BIGINT NOT NULL)
        """,
        """
        CREATE TABLE console_audit (
            id {id},
            operator_id BIGINT,
            operator_name TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            detail TEXT NOT NULL,
            address TEXT NOT NULL,
            created_at BIGINT NOT NULL)
        """,
        "CREATE INDEX console_audit_time ON console_audit (created_at)",
        "CREATE INDEX ledger_time ON ledger (created_at)",
        "CREATE INDEX players_inviter ON players (inviter_id)",
    ];
}
