using Microsoft.Data.Sqlite;

namespace Kelvo.Server.Storage;

/// <summary>
/// The server's SQLite file. Every statement goes through parameters; the SQL stays plain enough to move to
/// PostgreSQL. Connections come from Microsoft.Data.Sqlite's pool, one per operation.
/// <para>
/// The write-ahead log is kept bounded: under steady load some connection is always reading, so SQLite's own
/// checkpoints can copy the log into the database but never start it over, and the file grows without end.
/// Every <see cref="CheckpointEvery"/> connections one waits for a moment without readers and truncates the
/// log; <see cref="JournalSizeLimit"/> caps what a checkpoint leaves behind.
/// </para>
/// </summary>
public sealed class Database
{
    public const long JournalSizeLimit = 4 * 1024 * 1024;
    public const int CheckpointEvery = 256;

    private readonly string connectionString;
    private int opened;
    private bool checkpointDue;

    public Database(string path)
    {
        // SQLite gives the log and shared-memory files the database file's permissions.
        PrivateFiles.Create(path);
        PrivateFiles.Restrict(path + "-wal", path + "-shm");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, Schema);
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, $"PRAGMA synchronous=NORMAL; PRAGMA journal_size_limit={JournalSizeLimit};");
        if (Interlocked.Increment(ref opened) % CheckpointEvery == 0 || Volatile.Read(ref checkpointDue))
            Volatile.Write(ref checkpointDue, !Checkpoint(connection));
        return connection;
    }

    // Waits up to a few seconds for the readers of older snapshots to finish; true when the log was emptied.
    // A checkpoint that could not finish is tried again on the next connection.
    private static bool Checkpoint(SqliteConnection connection)
    {
        var timeout = Convert.ToInt64(Scalar(connection, "PRAGMA busy_timeout;"));
        Execute(connection, "PRAGMA busy_timeout=5000;");
        try
        {
            using var command = Command(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
            using var reader = command.ExecuteReader();
            return reader.Read() && reader.GetInt32(0) == 0;
        }
        finally
        {
            Execute(connection, $"PRAGMA busy_timeout={timeout};");
        }
    }

    public static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Execute(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private const string Schema = """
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
            sealed_token BLOB NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sms_codes (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            phone TEXT NOT NULL,
            purpose TEXT NOT NULL,
            uid TEXT,
            code_hash TEXT NOT NULL,
            sent_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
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
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL REFERENCES users(uid),
            ids TEXT NOT NULL,
            opened_on TEXT NOT NULL,
            week_over_at INTEGER,
            month_over_at INTEGER
        );
        CREATE INDEX IF NOT EXISTS review_lists_uid ON review_lists(uid);
        CREATE TABLE IF NOT EXISTS custom_groups (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL REFERENCES users(uid),
            slot INTEGER NOT NULL,
            ids TEXT NOT NULL DEFAULT '',
            UNIQUE (uid, slot)
        );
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
        CREATE TABLE IF NOT EXISTS feedback (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL,
            text TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        """;
}
