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
        (2, ConsoleTables.Statements),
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
        (4, [PostgresOnly + LedgerBatchFunction]),
        (6, OperatorRolesSchema.Statements),
        // Sign-ups per client address and minute, as rate_counters counts requests per player and second.
        (7, ["CREATE TABLE address_counters (address TEXT NOT NULL PRIMARY KEY, window_start BIGINT NOT NULL, hits BIGINT NOT NULL) {without_rowid}"]),
        (10, OperatorNamesSchema.Statements),
        (13, RiskSchema.Statements),
    ];

    /// <summary>Marks a statement that only PostgreSQL runs; SQLite skips it.</summary>
    public const string PostgresOnly = "-- postgres only\n";

    // A batch of client changes in one call, so one round trip that commits with it. Arrays run
    // parallel, one element per change in arrival order; the claim arrays are NULL when the caller
    // claims nothing. Each change answers with its code (0 for success; a refused decrease
    // short_code, a refused increase over_code), or -1 with the first reply when its claim was made
    // before; codes and texts give the replies refusals store. Changes are decided in rounds: round r
    // holds each player's r-th change, so a player's changes are decided in order, each seeing the
    // ones before it. Rows are taken in one order by every writer (claims, daily totals, balances,
    // each sorted in one pass per table), so that batches of several instances and single changes
    // cannot deadlock each other: a batch of one round of increases takes them with its upserts, any
    // other batch takes all its rows first. An increase adds to both daily totals, and is taken back
    // where a total passed its cap. Generic plans: the planner would otherwise plan again on
    // every call, the arrays' lengths being new each time.
    // The changes as rows, one per array element; g is the change's place in the batch.
    private const string Changes = "unnest(p, k, a, src, t, d, ks, ss, kcap, scap, rnd) WITH ORDINALITY AS u (pl, ky, am, so, tm, dn, kscope, sscope, kc, sc, rn, g)";

    private const string LedgerBatchFunction = $$"""
        CREATE OR REPLACE FUNCTION ledger_apply_batch(
            p bigint[], k text[], a bigint[], src text[], t bigint[], d bigint[], ks text[], ss text[], kcap bigint[], scap bigint[],
            rnd int[], pre int[], cst bigint[], capp bigint[], cpath text[], csign text[], codes int[], texts text[], std text,
            short_code int, over_code int)
        RETURNS TABLE (outcome int, reply text)
        LANGUAGE plpgsql SET plan_cache_mode = force_generic_plan AS $body$
        DECLARE
            n int := coalesce(array_length(p, 1), 0);
            fresh bool[];
            todo bool[];
            over bool[];
            res int[];
            ok_i int[];
            over_i int[];
            i int;
            last_round int;
            debits bool;
            locking bool;
            made_p bigint[];
            made_k text[];
        BEGIN
            IF n = 0 THEN RETURN; END IF;
            IF cst IS NULL THEN
                fresh := array_fill(true, ARRAY[n]);
            ELSE
                WITH ins AS (
                    INSERT INTO replay_claims (stamp, app_id, path, sign)
                    SELECT * FROM unnest(cst, capp, cpath, csign) ORDER BY 1, 2, 3, 4
                    ON CONFLICT DO NOTHING RETURNING stamp, app_id, path, sign)
                SELECT array_agg(ins.stamp IS NOT NULL ORDER BY u.ord) INTO fresh
                FROM unnest(cst, capp, cpath, csign) WITH ORDINALITY AS u (st, ap, pa, sg, ord)
                LEFT JOIN ins ON ins.stamp = u.st AND ins.app_id = u.ap AND ins.path = u.pa AND ins.sign = u.sg;
            END IF;
            -- Undecided: -2.
            SELECT array_agg(fresh[g] AND pre[g] = 0 AND a[g] <> 0 ORDER BY g), array_agg(CASE WHEN fresh[g] AND pre[g] = 0 AND a[g] <> 0 THEN -2 ELSE pre[g] END ORDER BY g),
                max(rnd[g]) FILTER (WHERE fresh[g] AND pre[g] = 0 AND a[g] <> 0), coalesce(bool_or(a[g] < 0) FILTER (WHERE fresh[g] AND pre[g] = 0), false)
            INTO todo, res, last_round, debits FROM generate_series(1, n) AS g;
            over := array_fill(false, ARRAY[n]);

            -- Later rounds, and decreases, take rows that earlier statements might not have taken yet:
            -- such a batch takes all its rows first, each table in one sorted pass that makes the missing
            -- ones (a row taken in a second pass could close a circle with a batch that takes rows in
            -- one). Rows made for balances that end up unused go again below.
            locking := last_round > 1 OR debits;
            IF locking THEN
                INSERT INTO daily_totals (player_id, scope, day_number, total)
                SELECT DISTINCT x.pl, x.scope, x.dn, 0::bigint FROM {{Changes}}
                CROSS JOIN LATERAL (VALUES (u.pl, u.kscope, u.dn), (u.pl, u.sscope, u.dn)) AS x (pl, scope, dn)
                WHERE todo[u.g] AND u.am > 0 ORDER BY 1, 2, 3
                ON CONFLICT (player_id, scope, day_number) DO UPDATE SET total = daily_totals.total;
                WITH m AS (
                    INSERT INTO balances (player_id, data_key, amount)
                    SELECT DISTINCT pl, ky, 0::bigint FROM {{Changes}} WHERE todo[g] ORDER BY 1, 2
                    ON CONFLICT (player_id, data_key) DO UPDATE SET amount = balances.amount
                    RETURNING player_id, data_key, xmax = 0 AS made)
                SELECT array_agg(player_id) FILTER (WHERE made), array_agg(data_key) FILTER (WHERE made) INTO made_p, made_k FROM m;
            END IF;

            FOR r IN 1 .. coalesce(last_round, 0) LOOP
                over_i := NULL;
                WITH c AS (
                    SELECT g AS ord, pl, am, dn, kscope, sscope, kc, sc FROM {{Changes}} WHERE todo[g] AND rn = r AND am > 0),
                up AS (
                    INSERT INTO daily_totals (player_id, scope, day_number, total)
                    SELECT x.pl, x.scope, c.dn, c.am FROM c CROSS JOIN LATERAL (VALUES (c.pl, c.kscope), (c.pl, c.sscope)) AS x (pl, scope)
                    ORDER BY 1, 2, 3
                    ON CONFLICT (player_id, scope, day_number) DO UPDATE SET total = daily_totals.total + excluded.total
                    RETURNING player_id, scope, day_number, total)
                SELECT array_agg(DISTINCT c.ord) INTO over_i FROM c JOIN up ON up.player_id = c.pl AND up.day_number = c.dn
                WHERE (up.scope = c.kscope AND up.total > c.kc) OR (up.scope = c.sscope AND up.total > c.sc);
                IF over_i IS NOT NULL THEN
                    FOREACH i IN ARRAY over_i LOOP over[i] := true; res[i] := over_code; END LOOP;
                    UPDATE daily_totals SET total = daily_totals.total - x.am
                    FROM (SELECT pl, kscope AS scope, dn, am FROM {{Changes}} WHERE u.g = ANY(over_i)
                        UNION ALL SELECT pl, sscope, dn, am FROM {{Changes}} WHERE u.g = ANY(over_i)) AS x
                    WHERE daily_totals.player_id = x.pl AND daily_totals.scope = x.scope AND daily_totals.day_number = x.dn;
                END IF;

                ok_i := NULL;
                WITH c AS (
                    SELECT g AS ord, pl, ky, am, so, tm FROM {{Changes}} WHERE todo[g] AND rn = r AND NOT over[g]),
                cr AS (
                    INSERT INTO balances (player_id, data_key, amount)
                    SELECT pl, ky, am FROM c WHERE am > 0 ORDER BY 1, 2
                    ON CONFLICT (player_id, data_key) DO UPDATE SET amount = balances.amount + excluded.amount
                    RETURNING player_id, data_key),
                dr AS (
                    UPDATE balances SET amount = balances.amount + c.am FROM c
                    WHERE c.am < 0 AND balances.player_id = c.pl AND balances.data_key = c.ky AND balances.amount + c.am >= 0
                    RETURNING balances.player_id, balances.data_key),
                ok AS (SELECT c.* FROM c JOIN (SELECT * FROM cr UNION ALL SELECT * FROM dr) AS b ON b.player_id = c.pl AND b.data_key = c.ky),
                l AS (
                    INSERT INTO ledger (player_id, data_key, amount, source, created_at)
                    SELECT pl, ky, am, so, tm FROM ok ORDER BY ord)
                SELECT array_agg(ord) INTO ok_i FROM ok;
                FOREACH i IN ARRAY coalesce(ok_i, '{}') LOOP res[i] := 0; END LOOP;
            END LOOP;
            IF made_p IS NOT NULL THEN
                DELETE FROM balances USING unnest(made_p, made_k) AS u (pl, ky)
                WHERE balances.player_id = u.pl AND balances.data_key = u.ky AND balances.amount = 0
                AND NOT EXISTS (SELECT 1 FROM ledger l WHERE l.player_id = u.pl AND l.data_key = u.ky);
            END IF;
            -- What is still undecided found too little to take from.
            SELECT array_agg(CASE WHEN res[g] = -2 THEN short_code ELSE res[g] END ORDER BY g) INTO res FROM generate_series(1, n) AS g;

            IF cst IS NOT NULL THEN
                -- A refusal stored without its reply would replay as the standard success.
                IF EXISTS (SELECT 1 FROM generate_series(1, n) AS g WHERE fresh[g] AND res[g] <> 0 AND array_position(codes, res[g]) IS NULL) THEN
                    RAISE EXCEPTION 'ledger_apply_batch: a refusal code without its reply';
                END IF;
                UPDATE replay_claims SET reply = texts[array_position(codes, res[u.g])]
                FROM unnest(cst, capp, cpath, csign) WITH ORDINALITY AS u (st, ap, pa, sg, g)
                WHERE fresh[u.g] AND res[u.g] <> 0 AND replay_claims.stamp = u.st AND replay_claims.app_id = u.ap
                AND replay_claims.path = u.pa AND replay_claims.sign = u.sg;
                RETURN QUERY SELECT CASE WHEN fresh[u.g] THEN res[u.g] ELSE -1 END,
                    CASE WHEN fresh[u.g] THEN NULL ELSE (SELECT coalesce(rc.reply, std) FROM replay_claims rc
                        WHERE rc.stamp = u.st AND rc.app_id = u.ap AND rc.path = u.pa AND rc.sign = u.sg) END
                FROM unnest(cst, capp, cpath, csign) WITH ORDINALITY AS u (st, ap, pa, sg, g) ORDER BY u.g;
            ELSE
                RETURN QUERY SELECT res[g], NULL::text FROM generate_series(1, n) AS g ORDER BY g;
            END IF;
        END
        $body$
        """;

    /// <summary>The statement as the provider spells it; empty when the provider skips it.</summary>
    public static string ForProvider(string statement, StorageProvider provider) => provider != StorageProvider.Postgres && statement.StartsWith(PostgresOnly, StringComparison.Ordinal)
        ? ""
        : provider == StorageProvider.Postgres
        ? statement.Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{blob}", "BYTEA").Replace("{without_rowid}", "")
        : statement.Replace("{id}", "INTEGER PRIMARY KEY").Replace("{blob}", "BLOB").Replace("{without_rowid}", "WITHOUT ROWID");
}
