using System.Globalization;

namespace Kelvo.Server.Storage;

/// <summary>
/// The schema, as one list of steps that both engines run in order; <c>schema_version</c> records how far a
/// database has come. Steps are only ever appended: a database in use has run the earlier ones. In a step,
/// <c>{id}</c> is an auto-numbered primary key and <c>{bytes}</c> a byte string, the two types the engines
/// name differently. The first step creates its tables only where missing, so files made before the list
/// existed take it as they are.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE IF NOT EXISTS users (
            uid TEXT PRIMARY KEY,
            login TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            name TEXT NOT NULL DEFAULT '',
            sex TEXT NOT NULL DEFAULT '',
            birthday TEXT NOT NULL DEFAULT '',
            phone TEXT NOT NULL DEFAULT '',
            phone_confirmed INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS users_phone ON users(phone);
        CREATE TABLE IF NOT EXISTS sessions (
            uid TEXT PRIMARY KEY REFERENCES users(uid),
            sealed_token {bytes} NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sms_codes (
            id {id},
            phone TEXT NOT NULL,
            purpose TEXT NOT NULL,
            uid TEXT,
            code_hash TEXT NOT NULL,
            sent_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            tries INTEGER NOT NULL DEFAULT 0,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS sms_codes_phone ON sms_codes(phone, purpose);
        CREATE TABLE IF NOT EXISTS learners (
            uid TEXT PRIMARY KEY REFERENCES users(uid),
            book INTEGER NOT NULL,
            daily INTEGER NOT NULL,
            review INTEGER NOT NULL,
            day INTEGER NOT NULL,
            stage INTEGER NOT NULL,
            started_on TEXT NOT NULL,
            completed_on TEXT
        );
        CREATE TABLE IF NOT EXISTS learner_days (
            uid TEXT NOT NULL REFERENCES users(uid),
            day INTEGER NOT NULL,
            ids TEXT NOT NULL,
            PRIMARY KEY (uid, day)
        );
        CREATE TABLE IF NOT EXISTS scores (
            uid TEXT NOT NULL REFERENCES users(uid),
            zi INTEGER NOT NULL,
            point INTEGER NOT NULL,
            PRIMARY KEY (uid, zi)
        );
        CREATE TABLE IF NOT EXISTS set_aside (
            uid TEXT NOT NULL REFERENCES users(uid),
            zi INTEGER NOT NULL,
            PRIMARY KEY (uid, zi)
        );
        CREATE TABLE IF NOT EXISTS review_lists (
            id {id},
            uid TEXT NOT NULL REFERENCES users(uid),
            ids TEXT NOT NULL,
            opened_on TEXT NOT NULL,
            week_over_at BIGINT,
            month_over_at BIGINT
        );
        CREATE INDEX IF NOT EXISTS review_lists_uid ON review_lists(uid);
        CREATE TABLE IF NOT EXISTS custom_groups (
            id {id},
            uid TEXT NOT NULL REFERENCES users(uid),
            slot INTEGER NOT NULL,
            ids TEXT NOT NULL DEFAULT '',
            UNIQUE (uid, slot)
        );
        CREATE TABLE IF NOT EXISTS feedback (
            id {id},
            uid TEXT NOT NULL,
            text TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        """,
        // The limit of numbers per account looks codes up by account.
        "CREATE INDEX IF NOT EXISTS sms_codes_uid ON sms_codes(uid, sent_at);",
        // Stars of each quiz and a sticker per finished learning day.
        """
        CREATE TABLE IF NOT EXISTS quiz_stars (
            uid TEXT NOT NULL REFERENCES users(uid),
            day INTEGER NOT NULL,
            quiz INTEGER NOT NULL,
            stars INTEGER NOT NULL,
            PRIMARY KEY (uid, day, quiz)
        );
        CREATE TABLE IF NOT EXISTS stickers (
            uid TEXT NOT NULL REFERENCES users(uid),
            day INTEGER NOT NULL,
            sticker INTEGER NOT NULL,
            PRIMARY KEY (uid, day)
        );
        """,
    ];

    /// <summary>Runs the steps the database has not run yet, each in the same transaction as its record.</summary>
    public static void Apply(Database database)
    {
        using var connection = database.Open();
        // The lock keeps instances that start together from running a step twice.
        using var transaction = connection.Write("schema");
        connection.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var done = Convert.ToInt32(connection.Scalar("SELECT MAX(version) FROM schema_version") ?? 0, CultureInfo.InvariantCulture);
        if (done > Steps.Count)
            throw new InvalidOperationException(
                $"{database.Description} has schema version {done}, newer than this server's {Steps.Count}: run a newer server");
        for (var step = done; step < Steps.Count; step++)
        {
            connection.Execute(Steps[step].Replace("{id}", database.Dialect.IdentityKey).Replace("{bytes}", database.Dialect.Bytes));
            connection.Execute("DELETE FROM schema_version");
            connection.Execute("INSERT INTO schema_version(version) VALUES(@version)", ("@version", step + 1));
        }
        transaction.Commit();
    }
}
