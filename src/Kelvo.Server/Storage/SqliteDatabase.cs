using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kelvo.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file. Connections stay open in a pool of our own, each set up once (its
/// PRAGMAs) and keeping every statement it has run prepared, so a request pays for neither SQLite's parser
/// nor a PRAGMA. Transactions, too, are plain prepared statements rather than Microsoft.Data.Sqlite's
/// transaction objects, which parse their BEGIN and COMMIT anew each time.
/// <para>
/// SQLite lets one writer in at a time, so a writing transaction takes the whole file (BEGIN IMMEDIATE) and
/// the lock keys add nothing. The writers of this process, transactions and single statements alike, queue
/// on a gate before they ask SQLite, so they never meet SQLite's busy handler, which sleeps; another process
/// on the same file still meets it.
/// </para>
/// <para>
/// The write-ahead log is kept bounded: under steady load some connection is always reading, so SQLite's own
/// checkpoints can copy the log into the database but never start it over, and the file grows without end.
/// Every <see cref="CheckEvery"/> connections one looks at the log's size, and once it has passed half of
/// <see cref="JournalSizeLimit"/> it waits for a moment without readers and truncates the log (one connection
/// at a time); the limit also caps what a checkpoint leaves behind. Going by size rather than by count keeps
/// the log bounded however fast the writes come, and the checkpoint holds the writers' gate, since writers
/// that keep coming would otherwise never leave it a moment.
/// </para>
/// </summary>
public sealed class SqliteDatabase : Database
{
    public const long JournalSizeLimit = 4 * 1024 * 1024;
    public const int CheckEvery = 16;
    /// <summary>Idle connections kept open; more are closed when given back.</summary>
    private const int IdleLimit = 64;

    private readonly string path;
    private readonly string logPath;
    private readonly string connectionString;
    private readonly ConcurrentStack<Connection> idle = new();
    private readonly SemaphoreSlim writerGate = new(1, 1);
    /// <summary>The connection of the request running on this flow (<see cref="Request"/>), if any.</summary>
    private readonly AsyncLocal<Connection?> requestConnection = new();
    private int opened;
    private bool checkpointDue;
    private int checkpointing;
    private bool disposed;

    // SQLite counts every allocation under one process-wide mutex unless told not to; under many concurrent
    // requests that mutex is contended. It can only be switched off before SQLite starts, so a process that used
    // SQLite before keeps counting (the call then fails, harmlessly).
    static SqliteDatabase()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteDatabase(string path)
    {
        this.path = path;
        logPath = path + "-wal";
        // SQLite gives the log and shared-memory files the database file's permissions.
        PrivateFiles.Create(path);
        PrivateFiles.Restrict(path + "-wal", path + "-shm");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false, // the pool below keeps connections open with their prepared statements
            DefaultTimeout = 30,
        }.ToString();
        using var first = Open();
        first.Execute("PRAGMA journal_mode=WAL;"); // kept in the file: once is enough
    }

    public override string Description => "SQLite " + path;

    internal override SqlDialect Dialect { get; } = new("INTEGER PRIMARY KEY AUTOINCREMENT", "BLOB");

    public override DatabaseConnection Open()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // A request's connection serves one caller at a time; a second one open at once gets its own.
        if (requestConnection.Value is { } shared && shared.TryLease())
            return shared;
        var connection = Rent();
        connection.Rented = true;
        return connection;
    }

    public override IDisposable Request()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var connection = Rent();
        connection.BeginSharedRead();
        requestConnection.Value = connection;
        return new RequestScope(this, connection);
    }

    private sealed class RequestScope(SqliteDatabase owner, Connection connection) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (ended)
                return;
            ended = true;
            if (owner.requestConnection.Value == connection)
                owner.requestConnection.Value = null;
            connection.EndRequest();
        }
    }

    // A connection from the pool; the checkpoint, when one is due, runs here, before it has begun anything.
    private Connection Rent()
    {
        if (!idle.TryPop(out var connection))
            connection = new Connection(this);
        // One checkpoint at a time: a second one would fail at once and leave the first fewer moments to finish.
        if ((Volatile.Read(ref checkpointDue) || (Interlocked.Increment(ref opened) % CheckEvery == 0 && LogIsLong()))
            && Interlocked.CompareExchange(ref checkpointing, 1, 0) == 0)
        {
            try
            {
                Volatile.Write(ref checkpointDue, !connection.Checkpoint());
            }
            finally
            {
                Volatile.Write(ref checkpointing, 0);
            }
        }
        return connection;
    }

    private bool LogIsLong()
    {
        var log = new FileInfo(logPath);
        return log.Exists && log.Length > JournalSizeLimit / 2;
    }

    private void GiveBack(Connection connection)
    {
        if (disposed || idle.Count >= IdleLimit)
            connection.Close();
        else
            idle.Push(connection);
    }

    public override void Dispose()
    {
        disposed = true;
        while (idle.TryPop(out var connection))
            connection.Close();
    }

    private sealed class Connection : DatabaseConnection
    {
        private readonly SqliteDatabase owner;
        private readonly SqliteConnection connection;
        private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);
        private DatabaseTransaction? current;
        /// <summary>The read a request shares (<see cref="Request"/>); <see cref="current"/> while it is open.</summary>
        private DatabaseTransaction? sharedRead;
        private bool inRequest;

        public Connection(SqliteDatabase owner)
        {
            this.owner = owner;
            connection = new SqliteConnection(owner.connectionString);
            connection.Open();
            Direct($"PRAGMA synchronous=NORMAL; PRAGMA journal_size_limit={JournalSizeLimit};");
        }

        // Outside a transaction a statement that may write queues with the other writers.
        protected override int Run(DbCommand command)
        {
            EndSharedRead(); // a write inside it could meet a newer commit and fail rather than wait
            if (current != null)
                return command.ExecuteNonQuery();
            owner.writerGate.Wait();
            try
            {
                return command.ExecuteNonQuery();
            }
            finally
            {
                owner.writerGate.Release();
            }
        }

        private int Direct(string sql) => Command(sql, []).ExecuteNonQuery();

        private int rented;

        public bool Rented
        {
            get => Volatile.Read(ref rented) != 0;
            set => Volatile.Write(ref rented, value ? 1 : 0);
        }

        // Atomic, since a task the request starts sees the request's connection too.
        public bool TryLease() => Interlocked.CompareExchange(ref rented, 1, 0) == 0;

        protected override DbCommand Command(string sql, (string Name, object? Value)[] parameters)
        {
            if (!prepared.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                foreach (var (name, _) in parameters)
                    command.Parameters.Add(new SqliteParameter(name, null));
                prepared[sql] = command;
            }
            if (command.Parameters.Count != parameters.Length)
                throw new ArgumentException($"the statement was prepared with {command.Parameters.Count} parameters, not {parameters.Length}: {sql}");
            for (var i = 0; i < parameters.Length; i++)
                command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
            return command;
        }

        public override DatabaseTransaction Write(params string[] lockKeys)
        {
            // A write from a snapshot would fail on a commit made since; it starts afresh instead.
            EndSharedRead();
            owner.writerGate.Wait();
            try
            {
                return Begin("BEGIN IMMEDIATE", () => owner.writerGate.Release());
            }
            catch
            {
                owner.writerGate.Release();
                throw;
            }
        }

        public override DatabaseTransaction Read() =>
            current != null && current == sharedRead ? InsideSharedRead : Begin("BEGIN", null);

        // A read within the request's shared read: the request ends it, not the caller.
        private static readonly DatabaseTransaction InsideSharedRead = new(() => { }, () => { }, () => { });

        public void BeginSharedRead()
        {
            inRequest = true;
            sharedRead = Begin("BEGIN", null);
        }

        private void EndSharedRead()
        {
            if (sharedRead == null)
                return;
            var read = sharedRead;
            sharedRead = null;
            if (current == read)
                read.Dispose();
        }

        public void EndRequest()
        {
            inRequest = false;
            Rented = false;
            try
            {
                EndSharedRead();
                current?.Dispose();
            }
            finally
            {
                owner.GiveBack(this);
            }
        }

        private DatabaseTransaction Begin(string begin, Action? ended)
        {
            if (current != null)
                throw new InvalidOperationException("a transaction is already open on this connection");
            Direct(begin);
            return current = new DatabaseTransaction(() => Direct("COMMIT"), () => Direct("ROLLBACK"), () =>
            {
                current = null;
                ended?.Invoke();
            });
        }

        // Waits up to a few seconds for the readers of older snapshots to finish; true when the log was emptied.
        // A checkpoint that could not finish is tried again on the next connection.
        public bool Checkpoint()
        {
            // Bounded, so that a connection opened by a thread that is writing can never wait for itself.
            if (!owner.writerGate.Wait(TimeSpan.FromMilliseconds(200)))
                return false;
            var timeout = Convert.ToInt64(Scalar("PRAGMA busy_timeout;"));
            Direct("PRAGMA busy_timeout=5000;");
            try
            {
                using var reader = Query("PRAGMA wal_checkpoint(TRUNCATE);");
                return reader.Read() && reader.GetInt32(0) == 0;
            }
            finally
            {
                Direct($"PRAGMA busy_timeout={timeout};");
                owner.writerGate.Release();
            }
        }

        public override void Dispose()
        {
            if (!Rented)
                return;
            Rented = false;
            // A transaction left open ends rolled back, and frees the writers' gate; the shared read stays.
            if (current != sharedRead)
                current?.Dispose();
            if (!inRequest)
                owner.GiveBack(this);
        }

        public void Close()
        {
            foreach (var command in prepared.Values)
                command.Dispose();
            prepared.Clear();
            connection.Dispose();
        }
    }
}
