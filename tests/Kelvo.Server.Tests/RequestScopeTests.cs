using Kelvo.Server.Storage;

namespace Kelvo.Server.Tests;

/// <summary>
/// A request's store calls on SQLite share one connection and one read snapshot: what they read agrees, a
/// write in the request still sees and keeps what others committed, and nothing stays open once it ends.
/// </summary>
public sealed class RequestScopeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kelvo-request").FullName;
    private readonly Database db;

    public RequestScopeTests() => db = Database.Create(null, folder);

    public void Dispose()
    {
        db.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private const string Count = "SELECT COUNT(*) FROM feedback";

    private void AddFeedback(string text)
    {
        using var connection = db.Open();
        connection.Execute("INSERT INTO feedback(uid, text, created_at) VALUES('u', @text, 'now')", ("@text", text));
    }

    // Another request's commit, made on a flow of its own as another client's would be.
    private void AddFeedbackElsewhere(string text)
    {
        Task task;
        using (ExecutionContext.SuppressFlow())
            task = Task.Run(() => AddFeedback(text));
        task.GetAwaiter().GetResult();
    }

    private long CountNow()
    {
        using var connection = db.Open();
        return Convert.ToInt64(connection.Scalar(Count));
    }

    [Fact]
    public void Reads_in_one_request_see_one_snapshot_and_the_next_request_sees_the_commit()
    {
        AddFeedback("first");
        using (db.Request())
        {
            Assert.Equal(1L, CountNow());
            AddFeedbackElsewhere("second");
            Assert.Equal(1L, CountNow());
            using (var connection = db.Open())
            using (connection.Read())
                Assert.Equal(1L, Convert.ToInt64(connection.Scalar(Count)));
        }
        Assert.Equal(2L, CountNow());
        using (db.Request())
            Assert.Equal(2L, CountNow());
    }

    [Fact]
    public void A_write_after_the_shared_read_sees_and_keeps_what_others_committed_since()
    {
        using (db.Request())
        {
            Assert.Equal(0L, CountNow());
            AddFeedbackElsewhere("elsewhere");
            // A plain statement and a transaction, each from the stale snapshot: neither may fail or lose a row.
            AddFeedback("here");
            using (var connection = db.Open())
            using (var transaction = connection.Write("feedback"))
            {
                Assert.Equal(2L, Convert.ToInt64(connection.Scalar(Count)));
                connection.Execute("INSERT INTO feedback(uid, text, created_at) VALUES('u', 'in a transaction', 'now')");
                transaction.Commit();
            }
            Assert.Equal(3L, CountNow());
        }
        Assert.Equal(3L, CountNow());
    }

    [Fact]
    public void A_second_connection_open_at_once_in_a_request_is_one_of_its_own()
    {
        AddFeedback("first");
        using (db.Request())
        using (var outer = db.Open())
        using (var reader = outer.Query("SELECT text FROM feedback"))
        {
            Assert.True(reader.Read());
            using var inner = db.Open();
            Assert.NotSame(outer, inner);
            using (var transaction = inner.Write("feedback"))
            {
                inner.Execute("INSERT INTO feedback(uid, text, created_at) VALUES('u', 'inner', 'now')");
                transaction.Commit();
            }
            Assert.Equal("first", reader.GetString(0));
        }
        Assert.Equal(2L, CountNow());
    }

    [Fact]
    public async Task A_transaction_left_open_in_a_request_is_rolled_back_and_frees_the_writers()
    {
        using (db.Request())
        {
            var connection = db.Open();
            connection.Write("feedback");
            connection.Execute("INSERT INTO feedback(uid, text, created_at) VALUES('u', 'unfinished', 'now')");
            // Neither the caller nor the request commits it.
        }
        // The writers' gate is free again, or this would wait for ever.
        await Task.Run(() => AddFeedback("after")).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1L, CountNow());
    }
}
