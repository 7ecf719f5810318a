/*
 * Checks what a server keeps in its data directory: how large the SQLite write-ahead log grows
 * under load, which permissions the files and the folder have, and what reaches the outbox of text
 * messages. The log test works on the database class directly, with parallel readers and writers;
 * the others start whole servers on temporary folders. Permission checks run while the server is
 * up, because the log's side files belong to an open database, and they return early on Windows,
 * where Unix file modes do not exist.
 */
using System.Text.Json.Nodes;
using Kelvo.Server.Storage;

namespace Kelvo.Server.Tests;

/// <summary>What the servers leave on disk: a bounded write-ahead log and files only their owner can read.</summary>
public sealed class StorageAtRestTests
{
    // Readers in requests hold their snapshot a little longer, over all of the request's reads.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_write_ahead_log_stays_bounded_under_steady_reads_and_writes(bool readersInRequests)
    {
        var folder = Directory.CreateTempSubdirectory("kelvo-wal").FullName;
        try
        {
            var path = Path.Combine(folder, "kelvo.db");
            // With null as its first argument the store is the SQLite file in the folder, the same
            // one that path names.
            using var db = Database.Create(null, folder);
            var text = new string('x', 2000);
            const int Workers = 8, Rounds = 800;
            // Shared by all workers, so it is raised only through InterlockedMax.
            long largest = 0;
            // Half the workers write, half read, so that some connection is nearly always reading: the load
            // under which the log used to grow to several times the database.
            Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
            {
                for (var i = 0; i < Rounds; i++)
                {
                    // Odd workers read and even ones write. Only readers enter a request, and only
                    // in the second row; using accepts null and then does nothing. The connection
                    // is declared second, so it closes before the request ends.
                    using (worker % 2 == 1 && readersInRequests ? db.Request() : null)
                    using (var connection = db.Open())
                    {
                        if (worker % 2 == 0)
                            connection.Execute("INSERT INTO feedback(uid, text, created_at) VALUES('u', @text, 'now')", ("@text", text));
                        else
                            connection.Scalar("SELECT COUNT(*) FROM feedback");
                    }
                    // A FileInfo caches the length it has read, so each round creates a new one.
                    var wal = new FileInfo(path + "-wal");
                    if (wal.Exists)
                        InterlockedMax(ref largest, wal.Length);
                }
            });
            using var check = db.Open();
            // Four writers with 800 rounds each must leave 3200 rows, which shows that no insert
            // was lost under contention. The cast makes the expected value a long, the type SQLite
            // returns for a count.
            Assert.Equal((long)Workers / 2 * Rounds, check.Scalar("SELECT COUNT(*) FROM feedback"));
            // The log may pass its limit for a while under load, so twice the limit is the bound.
            Assert.True(largest <= 2 * SqliteDatabase.JournalSizeLimit, $"the log reached {largest / 1024} KiB");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Database_log_outbox_and_data_folder_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows())
            return;
        await using var h = await Harness.StartAsync();
        var guest = await h.SignInGuestAsync();
        // Asking for a code makes the server write its outbox, so that file exists for the checks
        // below.
        await h.PostAsync("/api/Home/SetPhoneNumSendCode", Harness.DataPayload(new JsonObject { ["PhoneNumber"] = "13800138000" }), guest);
        Assert.True(File.Exists(h.Servers.SmsOutbox.FilePath));
        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A folder needs the execute bit to be entered, hence 0700 here against 0600 for the
        // files.
        Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(h.DataDirectory));
        foreach (var name in new[] { "kelvo.db", "kelvo.db-wal", "kelvo.db-shm", "session.key", Path.GetFileName(h.Servers.SmsOutbox.FilePath) })
        {
            var file = Path.Combine(h.DataDirectory, name);
            Assert.True(File.Exists(file), $"{name} missing");
            Assert.True(File.GetUnixFileMode(file) == owner, $"{name} is {File.GetUnixFileMode(file)}");
        }
    }

    [Fact]
    public async Task Files_left_readable_by_an_older_version_are_made_private_on_start()
    {
        if (OperatingSystem.IsWindows())
            return;
        var folder = Directory.CreateTempSubdirectory("kelvo-old-data").FullName;
        try
        {
            var open = (UnixFileMode)0b110_100_100; // 0644
            foreach (var name in new[] { "kelvo.db", "sms-outbox.jsonl" })
            {
                // SQLite takes an empty file for an empty database, so the server can still start
                // on it.
                File.WriteAllBytes(Path.Combine(folder, name), []);
                File.SetUnixFileMode(Path.Combine(folder, name), open);
            }
            // Adding the three execute bits to 0644 gives the folder 0755.
            File.SetUnixFileMode(folder, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            var content = Path.Combine(folder, "content");
            ContentFixture.Create(content);
            await using (await KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = folder, ContentDirectory = content }))
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                foreach (var name in new[] { "kelvo.db", "sms-outbox.jsonl" })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, name)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task One_account_gets_codes_for_a_few_numbers_a_day_and_no_more()
    {
        await using var h = await Harness.StartAsync();
        var guest = await h.SignInGuestAsync();
        // In this reply Code 1 means that the message was sent, unlike the sign-in calls, where 0
        // is success.
        async Task<(int Code, string Msg)> SendAsync(string phone)
        {
            var reply = await h.PostAsync("/api/Home/SetPhoneNumSendCode", Harness.DataPayload(new JsonObject { ["PhoneNumber"] = phone }), guest);
            return (reply.GetProperty("Code").GetInt32(), reply.GetProperty("Msg").GetString()!);
        }
        // The counter is the last digit, so the numbers keep eleven digits as long as the limit is
        // at most ten.
        for (var i = 0; i < Kelvo.Server.Accounts.SmsCodes.MaxNumbersPerAccount; i++)
            Assert.Equal(1, (await SendAsync($"1380013800{i}")).Code);

        var refused = await SendAsync("13900139000");
        Assert.NotEqual(1, refused.Code);
        Assert.Contains("手机号太多", refused.Msg);
        // The refusal must come before anything is written, so the outbox holds no message for
        // this number.
        Assert.Null(h.Servers.SmsOutbox.LatestFor("13900139000"));

        // A number already used still gets a new code after the resend interval; a new one waits a day.
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        // This is the first number of the loop, with i = 0, so it adds no new number to the
        // account's count.
        Assert.Equal(1, (await SendAsync("13800138000")).Code);
        h.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, (await SendAsync("13900139000")).Code);
    }

    /// <summary>
    /// Raises target to value if value is larger, without a lock. Say target is 100 and value 300,
    /// and another thread stores 200 in between: the exchange fails, the loop reads 200 and tries
    /// again. Had the other thread stored 400, the loop would end and leave it.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
