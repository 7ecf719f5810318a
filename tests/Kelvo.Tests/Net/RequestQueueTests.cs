/*
 * Runs command queues through the app against the scripted server, covering signatures, sending
 * order, stored replies, failures and closed screens. Commands are queued by XmlCommand or
 * AddList, StartLoad takes a success and a failure action, and app.RunUntil steps the app until
 * the batch is over. Tests then compare server.Received with the replies GetString returns. The
 * reply store is shared by separate queue objects, and GlobalData and TimeOutSeconds are static
 * too, so an unread reply or changed setting reaches beyond one queue.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kelvo.Net;
using Kelvo.Shell;
using Kelvo.Tests.Shell;

namespace Kelvo.Tests.Net;

[Collection(GlobalStateCollection.Name)]
public sealed class RequestQueueTests : WithScriptedServer
{
    /// <summary>
    /// Counts the calls instead of setting flags, so a test can tell an action that ran once from
    /// one that ran twice. Done turns true on either action and stays false when both are skipped.
    /// </summary>
    private sealed class Outcome
    {
        public int Successes, Failures;
        public bool Done => Successes + Failures > 0;
    }

    /// <summary>
    /// Returns without waiting, so the caller can look at the app or interfere while the batch is
    /// under way. The counters rise later, as the app is stepped.
    /// </summary>
    private Outcome Start(WebRequestDownloadItem queue, bool showProgress = true)
    {
        var outcome = new Outcome();
        queue.StartLoad(() => outcome.Successes++, () => outcome.Failures++, showProgress);
        return outcome;
    }

    /// <summary>
    /// Suits batches that run one of their actions. Where both are skipped, Done stays false and
    /// the test has to wait on IsLoad instead.
    /// </summary>
    private Outcome Run(WebRequestDownloadItem queue)
    {
        var outcome = Start(queue);
        app.RunUntil(() => outcome.Done, "the batch to end");
        return outcome;
    }

    /// <summary>Answers "ok" to every learning server command after a pause, noting whether two were ever in flight at once.</summary>
    private OverlapWatch AnswerSlowlyNotingOverlap()
    {
        // The 30 ms pause widens the window in which a second request sent too early would be
        // noticed.
        var overlap = new OverlapWatch(30);
        server.On("/dorva.ashx", _ => overlap.Answer(ScriptedReply.Text("ok")));
        return overlap;
    }

    // ---- signing ----

    [Fact]
    public void Signature_matches_an_independently_computed_vector()
    {
        // MD5("10086" + "1767225600000" + "T0k3n" + "{}"), computed outside this code base.
        var signed = WebRequestDownloadItem.Sign(CompactJson.Empty, 1767225600000, "10086", "T0k3n", "1.8.6");

        // The token goes into the hash but not into the text, while Version is written in the text
        // but not hashed.
        Assert.Equal("""{"Uid":"10086","Timestamp":1767225600000,"Version":"1.8.6","Signature":"cf0256f8d3d1292aca78ea695a286d7d"}""", signed);
    }

    [Theory]
    [InlineData("\"\"")]
    [InlineData("{}")]
    [InlineData("[]")]
    public void Any_two_character_payload_is_signed_as_an_empty_object(string payload)
    {
        // The three payloads must give the same hash as "{}" in the vector above, so the payload's
        // own two characters do not reach the signature.
        var signed = WebRequestDownloadItem.Sign(payload, 1767225600000, "10086", "T0k3n", "1.8.6");

        Assert.EndsWith("\"Signature\":\"cf0256f8d3d1292aca78ea695a286d7d\"}", signed);
        // Uid has to be the first member, with no comma or leftover of the payload before it.
        Assert.StartsWith("{\"Uid\":", signed);
    }

    [Fact]
    public void Signed_members_follow_the_payload_and_the_signature_covers_it()
    {
        var signed = WebRequestDownloadItem.Sign("""{"PassPort":"13800000000","Password":"secret","platform":"android"}""",
            1767225600000, "10086", "T0k3n", "1.8.6");

        // The added members go inside the payload's closing brace, after its own members and in a
        // fixed order. Uid, time and token equal those of the first vector, so the different hash
        // comes from the payload.
        Assert.Equal("""{"PassPort":"13800000000","Password":"secret","platform":"android","Uid":"10086","Timestamp":1767225600000,"Version":"1.8.6","Signature":"ff72a6ad8905b99ff30be72152e8d9a9"}""", signed);
    }

    [Fact]
    public void A_signed_command_carries_uid_timestamp_version_and_an_md5_over_the_payload()
    {
        GlobalData.Uid = "10086";
        GlobalData.Token = "T0k3n";
        server.On("/api/Home/GetUserInfo", ScriptedReply.Text("""{"Code":0}"""));
        var queue = new WebRequestDownloadItem();
        XmlCommand.GetUserInfo(queue);
        // Taken before the run, because the timestamp is not known to the test in advance. It is
        // later accepted from one second before this moment to one second after the check.
        var before = DateTimeOffset.Now.ToUnixTimeMilliseconds();

        Run(queue);

        var request = Assert.Single(server.Received);
        Assert.Equal("application/json", request.ContentType);
        Assert.DoesNotContain(request.Headers.Keys, k => k.Contains("Token", StringComparison.OrdinalIgnoreCase));
        var body = JsonNode.Parse(request.Body)!.AsObject();
        // The command adds no members of its own, which is why the hash below is computed over
        // "{}".
        Assert.Equal(["Uid", "Timestamp", "Version", "Signature"], body.Select(m => m.Key));
        var timestamp = (long)body["Timestamp"]!;
        Assert.InRange(timestamp, before - 1000, DateTimeOffset.Now.ToUnixTimeMilliseconds() + 1000);
        // Rebuilt from the timestamp that was actually sent, so the check does not depend on the
        // clock.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("10086" + timestamp + "T0k3n" + "{}")));
        Assert.Equal(expected, (string)body["Signature"]!);
        Assert.Equal("1.8.6", (string)body["Version"]!);
        Assert.DoesNotContain("T0k3n", request.BodyText);
    }

    [Fact]
    public void Xml_signature_matches_an_independently_computed_vector()
    {
        // HMAC-SHA256 keyed "T0k3n" over "1767225600000\n" + the form-encoded body, computed outside this code base.
        var body = Kelvo.Platform.Net.HttpTransport.FormBody("<root name=\"Login\"><Uid>10086</Uid></root>");

        // The encoded bytes are checked first because the signature is computed over them and not
        // over the XML text; a different escape would change the signature too.
        Assert.Equal("%3Croot%20name%3D%22Login%22%3E%3CUid%3E10086%3C%2FUid%3E%3C%2Froot%3E", Encoding.ASCII.GetString(body));
        // The signature text is the timestamp in milliseconds, a dot and 64 lowercase hex digits.
        Assert.Equal("1767225600000.1f5ca96f72845b916acf2c6eea2c0a60e4e918c66e0e1cdb230976c85e0adbb5",
            WebRequestDownloadItem.SignXml(body, 1767225600000, "T0k3n"));
    }

    [Theory]
    [InlineData("T0k3n", true)]
    [InlineData("", false)] // not signed in yet: nothing to sign with
    public void A_signed_in_xml_command_carries_a_signature_of_the_body_as_sent(string token, bool signed)
    {
        GlobalData.Uid = "10086";
        GlobalData.Token = token;
        server.On("/dorva.ashx", ScriptedReply.Text("<root><Success>1</Success></root>"));
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        var before = DateTimeOffset.Now.ToUnixTimeMilliseconds();

        Run(queue);

        var request = Assert.Single(server.Received);
        Assert.Equal("<root name=\"Login\"><Uid>10086</Uid></root>", Uri.UnescapeDataString(request.BodyText));
        // Without a token the header must be absent altogether, not present with an empty value.
        Assert.Equal(signed, request.Headers.TryGetValue("Kelvo-Signature", out var header));
        if (!signed) return;
        var timestamp = long.Parse(header!.Split('.')[0]);
        Assert.InRange(timestamp, before - 1000, DateTimeOffset.Now.ToUnixTimeMilliseconds() + 1000);
        // The signed bytes are the timestamp, a line feed and the body exactly as received.
        // Decoding the form text first would give a different hash.
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), (byte[])[.. Encoding.ASCII.GetBytes(timestamp + "\n"), .. request.Body]));
        Assert.Equal(timestamp + "." + expected, header);
        Assert.DoesNotContain(token, request.BodyText);
    }

    [Fact]
    public void Before_login_a_json_command_goes_out_exactly_as_queued()
    {
        server.On("/api/Account/Login", ScriptedReply.Text("""{"Code":0}"""));
        var queue = new WebRequestDownloadItem();
        XmlCommand.AccountLogin("13800000000", "secret", queue);
        // Kept before the run, so the comparison does not depend on what the queue still holds
        // afterwards.
        var queued = queue.PostData[0];

        Run(queue);

        // No token is set in this test, so Uid, Timestamp, Version and Signature must not be added
        // to the text.
        Assert.Equal(queued, Assert.Single(server.Received).BodyText);
    }

    [Fact]
    public void An_xml_command_is_posted_form_encoded_and_its_reply_stored()
    {
        GlobalData.Uid = "123";
        server.On("/dorva.ashx", ScriptedReply.Text("<root><Success>1</Success></root>"));
        var queue = new WebRequestDownloadItem();
        XmlCommand.StartLearn(queue);

        var outcome = Run(queue);

        var request = Assert.Single(server.Received);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal("<root name=\"startLearn\"><Uid>123</Uid><Tag></Tag></root>", Uri.UnescapeDataString(request.BodyText));
        Assert.Equal(1, outcome.Successes);
        Assert.Equal("<root><Success>1</Success></root>", queue.GetString("StartLearn", true));
        // Passing true takes the reply out of the store, so the second read finds nothing.
        Assert.Null(queue.GetString("StartLearn", true));
    }

    // ---- the reply store ----

    [Fact]
    public void Two_commands_under_one_key_are_both_sent_and_the_first_reply_kept()
    {
        var n = 0;
        // The server answers on its own tasks, so the counter is raised atomically.
        server.On("/dorva.ashx", _ => ScriptedReply.Text("reply " + Interlocked.Increment(ref n)));
        var queue = new WebRequestDownloadItem();
        // Both commands store their reply under "getCmd" in spite of their different names. The
        // second is still sent, but "reply 2" is dropped because the key is taken.
        XmlCommand.getCmd("weekOver", queue, "1,2");
        XmlCommand.getCmd("getRevise", queue, "");

        Run(queue);

        Assert.Equal(2, server.Received.Count);
        Assert.Equal("reply 1", queue.GetString("getCmd", true));
    }

    [Fact]
    public void An_unread_reply_blocks_its_key_for_a_later_batch_of_another_queue()
    {
        var n = 0;
        server.On("/dorva.ashx", _ => ScriptedReply.Text("reply " + Interlocked.Increment(ref n)));
        var first = new WebRequestDownloadItem();
        XmlCommand.LearnState(first);
        // The reply is deliberately left unread, so "LearnState" is still taken when the second
        // queue runs. That queue's own "reply 2" is dropped and it reads "reply 1".
        Run(first);
        var second = new WebRequestDownloadItem();
        XmlCommand.LearnState(second);
        Run(second);

        Assert.Equal("reply 1", second.GetString("LearnState", true));
    }

    [Fact]
    public void A_status_500_body_is_stored_and_the_success_action_runs()
    {
        server.On("/api/Home/UpdatePwd", ScriptedReply.Text("""{"Code":500,"Msg":"服务器错误"}""", 500));
        var queue = new WebRequestDownloadItem();
        XmlCommand.UpdatePwd(queue, "x");

        var outcome = Run(queue);

        // An HTTP 500 with a body counts as a completed command here, so the success action has to
        // look at Code in the reply to learn that the server refused.
        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        Assert.Equal("""{"Code":500,"Msg":"服务器错误"}""", queue.GetString("UpdatePwd", true));
        Assert.Null(app.Tip.contentPanel);
    }

    [Fact]
    public void Commands_are_sent_one_at_a_time_in_queue_order()
    {
        var overlap = AnswerSlowlyNotingOverlap();
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        XmlCommand.StartLearn(queue);
        XmlCommand.LearnState(queue);

        Run(queue);

        Assert.False(overlap.Seen);
        // The name in the XML and the key in the store can differ in case: "startLearn" is sent,
        // while its reply is kept under "StartLearn".
        Assert.Equal(["Login", "startLearn", "LearnState"],
            server.Received.Select(r => System.Xml.Linq.XElement.Parse(Uri.UnescapeDataString(r.BodyText)).Attribute("name")!.Value));
        foreach (var key in new[] { "Login", "StartLearn", "LearnState" }) Assert.Equal("ok", queue.GetString(key, true));
    }

    [Fact]
    public void A_batch_started_from_the_success_action_still_sends_one_command_at_a_time()
    {
        var overlap = AnswerSlowlyNotingOverlap();
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        var second = new Outcome();
        // The second batch starts from inside the first one's ending, where two sending loops
        // could most easily end up running side by side.
        queue.StartLoad(() =>
        {
            queue.GetString("Login", true);
            XmlCommand.StartLearn(queue);
            XmlCommand.LearnState(queue);
            queue.StartLoad(() => second.Successes++, () => second.Failures++, false);
        }, null, false);

        // Waits on the second batch's own counters, since the first batch reports to none.
        app.RunUntil(() => second.Done, "the second batch");

        Assert.False(overlap.Seen);
        Assert.Equal(1, second.Successes);
        // One command from the first batch and two from the second: Login must not be sent again.
        Assert.Equal(3, server.Received.Count);
        Assert.Equal("ok", queue.GetString("StartLearn", true));
        Assert.Equal("ok", queue.GetString("LearnState", true));
    }

    [Fact]
    public void An_empty_batch_hides_the_overlay_and_succeeds_before_StartLoad_returns()
    {
        var queue = new WebRequestDownloadItem();
        var overlayGoneFirst = false;
        var ran = 0;

        // The overlay is looked at inside the action, because a check after StartLoad could not
        // tell which of the two came first.
        queue.StartLoad(() => { ran++; overlayGoneFirst = app.Progress.contentPanel is null; }, null, true);

        // No frames are stepped before this check, so the action must have run within StartLoad
        // itself.
        Assert.Equal(1, ran);
        Assert.True(overlayGoneFirst);
        Assert.False(queue.IsLoad);
    }

    [Fact]
    public void The_overlay_shows_while_the_batch_runs_and_goes_at_its_end()
    {
        server.On("/dorva.ashx", _ => { Thread.Sleep(100); return ScriptedReply.Text("ok"); });
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);

        var outcome = Start(queue);
        // No frame has been stepped yet, so StartLoad itself must have set IsLoad and shown the
        // overlay. The server's 100 ms pause keeps the reply away meanwhile.
        Assert.True(queue.IsLoad);
        Assert.NotNull(app.Progress.contentPanel);
        Assert.Equal("ProgressPage", app.Progress.contentPanel!.Name);
        app.RunUntil(() => outcome.Done, "the batch to end");

        Assert.Null(app.Progress.contentPanel);
        Assert.False(queue.IsLoad);
        // Takes the reply out so that it does not go on holding the "Login" key.
        queue.GetString("Login", true);
    }

    // ---- failures ----

    public static TheoryData<string> Faults => new() { "refused", "time-out", "cut off" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_network_failure_shows_the_tip_runs_the_failure_action_and_abandons_every_batch(string fault)
    {
        server.On("/slow.ashx", new ScriptedReply.Hang());
        server.On("/cut.ashx", new ScriptedReply.CutOff(500, new byte[20]));
        // The other batch hangs on this path, so it is still running when the failure comes.
        server.On("/qimeng.ashx", new ScriptedReply.Hang());
        var other = new WebRequestDownloadItem();
        XmlCommand.TangShiGroup(other, 1);
        var otherOutcome = Start(other, showProgress: false);
        WebRequestDownloadItem.TimeOutSeconds = 0.5f; // the other batch's transfer keeps its 30 s

        GlobalData.LearnServer = fault switch
        {
            "refused" => ScriptedHttpServer.RefusingAddress() + "/dorva.ashx",
            "time-out" => server.BaseAddress + "/slow.ashx",
            _ => server.BaseAddress + "/cut.ashx",
        };
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        XmlCommand.StartLearn(queue);
        var outcome = Start(queue);
        app.RunUntil(() => outcome.Done, "the failure");

        // Two commands were queued, but the batch reports one failure and not one for each
        // command.
        Assert.Equal((0, 1), (outcome.Successes, outcome.Failures));
        Assert.Equal(WebRequestDownloadItem.NetworkErrorTip, app.Tip.contentPanel!.GetChild<Kelvo.Platform.UI.UiTextField>("content").Text);
        Assert.Equal("Popup", app.Tip.contentPanel.Name);
        Assert.Null(app.Progress.contentPanel);
        Assert.False(queue.IsLoad);
        // The failure also discards the commands that had not been sent, so they cannot slip into
        // the queue's next batch.
        Assert.Empty(queue.PostList);
        // The other screen's batch stopped without either action, and its queue can be used again.
        Assert.False(other.IsLoad);
        Assert.Equal(0, app.Global.RunningTaskCount);
        // A few more frames give a late action of the abandoned batch the chance to show itself.
        app.Driver.StepFrames(5);
        Assert.False(otherOutcome.Done);
        Assert.DoesNotContain(server.Received, r => r.Path == "/dorva.ashx" && r.BodyText.Contains("startLearn"));

        // Replaces the hanging route, so the abandoned queue's next command gets an answer.
        server.On("/qimeng.ashx", ScriptedReply.Text("<root/>"));
        XmlCommand.TangShiGroup(other, 2);
        var again = Start(other, showProgress: false);
        app.RunUntil(() => again.Done, "the other queue's next batch");
        Assert.Equal(1, again.Successes);
        Assert.Equal("<root/>", other.GetString("TangShiGroup", true));
    }

    [Fact]
    public void Replies_stored_before_a_failure_stay_in_the_store()
    {
        server.On("/dorva.ashx", ScriptedReply.Text("login reply"));
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        // The second command goes to a refusing port, so the batch fails after Login's reply has
        // been stored.
        queue.AddList(ScriptedHttpServer.RefusingAddress() + "/dorva.ashx", "<root/>", PostType.Xml, "Broken");

        var outcome = Run(queue);

        Assert.Equal(1, outcome.Failures);
        Assert.Equal("login reply", queue.GetString("Login", true));
    }

    // ---- the screen that owns the queue ----

    private sealed class Screen : FGUI;

    [Fact]
    public void An_action_arriving_after_its_screen_was_disposed_is_skipped()
    {
        server.On("/dorva.ashx", _ => { Thread.Sleep(50); return ScriptedReply.Text("ok"); });
        var screen = app.Global.GameObject.AddComponent(new Screen());
        XmlCommand.Login(screen.loader);
        var outcome = Start(screen.loader);
        // Closed while the server is still in its 50 ms pause, so the reply arrives for a screen
        // that is gone.
        screen.Dispose(false);

        // The batch still runs to its end, but neither action is called, so the wait is on IsLoad
        // and not on the outcome.
        app.RunUntil(() => !screen.loader.IsLoad, "the batch to end");

        Assert.False(outcome.Done);
        Assert.Contains(app.LogLines.Lines, l => l.Level == Kelvo.Platform.Logging.LogLevel.Info && l.Message.Contains("after the screen was closed"));
    }

    [Theory]
    [InlineData("its screen closed")]
    [InlineData("abandoned by another batch's failure")]
    public void A_batch_whose_actions_never_run_takes_its_replies_out_so_the_next_batch_gets_its_own(string why)
    {
        var answers = 0;
        // Login is answered and startLearn hangs. In the abandoned case the batch therefore has
        // one reply behind it and is stuck on its second command when the other batch fails.
        server.On("/dorva.ashx", request => request.BodyText.Contains("startLearn")
            ? new ScriptedReply.Hang()
            : ScriptedReply.Text("reply " + Interlocked.Increment(ref answers)));
        var screen = app.Global.GameObject.AddComponent(new Screen());
        XmlCommand.Login(screen.loader);
        // The closed-screen case queues Login alone, because a hanging second command would keep
        // its batch from ending.
        if (why != "its screen closed") XmlCommand.StartLearn(screen.loader);
        var outcome = Start(screen.loader, showProgress: false);
        app.RunUntil(() => answers == 1, "the first reply");

        if (why == "its screen closed")
        {
            screen.Dispose(false);
            app.RunUntil(() => !screen.loader.IsLoad, "the batch to end");
        }
        else
        {
            var failing = new WebRequestDownloadItem();
            failing.AddList(ScriptedHttpServer.RefusingAddress() + "/dorva.ashx", "<root/>", PostType.Xml, "Broken");
            var failed = Start(failing, showProgress: false);
            app.RunUntil(() => failed.Done, "the other batch's failure");
            app.Tip.NoExe();
        }
        Assert.False(outcome.Done);

        var next = new WebRequestDownloadItem();
        XmlCommand.Login(next);
        Assert.Equal(1, Run(next).Successes);
        // A "reply 1" left in the store would hold the "Login" key and be returned here, with the
        // new "reply 2" dropped.
        Assert.Equal("reply 2", next.GetString("Login", true));
    }
}
