/*
 * Opens stores in different starting states through Database.Create and then looks at the
 * schema_version table, whose number is the count of steps already run. xUnit makes a new instance
 * for each test, so each gets its own temporary folder, which Dispose deletes.
 */
using Kelvo.Server.Storage;
using Kelvo.Server.Testing;

namespace Kelvo.Server.Tests;

/// <summary>The one list of schema steps: what a store runs when it opens, and what it refuses.</summary>
public sealed class MigrationTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kelvo-migrations").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_file_from_before_the_list_keeps_its_rows_and_gains_the_later_tables()
    {
        // The tables as the first release made them, with a user in them, and no record of a schema version.
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "kelvo.db")};Pooling=False"))
        {
            // Pooling is off so that disposing this connection really closes the file before the
            // store opens it.
            old.Open();
            using var command = old.CreateCommand();
            // The step text carries placeholders for column types that differ between databases;
            // the test fills in the SQLite ones itself because it bypasses Database here.
            command.CommandText = Migrations.Steps[0].Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{bytes}", "BLOB") +
                                  "INSERT INTO users(uid, login, password_hash, created_at) VALUES('100000000001', 'kv12345678', 'h', 'now');";
            command.ExecuteNonQuery();
        }

        using var db = Database.Create(null, folder);
        using var connection = db.Open();
        Assert.Equal("kv12345678", connection.Scalar("SELECT login FROM users WHERE uid = '100000000001'"));
        Assert.Equal((long)Migrations.Steps.Count, Convert.ToInt64(connection.Scalar("SELECT version FROM schema_version")));
        // The count throws if the table is missing, so zero shows that it exists and is empty.
        Assert.Equal(0L, connection.Scalar("SELECT COUNT(*) FROM stickers"));
    }

    [Theory]
    [InlineData(Store.Sqlite)]
    [InlineData(Store.Postgres)]
    public void A_store_that_a_newer_server_moved_further_is_refused(Store store)
    {
        var setting = Harness.DatabaseFor(store);
        // The first Create brings the store up to date, and the version is then set one past the
        // last known step. Both objects are closed before the second Create.
        using (var db = Database.Create(setting, folder))
        using (var connection = db.Open())
            connection.Execute("UPDATE schema_version SET version = @v", ("@v", Migrations.Steps.Count + 1));

        var refused = Assert.Throws<InvalidOperationException>(() => Database.Create(setting, folder));
        Assert.Contains("newer", refused.Message);
    }

    [Fact]
    public async Task Instances_that_start_together_on_one_database_run_each_step_once()
    {
        var setting = PrivatePostgresCluster.Shared.NewSchema();
        // Create blocks its caller, so each call gets its own Task.Run; called directly, the six
        // would run one after another.
        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => Database.Create(setting, folder))));
        try
        {
            using var connection = stores[0].Open();
            // Reading all rows catches a second version row as well as a wrong number.
            Assert.Equal([(long)Migrations.Steps.Count], Rows(connection, "SELECT CAST(version AS BIGINT) FROM schema_version"));
        }
        finally
        {
            foreach (var store in stores)
                store.Dispose();
        }
    }

    private static List<long> Rows(DatabaseConnection connection, string sql)
    {
        using var reader = connection.Query(sql);
        var rows = new List<long>();
        while (reader.Read())
            rows.Add(reader.GetInt64(0));
        return rows;
    }
}
