using System.Data.Common;

namespace Kelvo.Server.Storage;

/// <summary>
/// Where the servers keep everything: a SQLite file in the data folder by default, or a PostgreSQL database that
/// several server instances share (<see cref="Create"/>). Both speak the same SQL: every statement goes through
/// named parameters (<c>@name</c>), and the schema is the one list in <see cref="Migrations"/>.
/// <para>
/// Whatever instances must agree on lives here and nowhere else: sessions, SMS codes and their limits, and the
/// order of one learner's writes, which <see cref="DatabaseConnection.Write"/> serialises inside the database.
/// </para>
/// </summary>
public abstract class Database : IDisposable
{
    /// <summary>The environment variable that names a PostgreSQL database when no option does.</summary>
    public const string EnvironmentVariable = "KELVO_DATABASE";

    /// <summary>
    /// PostgreSQL when <paramref name="connectionString"/> is given ("Host=…;Database=…"), else the SQLite file
    /// <c>kelvo.db</c> in <paramref name="dataDirectory"/>. The schema is brought up to date before this returns.
    /// </summary>
    public static Database Create(string? connectionString, string dataDirectory)
    {
        Database database = string.IsNullOrWhiteSpace(connectionString)
            ? new SqliteDatabase(Path.Combine(dataDirectory, "kelvo.db"))
            : new PostgresDatabase(connectionString);
        try
        {
            Migrations.Apply(database);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        return database;
    }

    /// <summary>What the log may say about this store: the file, or host and database without credentials.</summary>
    public abstract string Description { get; }

    /// <summary>How this store spells the few things the two engines spell differently (see <see cref="Migrations"/>).</summary>
    internal abstract SqlDialect Dialect { get; }

    /// <summary>A connection for one operation; dispose it to give it back.</summary>
    public abstract DatabaseConnection Open();

    /// <summary><see cref="Open"/> without holding a thread while a networked store connects; an embedded one opens at once.</summary>
    public virtual ValueTask<DatabaseConnection> OpenAsync() => ValueTask.FromResult(Open());

    /// <summary>
    /// Lets the store calls of one request share what they can until the result is disposed: on SQLite one
    /// connection and one read snapshot, so a request that checks its session and then reads its learner takes
    /// the file's read locks once. A write in the request ends the shared read first. Calls made on other
    /// threads or flows are not part of it. Stores with nothing to share return an empty scope.
    /// </summary>
    public virtual IDisposable Request() => NothingShared.Instance;

    private sealed class NothingShared : IDisposable
    {
        public static readonly NothingShared Instance = new();

        public void Dispose() { }
    }

    public abstract void Dispose();
}

/// <summary>The column types the two engines name differently.</summary>
internal sealed record SqlDialect(string IdentityKey, string Bytes);

/// <summary>
/// One rented connection. The statement helpers take SQL with <c>@name</c> parameters; a connection may keep
/// the statements it has run prepared, so callers pass the same SQL text for the same statement.
/// </summary>
public abstract class DatabaseConnection : IDisposable
{
    protected abstract DbCommand Command(string sql, (string Name, object? Value)[] parameters);

    public int Execute(string sql, params (string Name, object? Value)[] parameters) => Run(Command(sql, parameters));

    /// <summary>Runs a statement that may write.</summary>
    protected virtual int Run(DbCommand command) => command.ExecuteNonQuery();

    /// <summary>The first column of the first row, or null for no row or SQL NULL.</summary>
    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        var value = Command(sql, parameters).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Runs a query; dispose the reader before the connection runs the same statement again.</summary>
    public DbDataReader Query(string sql, params (string Name, object? Value)[] parameters) =>
        Command(sql, parameters).ExecuteReader();

    /// <summary>
    /// <see cref="Query"/> without holding a thread while a networked store answers; an embedded one answers at
    /// once. Read the rows with the reader's async methods too.
    /// </summary>
    public virtual ValueTask<DbDataReader> QueryAsync(string sql, params (string Name, object? Value)[] parameters) =>
        ValueTask.FromResult(Query(sql, parameters));

    /// <summary>
    /// Begins a writing transaction that holds each of <paramref name="lockKeys"/> until it ends, across every
    /// server instance on this database: two transactions that name the same key run one after the other.
    /// </summary>
    public abstract DatabaseTransaction Write(params string[] lockKeys);

    /// <summary>
    /// Begins a read that takes no locks. On SQLite it reads one snapshot; on PostgreSQL each statement sees what
    /// was committed when it began, so a later statement may see writes an earlier one did not. The readers here
    /// allow for that: a learner's own row comes first, and the rows read after it are as new or newer.
    /// </summary>
    public abstract DatabaseTransaction Read();

    public abstract void Dispose();
}

/// <summary>A transaction; ends rolled back unless committed.</summary>
public sealed class DatabaseTransaction(Action commit, Action rollback, Action ended) : IDisposable
{
    private bool committed, done;

    public void Commit()
    {
        commit();
        committed = true;
    }

    public void Dispose()
    {
        if (done)
            return;
        done = true;
        try
        {
            if (!committed)
                rollback();
        }
        finally
        {
            ended();
        }
    }
}
