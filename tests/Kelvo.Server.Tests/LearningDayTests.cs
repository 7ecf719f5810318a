/*
 * Tests how the servers plan a learner's days: which characters each day holds, how stages
 * complete a day, and when the next one opens. A test starts a harness, signs in a guest, sends
 * commands and moves the manual clock, then reads the outcome back with DaysAsync and
 * UserInfoAsync. DaysAsync yields four lists: the two days before, today at index 2 and the next
 * day at index 3. Expected values come from ContentFixture, so a change to its order or size
 * changes them too. The tests sit in an abstract class that two sealed classes run, one for each
 * store.
 */
using System.Xml.Linq;

namespace Kelvo.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class itself; the tests run as inherited members of the sealed
/// classes at the end, so a test added here covers both stores.
/// </summary>
public abstract class LearningDayTests(Store store) : StoreTests(store)
{
    /// <summary>
    /// Takes a 1-based id, hence the minus one: Chars(6, 5) gives ids 6 to 10. It holds for
    /// textbook 0, whose order is the pool's. Past the pool's end the result is shorter, without an
    /// error.
    /// </summary>
    private static string[] Chars(int from, int count) =>
        ContentFixture.Pool.Skip(from - 1).Take(count).Select(c => c.Txt).ToArray();

    /// <summary>
    /// Reduces each day to its character texts, so that a whole plan can be compared with nested
    /// arrays in one assert.
    /// </summary>
    private static string[][] Docs(XElement[] days) => days.Select(Harness.Texts).ToArray();

    [Fact]
    public async Task A_learner_goes_through_three_days_with_the_clock()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();

        var info = await h.UserInfoAsync(s);
        // A new learner is on day 1 with stage 0, five characters a day and none learned.
        Assert.Equal(("5", "0", "1", "0"), (info.Element("LearnNum")!.Value, info.Element("TodaySetup")!.Value,
            info.Element("LearnTodays")!.Value, info.Element("LearnCount")!.Value));
        var days = Docs(await h.DaysAsync(s));
        Assert.Equal(4, days.Length);
        // Day 1 has no days before it, so the first two lists are empty rather than left out, and
        // today stays at index 2.
        Assert.Equal([[], [], Chars(1, 5), Chars(6, 5)], days);

        // Stages are recorded; stage 4 completes the day, but the next day waits for the next calendar day.
        await h.LearnOkAsync(s, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", 1));
        Assert.Equal("1", (await h.UserInfoAsync(s)).Element("TodaySetup")!.Value);
        await h.CompleteTodayAsync(s);
        info = await h.UserInfoAsync(s);
        // The learned count rises by today's five as soon as stage 4 is in, while the day number
        // waits for the clock.
        Assert.Equal(("4", "1", "5"), (info.Element("TodaySetup")!.Value, info.Element("LearnTodays")!.Value, info.Element("LearnCount")!.Value));
        h.Clock.Advance(TimeSpan.FromHours(14)); // 23:00 local, still the same day
        Assert.Equal("1", (await h.UserInfoAsync(s)).Element("LearnTodays")!.Value);

        // Day 2 opens after midnight local time; the documents shift by one day.
        h.Clock.Advance(TimeSpan.FromHours(2));
        // The clock began at 09:00 local; 14 and then 2 hours bring it to 01:00 on the next date.
        // The stage falls back to 0 for the new day.
        info = await h.UserInfoAsync(s);
        Assert.Equal(("0", "2"), (info.Element("TodaySetup")!.Value, info.Element("LearnTodays")!.Value));
        Assert.Equal([[], Chars(1, 5), Chars(6, 5), Chars(11, 5)], Docs(await h.DaysAsync(s)));

        // An unfinished day does not advance, however many dates pass.
        await h.LearnOkAsync(s, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", 1));
        await h.LearnOkAsync(s, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", 2));
        // Two more midnights pass with day 2 at stage 2, and the learner must still be on day 2,
        // with the stage kept.
        h.Clock.Advance(TimeSpan.FromDays(2));
        info = await h.UserInfoAsync(s);
        Assert.Equal(("2", "2"), (info.Element("TodaySetup")!.Value, info.Element("LearnTodays")!.Value));

        await h.CompleteTodayAsync(s);
        h.Clock.Advance(TimeSpan.FromDays(1));
        // Day 3 comes on the fifth calendar date, because the day number counts completed days and
        // not dates.
        Assert.Equal("3", (await h.UserInfoAsync(s)).Element("LearnTodays")!.Value);
        var third = await h.DaysAsync(s);
        // The first time that all four lists are filled: days 1 to 4 with ids 1 to 20.
        Assert.Equal([Chars(1, 5), Chars(6, 5), Chars(11, 5), Chars(16, 5)], Docs(third));
        Assert.Equal("10", (await h.UserInfoAsync(s)).Element("LearnCount")!.Value);

        // Completed characters carry the full score, today's none yet.
        Assert.All(third[0].Elements("Zi"), z => Assert.Equal("10", z.Attribute("point")!.Value));
        Assert.All(third[2].Elements("Zi"), z => Assert.Equal("0", z.Attribute("point")!.Value));
    }

    [Fact]
    public async Task Learn_history_counts_completed_days_and_the_scores_of_learned_characters()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        static (string, string)[] Learned(XElement reply) =>
            reply.Element("Learned")!.Elements("Day").Select(d => (d.Attribute("day")!.Value, d.Attribute("count")!.Value)).ToArray();
        static int[] PerPoint(XElement reply) =>
            reply.Element("Scores")!.Elements("Score").Select(p => int.Parse(p.Attribute("count")!.Value)).ToArray();

        var fresh = await h.LearnOkAsync(s, "LearnHistory");
        Assert.Empty(Learned(fresh));
        // Scores lists every point from 0 to 10, even those with no characters, so a new learner
        // gets eleven zeros.
        Assert.Equal(new int[11], PerPoint(fresh));
        Assert.Equal(Enumerable.Range(0, 11).Select(p => p.ToString()),
            fresh.Element("Scores")!.Elements("Score").Select(p => p.Attribute("point")!.Value));

        // Day 1 with four a day, day 2 with three; day 3 only reached stage 2, so its characters are not learned yet.
        await h.LearnOkAsync(s, "ChangeInfo", ("ReviewDays", 0), ("LearnNum", 4));
        await h.CompleteTodayAsync(s);
        h.Clock.Advance(TimeSpan.FromDays(1));
        // Sent once day 2 has begun but before any stage of it, so today is composed again with
        // three characters while day 1 keeps its four.
        await h.LearnOkAsync(s, "ChangeInfo", ("ReviewDays", 0), ("LearnNum", 3));
        await h.CompleteTodayAsync(s);
        h.Clock.Advance(TimeSpan.FromDays(1));
        await h.LearnOkAsync(s, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", 1));
        await h.LearnOkAsync(s, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", 2));

        var history = await h.LearnOkAsync(s, "LearnHistory");
        Assert.Equal([("1", "4"), ("2", "3")], Learned(history));
        // Only index 10 is filled, by 4 + 3 characters. Today's three are at stage 2, worth 5
        // points, yet index 5 stays 0 because characters of an open day are not counted.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 7], PerPoint(history));
        Assert.Equal("7", (await h.UserInfoAsync(s)).Element("LearnCount")!.Value);

        // Completing today adds it at once, before the calendar moves on.
        await h.CompleteTodayAsync(s);
        // Day 3 also has three characters, as the daily count stays until it is changed again.
        Assert.Equal([("1", "4"), ("2", "3"), ("3", "3")], Learned(await h.LearnOkAsync(s, "LearnHistory")));
    }

    [Fact]
    public async Task Scores_rise_with_each_stage_and_never_fall()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var points = new List<string>();
        // The second 2 and the later 1 are the cases that matter: repeating a stage or going back
        // to an earlier one must leave the score alone.
        foreach (var stage in new[] { 1, 2, 2, 3, 1, 4 })
        {
            await h.LearnOkAsync(s, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", stage));
            points.Add((await h.DaysAsync(s))[2].Elements("Zi").First().Attribute("point")!.Value);
        }
        // Stages 1 to 4 are worth 3, 5, 7 and 10 points. Going back to stage 1 after stage 3 keeps
        // 7 instead of dropping to 3.
        Assert.Equal(["3", "5", "5", "7", "7", "10"], points);
        Assert.Equal("4", (await h.UserInfoAsync(s)).Element("TodaySetup")!.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public async Task Stages_outside_1_to_4_are_refused(int stage)
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        // Uses LearnAsync because LearnOkAsync would fail the test on a refusal. A refused command
        // still comes with HTTP status 200, and only the Success element tells.
        var reply = await h.LearnAsync(Harness.Command("LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", stage), ("Uid", s.Uid), ("Tag", "")));
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
        Assert.Equal("0", (await h.UserInfoAsync(s)).Element("TodaySetup")!.Value);
    }

    [Fact]
    public async Task Every_character_element_carries_the_attributes_and_three_distractors()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var days = await h.DaysAsync(s);
        var all = days.SelectMany(d => d.Elements("Zi")).ToList();
        // Five for today and five for the next day; the two earlier lists are empty on day 1.
        Assert.Equal(10, all.Count);
        foreach (var zi in all)
        {
            foreach (var attribute in new[] { "id", "txt", "pinyin", "pinyinc", "pinyint", "ci", "ju", "point" })
                Assert.NotNull(zi.Attribute(attribute));
            var id = int.Parse(zi.Attribute("id")!.Value);
            var seed = ContentFixture.Pool[id - 1];
            Assert.Equal((seed.Txt, seed.Pinyin, seed.PinyinC, seed.PinyinT),
                (zi.Attribute("txt")!.Value, zi.Attribute("pinyin")!.Value, zi.Attribute("pinyinc")!.Value, zi.Attribute("pinyint")!.Value));
            var distractors = zi.Elements("Peichen").ToList();
            // The fixture names five peichen for each character, none of them the character
            // itself; the test asks for three or more and not for an exact number.
            Assert.True(distractors.Count >= 3);
            Assert.All(distractors, p => Assert.NotEqual(seed.Txt, p.Attribute("txt")!.Value));
            Assert.All(distractors, p => Assert.False(string.IsNullOrEmpty(p.Attribute("pinyin")?.Value)));
        }
    }

    [Fact]
    public async Task Changing_the_textbook_or_the_daily_count_recomposes_an_unfinished_today()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var backwards = ContentFixture.Book111.Select(id => ContentFixture.Pool[id - 1].Txt).ToArray();
        // Puts today at stage 2 without finishing it, so the check after the textbook change can
        // see the stage go back to 0.
        await h.LearnOkAsync(s, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", 2));

        await h.LearnOkAsync(s, "setBook", ("Book", 111));
        var days = Docs(await h.DaysAsync(s));
        // Textbook 111 starts at id 24, so today becomes ids 24 to 20 and the next day ids 19 to
        // 15.
        Assert.Equal(backwards[..5], days[2]);
        Assert.Equal(backwards[5..10], days[3]);
        Assert.Equal("0", (await h.UserInfoAsync(s)).Element("TodaySetup")!.Value); // new characters start over

        await h.LearnOkAsync(s, "ChangeInfo", ("ReviewDays", 3), ("LearnNum", 3), ("ETimes", 30), ("AnswerTime", 6), ("xxms", 0), ("YY", 0));
        days = Docs(await h.DaysAsync(s));
        // With three a day the same order is cut again: ids 24 to 22 today and 21 to 19 next.
        Assert.Equal(backwards[..3], days[2]);
        Assert.Equal(backwards[3..6], days[3]);
        var info = await h.UserInfoAsync(s);
        Assert.Equal(("3", "3"), (info.Element("LearnNum")!.Value, info.Element("ReviewDays")!.Value));
    }

    [Fact]
    public async Task A_completed_today_stays_and_only_the_days_after_follow_new_settings()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        await h.CompleteTodayAsync(s);
        await h.LearnOkAsync(s, "setBook", ("Book", 111));
        await h.LearnOkAsync(s, "ChangeInfo", ("ReviewDays", 0), ("LearnNum", 4), ("ETimes", 30), ("AnswerTime", 6), ("xxms", 0), ("YY", 0));
        var backwards = ContentFixture.Book111.Select(id => ContentFixture.Pool[id - 1].Txt).ToArray();

        var days = Docs(await h.DaysAsync(s));
        // Finished characters are not swapped out: today keeps ids 1 to 5 from the old textbook,
        // and only the next day takes four from the new one.
        Assert.Equal(Chars(1, 5), days[2]);
        Assert.Equal(backwards[..4], days[3]);
        Assert.Equal("4", (await h.UserInfoAsync(s)).Element("TodaySetup")!.Value);
        h.Clock.Advance(TimeSpan.FromDays(1));
        // What was shown as the next day must be what opens once the date changes.
        Assert.Equal(backwards[..4], Docs(await h.DaysAsync(s))[2]);
    }

    [Theory]
    [InlineData("LearnNum", 2)]
    [InlineData("LearnNum", 11)]
    [InlineData("ReviewDays", 4)]
    [InlineData("ReviewDays", -1)]
    public async Task Settings_out_of_range_are_refused(string element, int value)
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        // The other setting gets a valid value, so a refusal can only come from the one under
        // test.
        var learnNum = element == "LearnNum" ? value : 5;
        var reviewDays = element == "ReviewDays" ? value : 1;
        var reply = await h.LearnAsync(Harness.Command("ChangeInfo", ("ReviewDays", reviewDays), ("LearnNum", learnNum), ("Uid", s.Uid), ("Tag", "")));
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
        Assert.Equal("5", (await h.UserInfoAsync(s)).Element("LearnNum")!.Value);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(111, true)]
    [InlineData(999, true)]
    [InlineData(122, false)] // a textbook the pack does not hold
    [InlineData(5, false)]
    public async Task Only_known_textbooks_can_be_chosen(int book, bool accepted)
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var reply = await h.LearnAsync(Harness.Command("setBook", ("Book", book), ("Uid", s.Uid), ("Tag", "")));
        // The accepted ids are just the three textbooks that the fixture writes.
        Assert.Equal(accepted ? "1" : "0", reply.Root!.Element("Success")!.Value);
    }

    [Fact]
    public async Task When_everything_is_learned_today_is_empty()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        await h.LearnOkAsync(s, "ChangeInfo", ("ReviewDays", 0), ("LearnNum", 10), ("Uid", s.Uid));
        // At ten a day the 24 characters last three days, of 10, 10 and 4, so after three rounds
        // the learner is on day 4 with nothing left.
        for (var day = 0; day < 3; day++)
        {
            await h.CompleteTodayAsync(s);
            h.Clock.Advance(TimeSpan.FromDays(1));
        }
        var days = Docs(await h.DaysAsync(s));
        Assert.Empty(days[2]);
        Assert.Empty(days[3]);
        Assert.Equal(4, days[1].Length); // the pool's last four
        // A day without characters has no stages to record, so the command must be refused.
        var refused = await h.LearnAsync(Harness.Command("LearnSetup", ("Sp", 1), ("Uid", s.Uid), ("Tag", "")));
        Assert.Equal("0", refused.Root!.Element("Success")!.Value);
    }

    [Fact]
    public async Task Map_story_and_chapter_follow_the_learning_day()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        await h.LearnOkAsync(s, "ChangeInfo", ("ReviewDays", 0), ("LearnNum", 3)); // the fixture lasts eight days
        var seen = new List<(string, string, string)>();
        // Stops at seven of the eight days so that today still has characters when LearnState is
        // read. Values are read before the day is completed.
        for (var day = 1; day <= 7; day++)
        {
            var info = await h.UserInfoAsync(s);
            seen.Add((info.Element("Map")!.Value, info.Element("Story")!.Value, info.Element("StoryChapterId")!.Value));
            await h.CompleteTodayAsync(s);
            h.Clock.Advance(TimeSpan.FromDays(1));
        }
        // With five chapters to a story, day 6 is the first of story 2: (6 - 1) / 5 + 1 = 2 and (6
        // - 1) % 5 + 1 = 1.
        Assert.Equal([("1", "1", "1"), ("1", "1", "2"), ("1", "1", "3"), ("1", "1", "4"), ("1", "1", "5"), ("1", "2", "1"), ("1", "2", "2")], seen);

        var state = await h.LearnOkAsync(s, "LearnState");
        Assert.Equal("8", state.Element("Days")!.Value);
        // Story1 is today's chapter and Story2 the next day's: day 8 gives story 2, chapter 3, and
        // day 9 chapter 4.
        Assert.Equal("故事2号 · 第2-3章名", state.Element("Story1")!.Value);
        Assert.Equal("故事2号 · 第2-4章名", state.Element("Story2")!.Value);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("2-3", true)]
    [InlineData("30", true)]
    [InlineData("31", false)]
    [InlineData("x", false)]
    public async Task Story_menu_lists_five_chapter_names(string storyId, bool accepted)
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var reply = await h.LearnAsync(Harness.Command("storyMenu", ("StoryId", storyId), ("Uid", s.Uid), ("Tag", "")));
        // Both a plain number and a form such as 2-3 are accepted. 30 passes although the fixture
        // holds two stories, and it too must list five names; 31 and text that is no number are
        // refused.
        Assert.Equal(accepted ? "1" : "0", reply.Root!.Element("Success")!.Value);
        if (accepted)
            Assert.Equal(5, reply.Root!.Element("Chapter")!.Value.Split('|').Length);
    }
}

public sealed class LearningDayTestsOnSqlite() : LearningDayTests(Store.Sqlite);

public sealed class LearningDayTestsOnPostgres() : LearningDayTests(Store.Postgres);
