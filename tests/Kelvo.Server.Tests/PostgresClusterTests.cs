/*
 * Starts one harness and a peer on the same database, then sends related requests to different
 * sides, so that state held in the memory of one process would show up as a wrong answer. The
 * first two tests go step by step through sign-in, progress and SMS codes. The last one runs many
 * clients in parallel, records what the replies told them and compares that with the rows in the
 * tables.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kelvo.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database behave as one server.</summary>
public sealed class PostgresClusterTests
{
    [Fact]
    public async Task Sign_in_on_one_instance_report_on_the_other_and_read_on_the_first()
    {
        await using var a = await Harness.StartAsync(store: Store.Postgres);
        await using var b = await a.StartPeerAsync();
        Assert.StartsWith("PostgreSQL", a.Servers.Store);
        // The same store behind two different addresses shows that these are two servers sharing
        // one database.
        Assert.Equal(a.Servers.Store, b.Servers.Store);
        Assert.NotEqual(a.Servers.AccountApi, b.Servers.AccountApi);

        var s = await a.SignInGuestAsync();
        await b.CompleteTodayAsync(s);
        var info = await a.UserInfoAsync(s);
        Assert.Equal(("4", "5"), (info.Element("TodaySetup")!.Value, info.Element("LearnCount")!.Value));

        // A new sign-in on B ends the session at once on A too.
        var again = await b.SignInAsync(s.Login, "246810");
        var xml = Harness.Command("Login", ("Uid", s.Uid));
        // The signature is made by hand with the old token over the escaped XML, so that the 401
        // comes from the ended session.
        var body = Uri.EscapeDataString(xml);
        var (status, _) = await a.PostXmlRawAsync(a.Servers.LearnServer, xml,
            signature: Harness.XmlSignature(s.Token, a.Clock.GetUtcNow().ToUnixTimeMilliseconds(), body));
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // Progress belongs to the learner and not to the session, so it survives the new sign-in.
        Assert.Equal("4", (await a.UserInfoAsync(again)).Element("TodaySetup")!.Value);
        Assert.NotEqual(0, (await a.PostAsync("/api/Home/GetUserInfo", null, s)).GetProperty("Code").GetInt32());
    }

    [Fact]
    public async Task Sms_codes_and_their_limits_hold_across_instances()
    {
        await using var a = await Harness.StartAsync(store: Store.Postgres);
        await using var b = await a.StartPeerAsync();
        var guest = await a.SignInGuestAsync();
        const string Phone = "13800138000";
        async Task<int> SendAsync(Harness h) => (await h.PostAsync("/api/Home/SetPhoneNumSendCode",
            Harness.DataPayload(new JsonObject { ["PhoneNumber"] = Phone }), guest)).GetProperty("Code").GetInt32();

        Assert.Equal(1, await SendAsync(a));
        Assert.NotEqual(1, await SendAsync(b)); // too soon after A's send
        // The code is read from A, which sent it, and handed to B, which has to find it in the
        // database.
        var bound = await b.PostAsync("/api/Home/SetPhoneNum",
            Harness.DataPayload(new JsonObject { ["PhoneNumber"] = Phone, ["Code"] = a.LatestCode(Phone) }), guest);
        Assert.Equal(0, bound.GetProperty("Code").GetInt32());
        Assert.Equal(Phone, (await a.PostAsync("/api/Home/GetUserInfo", null, guest)).GetProperty("Data").GetProperty("PhoneNum").GetString());
    }

    /// <summary>
    /// 64 clients, four per learner, spread over both instances: each learner's clients start it together and race
    /// their stage reports, then keep toggling a character of their own. What is stored equals what they were told.
    /// </summary>
    [Fact]
    public async Task Sixty_four_clients_over_two_instances_lose_and_duplicate_nothing()
    {
        const int Learners = 16, ClientsPerLearner = 4;
        await using var a = await Harness.StartAsync(store: Store.Postgres);
        await using var b = await a.StartPeerAsync();
        var instances = new[] { a, b };
        var sessions = new Session[Learners];
        for (var i = 0; i < Learners; i++)
            sessions[i] = await instances[i % 2].SignInGuestAsync();

        // Each client writes only its own cell, so the arrays need no lock; they are read after
        // all clients have finished.
        var toldStage = new int[Learners, ClientsPerLearner];
        var toldFlag = new string?[Learners, ClientsPerLearner];
        var requests = 0;
        // Holds the clients back until all are created. The option makes SetResult queue them on
        // the thread pool instead of running them in turn on this thread.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var deadline = DateTime.UtcNow.AddSeconds(4);
        var clients = Enumerable.Range(0, Learners * ClientsPerLearner).Select(client => Task.Run(async () =>
        {
            // Client 37, for example, is slot 1 of learner 9.
            var (learner, slot) = (client / ClientsPerLearner, client % ClientsPerLearner);
            var session = sessions[learner];
            await go.Task;
            // Round 0 runs even if the deadline has passed, so each client reports a stage at
            // least once.
            for (var round = 0; round == 0 || DateTime.UtcNow < deadline; round++)
            {
                // The side changes every round, and in round 0 the four clients of a learner split
                // two and two.
                var server = instances[(client + round) % 2];
                Interlocked.Increment(ref requests);
                // One stage report is followed by three toggles. Slot 1 reports stage 2 in round
                // 0, 3 in round 4, and 4 from round 8 on.
                if (round % 4 == 0)
                {
                    // The first round is every client of a learner at once, on a learner nobody has started yet.
                    var stage = Math.Min(4, slot + 1 + round / 4);
                    var reply = await server.LearnOkAsync(session, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", stage));
                    // Another client of the learner may be further on, so the highest stage told
                    // is kept.
                    toldStage[learner, slot] = Math.Max(toldStage[learner, slot], int.Parse(reply.Element("TodaySetup")!.Value));
                }
                else
                {
                    var reply = await server.LearnOkAsync(session, "Manager_Config_SetZi", ("Zi", OwnCharacter(slot)));
                    // Only this client toggles this character, so its last reply describes the
                    // final state.
                    toldFlag[learner, slot] = reply.Element("Flag")!.Value;
                }
            }
        })).ToArray();
        go.SetResult();
        await Task.WhenAll(clients);

        // Guards against a run too slow to mean anything: more than 256 requests, an average above
        // four per client.
        Assert.True(requests > Learners * ClientsPerLearner * 4, $"only {requests} requests in the time given");
        for (var learner = 0; learner < Learners; learner++)
        {
            var uid = sessions[learner].Uid;
            (string, object?) who = ("@uid", uid);
            var stage = Enumerable.Range(0, ClientsPerLearner).Max(slot => toldStage[learner, slot]);
            // Comparing the whole column catches a duplicate row as well as a lost update.
            Assert.Equal([(long)stage], a.Column<long>("SELECT CAST(stage AS BIGINT) FROM learners WHERE uid = @uid", who));
            Assert.Equal([1L], a.Column<long>("SELECT CAST(day AS BIGINT) FROM learner_days WHERE uid = @uid", who));
            // A review list appears once the learner reaches stage 4, and racing reports must not
            // create two.
            Assert.Equal(stage == 4 ? 1 : 0, a.Column<string>("SELECT ids FROM review_lists WHERE uid = @uid", who).Count);
            // Five rows, one for each character of the day; at stage 4 each holds 10 points,
            // however often the stage was reported.
            Assert.Equal(Enumerable.Repeat((long)StagePoints[stage], 5),
                a.Column<long>("SELECT CAST(point AS BIGINT) FROM scores WHERE uid = @uid", who));
            var setAside = a.Column<long>("SELECT CAST(zi AS BIGINT) FROM set_aside WHERE uid = @uid ORDER BY zi", who);
            // Flag 2 means the character is now set aside. Slots run upwards and so do their
            // characters, which matches the ORDER BY above.
            var toldAside = Enumerable.Range(0, ClientsPerLearner).Where(slot => toldFlag[learner, slot] == "2")
                .Select(slot => (long)OwnCharacter(slot));
            Assert.Equal(toldAside, setAside);
        }
    }

    /// <summary>
    /// Points a score row holds, indexed by the stage reached, from 0 to 4.
    /// </summary>
    private static readonly int[] StagePoints = [0, 3, 5, 7, 10];

    // Beyond the first days' characters, so that no toggle meets a learned one.
    private static int OwnCharacter(int slot) => 11 + slot;
}
