/*
 * Builds the hall's SQLite schema and carries an older database file forward, one numbered step at
 * a time. The HallDatabase constructor calls Apply on a freshly opened connection, after it has
 * set the journal mode and before it returns, so a step that throws makes the construction fail
 * too. Apply reads the version stored in the file, runs the steps the file has not yet had, and
 * stores the new version with each one. The SQL goes through HallDatabase's static Scalar and
 * Execute helpers, and the file itself holds the only record of progress.
 */
using Microsoft.Data.Sqlite;

namespace Kranova.Hall.Storage;

/// <summary>The schema, as an ordered list of steps recorded in PRAGMA user_version.</summary>
internal static class Migrations
{
    /// <summary>
    /// A step's index is the user_version it upgrades from, so order is part of the data: Steps[0]
    /// takes an empty file to 1 and Steps[5] takes 5 to 6. Add new steps at the end only;
    /// inserting, removing or reordering would make existing files skip or repeat SQL. Editing a
    /// step changes nothing in files already past it. Later steps build on earlier ones: Steps[1]
    /// drops an index made by Steps[0] and puts a trigger on the running sum of a ticket's deltas.
    /// From 0, +1 gives 1 and then -1 gives 0; another -1 would give -1 and aborts, as would +1 at
    /// 1.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            kind TEXT NOT NULL,
            display_name TEXT NOT NULL,
            email TEXT UNIQUE,
            password_hash TEXT,
            installation_uuid TEXT,
            language TEXT NOT NULL DEFAULT 'ja',
            status TEXT NOT NULL DEFAULT 'active',
            ticket_auto_use INTEGER NOT NULL DEFAULT 0,
            sms_checked INTEGER NOT NULL DEFAULT 0,
            phone_hash TEXT,
            subscription INTEGER NOT NULL DEFAULT 0,
            registration_token TEXT,
            points INTEGER NOT NULL DEFAULT 0 CHECK (points >= 0),
            created_at TEXT NOT NULL
        );
        CREATE INDEX users_installation ON users(installation_uuid);
        CREATE TABLE account_keys (
            key_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE provider_links (
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            PRIMARY KEY (provider, subject)
        );
        CREATE TABLE api_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE web_sessions (
            session_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE point_ledger (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            amount INTEGER NOT NULL,
            reason TEXT NOT NULL,
            reference TEXT,
            created_at TEXT NOT NULL
        );
        CREATE INDEX point_ledger_user ON point_ledger(user_id);
        CREATE TABLE tickets (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            kind TEXT NOT NULL,
            granted_at TEXT NOT NULL,
            expires_at TEXT NOT NULL
        );
        CREATE INDEX tickets_user ON tickets(user_id);
        CREATE TABLE ticket_ledger (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            ticket_id INTEGER NOT NULL REFERENCES tickets(id),
            delta INTEGER NOT NULL CHECK (delta IN (1, -1)),
            reason TEXT NOT NULL,
            reference TEXT,
            created_at TEXT NOT NULL
        );
        CREATE INDEX ticket_ledger_ticket ON ticket_ledger(ticket_id);
        CREATE UNIQUE INDEX ticket_ledger_one_use ON ticket_ledger(ticket_id) WHERE delta = -1;
        CREATE TABLE daily_grants (
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            kind TEXT NOT NULL,
            amount INTEGER NOT NULL,
            limit_date TEXT NOT NULL DEFAULT '',
            reported INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, day, kind)
        );
        CREATE TABLE oauth_codes (
            code_hash TEXT PRIMARY KEY,
            provider TEXT NOT NULL,
            client_id TEXT NOT NULL,
            redirect_uri TEXT NOT NULL,
            code_challenge TEXT NOT NULL,
            subject TEXT NOT NULL,
            name TEXT NOT NULL,
            nonce TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE oauth_tokens (
            token_hash TEXT PRIMARY KEY,
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            name TEXT NOT NULL,
            expires_at TEXT NOT NULL
        );
        CREATE TABLE deliveries (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            booth_id INTEGER NOT NULL,
            prize_id INTEGER NOT NULL,
            status TEXT NOT NULL DEFAULT 'kept',
            won_at TEXT NOT NULL,
            requested_at TEXT
        );
        CREATE TABLE inquiries (
            id INTEGER PRIMARY KEY,
            user_id INTEGER REFERENCES users(id),
            booth_id INTEGER,
            branch TEXT,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE TABLE coupons_used (
            user_id INTEGER NOT NULL REFERENCES users(id),
            code TEXT NOT NULL,
            used_at TEXT NOT NULL,
            PRIMARY KEY (user_id, code)
        );
        CREATE TABLE phone_checks (
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            phone_hash TEXT NOT NULL,
            code_hash TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE password_resets (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            expires_at TEXT NOT NULL,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE catalogue (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            version INTEGER NOT NULL,
            json TEXT NOT NULL
        );
        CREATE TABLE settings (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """,
        // A ticket given back is the same ticket again (its id, kind and expiry), so it may be used more than once;
        // it is only ever used while held and given back while used.
        """
        DROP INDEX ticket_ledger_one_use;
        CREATE TRIGGER ticket_ledger_in_hand BEFORE INSERT ON ticket_ledger
        WHEN COALESCE((SELECT SUM(delta) FROM ticket_ledger WHERE ticket_id = NEW.ticket_id), 0) + NEW.delta NOT IN (0, 1)
        BEGIN
            SELECT RAISE(ABORT, 'ticket not held or not used');
        END;
        """,
        // Paid reservations outlive the process: each is closed by its play's end, its win or its refund.
        """
        CREATE TABLE reservations (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            booth_id INTEGER NOT NULL,
            points INTEGER NOT NULL,
            tickets TEXT NOT NULL,
            opened_at TEXT NOT NULL,
            closed_at TEXT,
            outcome TEXT
        );
        CREATE INDEX reservations_open ON reservations(id) WHERE closed_at IS NULL;
        """,
        // The app's usage reports, as the collector received them.
        """
        CREATE TABLE usage_reports (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            reported_at TEXT NOT NULL,
            service TEXT NOT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            parameters TEXT NOT NULL,
            user_hash TEXT NOT NULL
        );
        CREATE INDEX usage_reports_service_user ON usage_reports(service, user_hash, id);
        CREATE TABLE usage_report_drops (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            dropped INTEGER NOT NULL
        );
        """,
        // Offer-wall completions: each offer pays a user once; "reported" once the app has been told of the amount.
        """
        CREATE TABLE offer_completions (
            user_id INTEGER NOT NULL REFERENCES users(id),
            offer_id TEXT NOT NULL,
            amount INTEGER NOT NULL,
            completed_at TEXT NOT NULL,
            reported INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, offer_id)
        );
        """,
        // Push: each installation (known by the hash of its own secret) with its token's hash and the account that
        // registered the token last; messages held for an installation until it takes them or they expire.
        """
        CREATE TABLE push_installations (
            id INTEGER PRIMARY KEY,
            secret_hash TEXT NOT NULL UNIQUE,
            token_hash TEXT NOT NULL UNIQUE,
            user_id INTEGER REFERENCES users(id),
            created_at TEXT NOT NULL,
            bound_at TEXT,
            seen_at TEXT
        );
        CREATE INDEX push_installations_user ON push_installations(user_id);
        CREATE TABLE push_messages (
            id INTEGER PRIMARY KEY,
            installation_id INTEGER NOT NULL REFERENCES push_installations(id),
            user_id INTEGER NOT NULL REFERENCES users(id),
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            data TEXT NOT NULL,
            sent_at TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            delivered_at TEXT
        );
        CREATE INDEX push_messages_waiting ON push_messages(installation_id, id) WHERE delivered_at IS NULL;
        """,
    ];

    /// <summary>Brings the schema up to the newest step.</summary>
    public static void Apply(SqliteConnection connection)
    {
        // SQLite keeps user_version as an integer in the database header, and it is 0 in a new
        // file, so an empty database needs no special case and starts at the first step. The value
        // comes back as a boxed 64-bit integer, hence the conversion rather than a cast to int.
        var version = Convert.ToInt32(HallDatabase.Scalar(connection, "PRAGMA user_version;"));
        // The stored version doubles as the index of the first step still to run. A file at 4 runs
        // Steps[4] and Steps[5] and ends at 6; a new file runs all six in order. At 6 the loop
        // body is never entered, so a normal start changes nothing here. A version above the
        // number of steps also runs nothing and raises no error.
        for (var step = version; step < Steps.Length; step++)
        {
            using var transaction = connection.BeginTransaction();
            // One call runs every statement in the step's text. Table, index and trigger changes
            // are transactional in SQLite, so if any statement throws, disposing the uncommitted
            // transaction undoes those before it and no half-made schema remains.
            HallDatabase.Execute(connection, Steps[step], transaction);
            HallDatabase.Execute(connection, $"PRAGMA user_version = {step + 1};", transaction);
            // Until this returns, neither the step nor its number is lasting. It must come before
            // the next pass, which begins a new transaction on the same connection, where nested
            // transactions are not supported.
            transaction.Commit();
        }
    }
}
