namespace TapTree.Server.Storage;

/// <summary>
/// What payout review needs: where players came from (addresses are personal data, dropped after the
/// app's retention), refusals held against players, payout addresses in comparable form, each
/// request's assessment, the automatic actions taken and the review settings per app.
/// </summary>
internal static class RiskSchema
{
    public static readonly string[] Statements =
    [
        // One row per player, UTC day and kind (sign-up, the day's first login).
        """
        CREATE TABLE player_origins (
            player_id BIGINT NOT NULL,
            app_id BIGINT NOT NULL,
            kind TEXT NOT NULL,
            day_number BIGINT NOT NULL,
            address TEXT NOT NULL,
            device_id TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, day_number, kind))
        """,
        "CREATE INDEX player_origins_address ON player_origins (app_id, address)",
        "CREATE INDEX player_origins_device ON player_origins (app_id, device_id)",
        "CREATE INDEX player_origins_age ON player_origins (created_at)",
        """
        CREATE TABLE risk_refusals (
            id {id},
            player_id BIGINT NOT NULL,
            kind TEXT NOT NULL,
            created_at BIGINT NOT NULL)
        """,
        "CREATE INDEX risk_refusals_player ON risk_refusals (player_id, created_at)",
        "CREATE INDEX risk_refusals_age ON risk_refusals (created_at)",
        "ALTER TABLE payouts ADD COLUMN email_key TEXT NOT NULL DEFAULT ''",
        "ALTER TABLE payouts ADD COLUMN phone_key TEXT NOT NULL DEFAULT ''",
        "CREATE INDEX payouts_email_key ON payouts (app_id, email_key)",
        "CREATE INDEX payouts_phone_key ON payouts (app_id, phone_key)",
        "CREATE INDEX payouts_player ON payouts (player_id, id)",
        """
        CREATE TABLE payout_risk (
            payout_id BIGINT NOT NULL PRIMARY KEY,
            score BIGINT NOT NULL,
            held BIGINT NOT NULL,
            reasons TEXT NOT NULL,
            linked TEXT NOT NULL,
            assessed_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE risk_actions (
            id {id},
            app_id BIGINT NOT NULL,
            player_id BIGINT NOT NULL,
            payout_id BIGINT NOT NULL,
            action TEXT NOT NULL,
            scope TEXT NOT NULL UNIQUE,
            reasons TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            undone_at BIGINT,
            undone_by TEXT)
        """,
        "CREATE INDEX risk_actions_player ON risk_actions (player_id, id)",
        "CREATE TABLE risk_settings (app_id BIGINT NOT NULL PRIMARY KEY, config TEXT NOT NULL, updated_at BIGINT NOT NULL)",
    ];
}
