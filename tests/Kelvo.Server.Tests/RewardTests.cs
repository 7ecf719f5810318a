/*
 * Checks, on a running server and over two stores, how quiz stars and day stickers are recorded
 * and read back. A test starts its own harness, signs a guest in and sends learning commands; the
 * helpers report stars and flatten the Rewards element of a reply into one string per day, so a
 * whole history compares as an array. Tests move to the next learning day by advancing the harness
 * clock, so whatever belongs to a day must be sent before that. The abstract class holds the
 * tests, and the sealed classes at the end run them once per store.
 */
using System.Xml.Linq;

namespace Kelvo.Server.Tests;

public abstract class RewardTests(Store store) : StoreTests(store)
{
    /// <summary>Each day of the reply as "day sticker quiz=stars …", e.g. "1 1 1=3 2=1".</summary>
    private static string[] Days(XElement reply) =>
        reply.Element("Rewards")!.Elements("Day").Select(d => string.Join(' ',
            new[] { d.Attribute("day")!.Value, d.Attribute("sticker")!.Value }
                .Concat(d.Elements("Quiz").Select(q => q.Attribute("number")!.Value + "=" + q.Attribute("stars")!.Value))))
            .ToArray();

    private static Task<XElement> Stars(Harness h, Session s, int quiz, int stars) =>
        h.LearnOkAsync(s, "QuizStars", ("Quiz", quiz), ("Stars", stars));

    [Fact]
    public async Task Stars_and_stickers_are_kept_per_learning_day_and_follow_the_account()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var fresh = await h.LearnOkAsync(s, "Rewards");
        Assert.Equal("1", fresh.Element("Rewards")!.Attribute("today")!.Value);
        Assert.Empty(Days(fresh));

        // Day 1: a replay keeps the better result, never a worse one; the reply already carries the new state.
        await Stars(h, s, 1, 2);
        await Stars(h, s, 1, 3);
        var afterReplay = await Stars(h, s, 1, 1);
        // Reports of 2, 3 and 1 leave 3; the sticker is still 0 because the day is not finished.
        Assert.Equal(["1 0 1=3"], Days(afterReplay));
        // Quiz 3 is reported before quiz 2, yet the final record lists them by number: 1=3 2=1
        // 3=2.
        await Stars(h, s, 3, 2);
        await Stars(h, s, 2, 1);
        await h.CompleteTodayAsync(s);

        // Day 2 earns stars but is not finished: no sticker for it.
        h.Clock.Advance(TimeSpan.FromDays(1));
        await Stars(h, s, 1, 3);

        // A new session (another device signing in to the same account) sees the same record.
        var again = await h.SignInAsync(s.Login, "246810");
        var reply = await h.LearnOkAsync(again, "Rewards");
        Assert.Equal("2", reply.Element("Rewards")!.Attribute("today")!.Value);
        Assert.Equal(["1 1 1=3 2=1 3=2", "2 0 1=3"], Days(reply));
    }

    [Fact]
    public async Task Each_finished_day_gets_the_next_sticker_in_turn_and_only_once()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        await h.LearnOkAsync(s, "ChangeInfo", ("ReviewDays", 0), ("LearnNum", 3));
        // Six days are one more than there are stickers, so day 6 shows the wrap back to sticker
        // 1.
        for (var day = 1; day <= 6; day++)
        {
            await h.CompleteTodayAsync(s);
            // Reporting the last stage again changes nothing.
            await h.LearnOkAsync(s, "LearnSetup", ("Time", "100"), ("Rate", "1"), ("Sp", 4));
            h.Clock.Advance(TimeSpan.FromDays(1));
        }
        Assert.Equal(["1 1", "2 2", "3 3", "4 4", "5 5", "6 1"], Days(await h.LearnOkAsync(s, "Rewards")));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 2)]
    [InlineData(1, 0)]
    [InlineData(1, 4)]
    [InlineData(2, -1)]
    public async Task Stars_outside_the_quizzes_or_the_range_are_refused(int quiz, int stars)
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        // LearnAsync returns the raw reply, so the refusal itself can be examined.
        var reply = await h.LearnAsync(Harness.Command("QuizStars", ("Uid", s.Uid), ("Quiz", quiz), ("Stars", stars), ("Tag", "")));
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
        Assert.Empty(Days(await h.LearnOkAsync(s, "Rewards")));
    }
}

public sealed class RewardTestsOnSqlite() : RewardTests(Store.Sqlite);

public sealed class RewardTestsOnPostgres() : RewardTests(Store.Postgres);
