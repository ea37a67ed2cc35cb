namespace Korvex.Server.Storage;

/// <summary>
/// The schema, one step per entry, shared by SQLite and PostgreSQL. "{ID}" stands for each database's
/// own auto-numbered key column; every other column type is written so that both read it the same way
/// (integers as BIGINT, flags as 0/1, times as epoch milliseconds, binary values as Base64 text, except the stored files' chunks).
/// Steps are only ever appended: a database records how many it has run.
/// </summary>
internal static class Migrations
{
    public static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id {ID},
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            username TEXT NOT NULL,
            username_key TEXT NOT NULL UNIQUE,
            created_at BIGINT NOT NULL,
            verified BIGINT NOT NULL DEFAULT 0,
            client_salt TEXT NOT NULL,
            server_salt TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            hash_iterations BIGINT NOT NULL,
            games_played BIGINT NOT NULL DEFAULT 0,
            games_won BIGINT NOT NULL DEFAULT 0,
            gems BIGINT NOT NULL DEFAULT 0
        );
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users(id),
            created_at BIGINT NOT NULL,
            last_used_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE email_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users(id),
            kind TEXT NOT NULL,
            payload TEXT,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX email_tokens_user ON email_tokens(user_id, kind);
        CREATE TABLE wip_levels (
            id {ID},
            user_id BIGINT NOT NULL REFERENCES users(id),
            name TEXT NOT NULL,
            length BIGINT NOT NULL,
            completable BIGINT NOT NULL,
            engine BIGINT NOT NULL,
            edited_at BIGINT NOT NULL
        );
        CREATE INDEX wip_levels_user ON wip_levels(user_id);
        CREATE TABLE levels (
            id {ID},
            user_id BIGINT NOT NULL REFERENCES users(id),
            wip_level_id BIGINT NOT NULL,
            name TEXT NOT NULL,
            length BIGINT NOT NULL,
            engine BIGINT NOT NULL,
            certified BIGINT NOT NULL DEFAULT 0,
            mobile_friendly BIGINT NOT NULL DEFAULT 0,
            uploaded_at BIGINT NOT NULL,
            plays BIGINT NOT NULL DEFAULT 0,
            wins BIGINT NOT NULL DEFAULT 0,
            UNIQUE (user_id, wip_level_id)
        );
        CREATE TABLE plays (
            id {ID},
            user_id BIGINT NOT NULL REFERENCES users(id),
            level_id BIGINT NOT NULL REFERENCES levels(id),
            won BIGINT NOT NULL,
            gems BIGINT NOT NULL,
            played_at BIGINT NOT NULL
        );
        CREATE INDEX plays_level ON plays(level_id);
        CREATE TABLE completions (
            user_id BIGINT NOT NULL,
            level_id BIGINT NOT NULL,
            PRIMARY KEY (user_id, level_id)
        );
        CREATE TABLE news (
            id {ID},
            posted_at BIGINT NOT NULL,
            kind TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL
        );
        CREATE TABLE videos (
            id {ID},
            file_name TEXT NOT NULL UNIQUE,
            added_at BIGINT NOT NULL
        );
        CREATE TABLE settings (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE attempts (
            name TEXT PRIMARY KEY,
            tries BIGINT NOT NULL,
            first_at BIGINT NOT NULL,
            last_at BIGINT NOT NULL
        );
        CREATE TABLE known_clients (
            user_id BIGINT NOT NULL REFERENCES users(id),
            client TEXT NOT NULL,
            last_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, client)
        );
        """,
        """
        CREATE TABLE mail_outbox (
            id {ID},
            recipient TEXT,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            attempts BIGINT NOT NULL DEFAULT 0,
            next_at BIGINT NOT NULL
        );
        CREATE INDEX mail_outbox_due ON mail_outbox(next_at);
        """,
        """
        CREATE TABLE stored_files (
            name TEXT PRIMARY KEY,
            version BIGINT NOT NULL,
            length BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE TABLE stored_file_chunks (
            version BIGINT NOT NULL,
            seq BIGINT NOT NULL,
            data BYTEA NOT NULL,
            written_at BIGINT NOT NULL,
            PRIMARY KEY (version, seq)
        );
        """,
        // A report sent again after its answer was lost carries the same id and is not counted twice; the
        // leaderboard reads its top rows from an index instead of sorting every player.
        """
        ALTER TABLE plays ADD COLUMN report_id TEXT;
        CREATE UNIQUE INDEX plays_report ON plays(user_id, report_id);
        CREATE INDEX plays_user_level ON plays(user_id, level_id, played_at);
        CREATE INDEX users_leaderboard ON users(games_won DESC, gems DESC, games_played, id) WHERE games_played > 0;
        CREATE INDEX levels_user ON levels(user_id);
        """,
        // The stars a level shows before its players have rated it: the shipped levels carry the ones
        // the solver measured. NULL for players' uploads, which stay "new" until rated.
        """
        ALTER TABLE levels ADD COLUMN seeded_difficulty BIGINT;
        """,
        // Every change to what the level listing shows bumps this counter in the change's own
        // transaction, so an instance can keep the encoded listing and know, with one read of one row,
        // whether any instance has changed it since.
        """
        CREATE TABLE listing_version (
            id BIGINT PRIMARY KEY,
            version BIGINT NOT NULL
        );
        INSERT INTO listing_version (id, version) VALUES (1, 1);
        """,
        // Two more counters in the same row, so the one read that checks the listing also tells an
        // instance whether any session was ended or any completion recorded since it kept them.
        """
        ALTER TABLE listing_version ADD COLUMN sessions_version BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE listing_version ADD COLUMN completions_version BIGINT NOT NULL DEFAULT 0;
        """,
    ];
}
