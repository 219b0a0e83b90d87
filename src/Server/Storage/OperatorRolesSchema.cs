namespace TapTree.Server.Storage;

/// <summary>
/// Operator roles and disabling, the per-day sign-in record, the indexes the dashboard's per-day
/// queries range over and the figures of past days they keep.
/// </summary>
internal static class OperatorRolesSchema
{
    public static readonly string[] Statements =
    [
        // Operators that existed before roles keep every power they had.
        "ALTER TABLE console_operators ADD COLUMN role TEXT NOT NULL DEFAULT 'administrator'",
        "ALTER TABLE console_operators ADD COLUMN disabled BIGINT NOT NULL DEFAULT 0",
        // One row per player and UTC day with a login, written by the day's first login only.
        """
        CREATE TABLE login_days (
            app_id BIGINT NOT NULL,
            day_number BIGINT NOT NULL,
            player_id BIGINT NOT NULL,
            PRIMARY KEY (app_id, day_number, player_id)) {without_rowid}
        """,
        "INSERT INTO login_days (app_id, day_number, player_id) SELECT app_id, last_login_at / 86400, id FROM players WHERE last_login_at IS NOT NULL",
        // New players and installs by source per day: the range and the source come from the index alone.
        "CREATE INDEX players_created ON players (app_id, created_at, source_channel)",
        "CREATE INDEX payouts_created ON payouts (app_id, created_at)",
        "CREATE INDEX payouts_decided ON payouts (app_id, decided_at)",
        // The dashboard's figures of days that are over, kept once computed: such a day's rows no
        // longer change, so a view reads only today's rows. A day is done once it has its row in
        // dashboard_days_done, also when it had no figure at all.
        """
        CREATE TABLE dashboard_days (
            app_id BIGINT NOT NULL,
            chart TEXT NOT NULL,
            day_number BIGINT NOT NULL,
            series TEXT NOT NULL,
            value BIGINT NOT NULL,
            PRIMARY KEY (app_id, chart, day_number, series)) {without_rowid}
        """,
        """
        CREATE TABLE dashboard_days_done (
            app_id BIGINT NOT NULL,
            chart TEXT NOT NULL,
            day_number BIGINT NOT NULL,
            PRIMARY KEY (app_id, chart, day_number)) {without_rowid}
        """,
    ];
}
