namespace TapTree.Server.Storage;

/// <summary>
/// The schema as numbered migrations in portable SQL. {id} and {blob} stand for the two column types
/// the databases spell differently; {without_rowid} keeps a SQLite table whose key is all its lookups
/// need in a single tree. Amounts are integer micro-units (millionths), never floats.
/// </summary>
internal static class Schema
{
    public static readonly IReadOnlyList<(int Version, string[] Statements)> Migrations =
    [
        (1,
        [
            """
            CREATE TABLE apps (
                id {id},
                app_key TEXT NOT NULL UNIQUE,
                app_secret TEXT NOT NULL,
                name TEXT NOT NULL,
                is_default BIGINT NOT NULL DEFAULT 0,
                force_version TEXT NOT NULL DEFAULT '',
                update_url TEXT NOT NULL DEFAULT '',
                invite_reward BIGINT NOT NULL,
                fill_invite_reward BIGINT NOT NULL,
                invite_url TEXT NOT NULL,
                invite_data_key TEXT NOT NULL,
                ads_config TEXT NOT NULL,
                requests_per_second BIGINT NOT NULL,
                max_change BIGINT NOT NULL,
                daily_key_cap BIGINT NOT NULL,
                daily_source_cap BIGINT NOT NULL,
                daily_withdraws BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE data_keys (
                id {id},
                app_id BIGINT NOT NULL REFERENCES apps (id),
                data_key TEXT NOT NULL,
                name TEXT NOT NULL,
                img TEXT NOT NULL,
                UNIQUE (app_id, data_key))
            """,
            """
            CREATE TABLE players (
                id {id},
                app_id BIGINT NOT NULL REFERENCES apps (id),
                user_id TEXT NOT NULL UNIQUE,
                device_id TEXT,
                invite_code TEXT NOT NULL,
                from_invite_code TEXT,
                inviter_id BIGINT,
                invite_count BIGINT NOT NULL DEFAULT 0,
                invite_reward BIGINT NOT NULL DEFAULT 0,
                in_black_list BIGINT NOT NULL DEFAULT 0,
                is_block BIGINT NOT NULL DEFAULT 0,
                is_warn BIGINT NOT NULL DEFAULT 0,
                is_close_global_draw BIGINT NOT NULL DEFAULT 0,
                source_channel TEXT,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                last_login_at BIGINT,
                UNIQUE (app_id, invite_code),
                UNIQUE (app_id, device_id))
            """,
            """
            CREATE TABLE balances (
                player_id BIGINT NOT NULL REFERENCES players (id),
                data_key TEXT NOT NULL,
                amount BIGINT NOT NULL CHECK (amount >= 0),
                PRIMARY KEY (player_id, data_key))
            """,
            """
            CREATE TABLE ledger (
                id {id},
                player_id BIGINT NOT NULL REFERENCES players (id),
                data_key TEXT NOT NULL,
                amount BIGINT NOT NULL,
                source TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ledger_player ON ledger (player_id, data_key, id)",
            """
            CREATE TABLE daily_totals (
                player_id BIGINT NOT NULL,
                scope TEXT NOT NULL,
                day_number BIGINT NOT NULL,
                total BIGINT NOT NULL,
                PRIMARY KEY (player_id, scope, day_number))
            """,
            """
            CREATE TABLE rate_counters (
                player_id BIGINT NOT NULL PRIMARY KEY,
                window_start BIGINT NOT NULL,
                hits BIGINT NOT NULL)
            """,
            """
            CREATE TABLE request_log (
                app_id BIGINT NOT NULL,
                path TEXT NOT NULL,
                sign TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                reply TEXT NOT NULL,
                PRIMARY KEY (app_id, path, sign)) {without_rowid}
            """,
            "CREATE INDEX request_log_age ON request_log (created_at)",
            """
            CREATE TABLE products (
                id {id},
                app_id BIGINT NOT NULL REFERENCES apps (id),
                data_key TEXT NOT NULL,
                name TEXT NOT NULL,
                channel BIGINT NOT NULL,
                img TEXT NOT NULL,
                cost BIGINT NOT NULL,
                sort_order BIGINT NOT NULL,
                enabled BIGINT NOT NULL DEFAULT 1)
            """,
            """
            CREATE TABLE countries (
                id {id},
                app_id BIGINT NOT NULL REFERENCES apps (id),
                name TEXT NOT NULL,
                abbr TEXT NOT NULL,
                img TEXT NOT NULL,
                weigh BIGINT NOT NULL,
                enabled BIGINT NOT NULL DEFAULT 1,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE payouts (
                id {id},
                app_id BIGINT NOT NULL REFERENCES apps (id),
                player_id BIGINT NOT NULL REFERENCES players (id),
                product_id BIGINT NOT NULL,
                product_name TEXT NOT NULL,
                data_key TEXT NOT NULL,
                cost BIGINT NOT NULL,
                country_id BIGINT NOT NULL,
                phone TEXT NOT NULL,
                email TEXT NOT NULL,
                status TEXT NOT NULL,
                note TEXT NOT NULL DEFAULT '',
                created_at BIGINT NOT NULL,
                decided_at BIGINT)
            """,
            "CREATE INDEX payouts_status ON payouts (app_id, status, id)",
            """
            CREATE TABLE source_channels (
                app_id BIGINT NOT NULL,
                channel TEXT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (app_id, channel))
            """,
            """
            CREATE TABLE promo_placements (
                id {id},
                app_id BIGINT NOT NULL REFERENCES apps (id),
                placement TEXT NOT NULL,
                banner_rule TEXT NOT NULL,
                UNIQUE (app_id, placement))
            """,
            """
            CREATE TABLE promo_ads (
                id {id},
                placement_id BIGINT NOT NULL REFERENCES promo_placements (id),
                url TEXT NOT NULL,
                long_url TEXT NOT NULL,
                icon TEXT NOT NULL,
                weigh TEXT NOT NULL,
                icon_type TEXT NOT NULL,
                sort_order BIGINT NOT NULL,
                enabled BIGINT NOT NULL DEFAULT 1)
            """,
            """
            CREATE TABLE promo_counts (
                ad_id BIGINT NOT NULL,
                day_number BIGINT NOT NULL,
                shows BIGINT NOT NULL,
                clicks BIGINT NOT NULL,
                PRIMARY KEY (ad_id, day_number))
            """,
            """
            CREATE TABLE assets (
                name TEXT NOT NULL PRIMARY KEY,
                content_type TEXT NOT NULL,
                body {blob} NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
        ]),
        (2, OperatorConsole.ConsoleSchema.Statements),
        (3,
        [
            // Claims keyed by the request's own signed time stamp first: the claims being made at any
            // moment share a few pages instead of landing on random ones, and aged claims go by a range
            // of the key. A signature covers its time stamp, so (app, path, sign) stays unique. A NULL
            // reply stands for the standard success reply, which most claims get.
            """
            CREATE TABLE replay_claims (
                stamp BIGINT NOT NULL,
                app_id BIGINT NOT NULL,
                path TEXT NOT NULL,
                sign TEXT NOT NULL,
                reply TEXT,
                PRIMARY KEY (stamp, app_id, path, sign)) {without_rowid}
            """,
            // Balances and daily totals live in their key's tree alone. The old request_log stays
            // until its records age out: they still block their replays.
            """
            CREATE TABLE balances_v3 (
                player_id BIGINT NOT NULL REFERENCES players (id),
                data_key TEXT NOT NULL,
                amount BIGINT NOT NULL CHECK (amount >= 0),
                PRIMARY KEY (player_id, data_key)) {without_rowid}
            """,
            "INSERT INTO balances_v3 (player_id, data_key, amount) SELECT player_id, data_key, amount FROM balances",
            "DROP TABLE balances",
            "ALTER TABLE balances_v3 RENAME TO balances",
            """
            CREATE TABLE daily_totals_v3 (
                player_id BIGINT NOT NULL,
                scope TEXT NOT NULL,
                day_number BIGINT NOT NULL,
                total BIGINT NOT NULL,
                PRIMARY KEY (player_id, scope, day_number)) {without_rowid}
            """,
            "INSERT INTO daily_totals_v3 (player_id, scope, day_number, total) SELECT player_id, scope, day_number, total FROM daily_totals",
            "DROP TABLE daily_totals",
            "ALTER TABLE daily_totals_v3 RENAME TO daily_totals",
        ]),
    ];

    public static string ForProvider(string statement, StorageProvider provider) => provider == StorageProvider.Postgres
        ? statement.Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{blob}", "BYTEA").Replace("{without_rowid}", "")
        : statement.Replace("{id}", "INTEGER PRIMARY KEY").Replace("{blob}", "BLOB").Replace("{without_rowid}", "WITHOUT ROWID");
}
