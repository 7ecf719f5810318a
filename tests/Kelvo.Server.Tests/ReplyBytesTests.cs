/*
 * Sends a fixed list of commands to a fresh server, one after another for a single guest, and
 * collects each step's name, status, content type and raw reply in one byte stream. That stream is
 * compared with the recorded file only after the last step, so a failing run still yields a
 * complete transcript. Later steps see the state that earlier ones left, which makes the order of
 * the list part of the expected result. Both sealed classes compare with the same file, so SQLite
 * and PostgreSQL must produce identical bytes.
 */
using System.Text;

namespace Kelvo.Server.Tests;

/// <summary>
/// The XML servers' replies byte for byte: the desktop client reads them as they are, so a faster way of writing
/// them must not change one byte. One learner's day is played through the commands that read, write and refuse,
/// and every reply, with its status and content type, is compared with the recorded transcript
/// (<c>ReplyBytes.txt</c>; on a difference the new transcript is written beside the test output to compare).
/// </summary>
public abstract class ReplyBytesTests(Store store) : StoreTests(store)
{
    [Fact]
    public async Task Replies_keep_their_exact_bytes()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var learn = h.Servers.LearnServer;
        var poem = h.Servers.PoemServer;
        // Adding, moving or renaming a step changes the transcript, and so the recorded file must
        // change with it. startLearn appears twice on purpose: before the LearnSetup steps and
        // after them, when the learner's state has moved on. The Encode flag is false for one step
        // only, which posts the XML as it is. A reply that carried a value differing between runs,
        // such as a random id, could never match the recording.
        var steps = new (string Name, string Address, string Xml, bool Encode)[]
        {
            ("Login", learn, Harness.Command("Login", ("Uid", s.Uid)), true),
            ("startLearn", learn, Harness.Command("startLearn", ("Uid", s.Uid), ("Tag", "")), true),
            ("LearnState", learn, Harness.Command("LearnState", ("Uid", s.Uid), ("Tag", "")), true),
            ("LearnSetup 1", learn, Harness.Command("LearnSetup", ("Uid", s.Uid), ("Time", ""), ("Rate", ""), ("Sp", 1), ("Tag", "")), true),
            ("LearnSetup 4", learn, Harness.Command("LearnSetup", ("Uid", s.Uid), ("Time", "100"), ("Rate", "1"), ("Sp", 4), ("Tag", "")), true),
            ("QuizStars", learn, Harness.Command("QuizStars", ("Uid", s.Uid), ("Quiz", 2), ("Stars", 3), ("Tag", "")), true),
            ("Rewards", learn, Harness.Command("Rewards", ("Uid", s.Uid), ("Tag", "")), true),
            ("LearnHistory", learn, Harness.Command("LearnHistory", ("Uid", s.Uid), ("Tag", "")), true),
            ("startLearn after the lesson", learn, Harness.Command("startLearn", ("Uid", s.Uid), ("Tag", "")), true),
            ("getRevise", learn, Harness.Command("getRevise", ("Uid", s.Uid), ("Tag", "")), true),
            ("shizibaodian", learn, Harness.Command("shizibaodian", ("Uid", s.Uid), ("Page", 1), ("Tag", "")), true),
            ("storyMenu", learn, Harness.Command("storyMenu", ("Uid", s.Uid), ("StoryId", "2-3"), ("Tag", "")), true),
            ("Manager_Config_SetZi", learn, Harness.Command("Manager_Config_SetZi", ("Uid", s.Uid), ("Zi", 20), ("Tag", "")), true),
            ("ChangeInfo", learn, Harness.Command("ChangeInfo", ("Uid", s.Uid), ("LearnNum", 6), ("ReviewDays", 2), ("Tag", "")), true),
            ("plain XML body", learn, Harness.Command("Login", ("Uid", s.Uid)), false),
            ("values with spaces and escapes", learn, $"<root name=\"storyMenu\"><Uid>{s.Uid}</Uid><StoryId> 1&#45;<![CDATA[2]]> </StoryId><Tag>  </Tag></root>", true),
            ("refused", learn, Harness.Command("LearnSetup", ("Uid", s.Uid), ("Sp", 9), ("Tag", "")), true),
            ("not a number", learn, Harness.Command("shizibaodian", ("Uid", s.Uid), ("Page", "一"), ("Tag", "")), true),
            ("unknown command", learn, $"<root name=\"a&amp;b&lt;&quot;'&gt;\"><Uid>{s.Uid}</Uid></root>", true),
            ("not XML", learn, "<root name=\"Login\"><Uid>", true),
            ("no session", learn, Harness.Command("Login", ("Uid", "19999999999")), true),
            ("TangShiList", poem, Harness.Command("TangShiList", ("Uid", s.Uid), ("Page", 1), ("Tag", "")), true),
            ("TangshiRead", poem, Harness.Command("TangshiRead", ("Uid", s.Uid), ("Tid", 2), ("Tag", "")), true),
            ("no such poem", poem, Harness.Command("TangshiRead", ("Uid", s.Uid), ("Tid", 99), ("Tag", "")), true),
        };
        var transcript = new MemoryStream();
        foreach (var (name, address, xml, encode) in steps)
        {
            var (status, contentType, reply) = await h.PostXmlBytesAsync(address, xml, encode);
            // Each entry opens with a line such as "## Login", then the status as a number (200,
            // not OK) and the content type. A change in any of these fails the test just as a
            // changed body does.
            transcript.Write(Encoding.UTF8.GetBytes($"## {name}\n{(int)status} {contentType}\n"));
            // The reply goes in undecoded, so a byte order mark, another encoding or a different
            // line ending shows up as a difference.
            transcript.Write(reply);
            transcript.Write("\n"u8);
        }

        // The recording must lie beside the test binaries. If it is missing, this read throws
        // before the new transcript is written.
        var expected = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ReplyBytes.txt"));
        if (!expected.AsSpan().SequenceEqual(transcript.ToArray()))
        {
            // The store is part of the file name, so when both runs differ neither overwrites the
            // other's transcript.
            var actual = Path.Combine(AppContext.BaseDirectory, $"ReplyBytes.{Store}.actual.txt");
            File.WriteAllBytes(actual, transcript.ToArray());
            Assert.Fail($"the replies differ from ReplyBytes.txt; this run's are in {actual}");
        }
    }
}

public sealed class ReplyBytesTestsOnSqlite() : ReplyBytesTests(Store.Sqlite);

public sealed class ReplyBytesTestsOnPostgres() : ReplyBytesTests(Store.Postgres);
