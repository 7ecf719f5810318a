/*
 * Tests the timing of the read-along story and the matching of pinyin to its text.
 * StoryVideo.MomentAt turns a script, the start times and a moment in seconds into the current
 * line, how visible each thing is and how far each movement has come, so it can be checked without
 * rendering a frame. The last test holds the real first chapter to the limits of the card.
 */
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Tests.Media;

public class StoryTests
{
    /// <summary>
    /// The second argument of a line lists what appears, the third what leaves and the fourth the
    /// movement that starts with it.
    /// </summary>
    static readonly StoryScript Script = new("题目",
    [
        new("家里有小白兔。", [Scenery.House, Scenery.Rabbit]),
        new("小白兔跑到树下。", [Scenery.Tree], [Scenery.House], Motion.Chase),
        new("小白兔回家了。", [Scenery.House]),
    ]);

    // Title at 0.1 s, the lines at 2, 5 and 9 s.
    static readonly double[] Starts = [0.1, 2, 5, 9];

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.9, 0)]
    [InlineData(2.0, 1)]
    [InlineData(8.9, 2)]
    [InlineData(30, 3)]
    public void The_line_read_is_the_last_one_that_has_begun(double seconds, int line) =>
        Assert.Equal(line, StoryVideo.MomentAt(Script, Starts, seconds).CurrentLine);

    [Fact]
    public void Things_come_and_go_with_the_lines_that_bring_them_and_movements_last_their_line()
    {
        var before = StoryVideo.MomentAt(Script, Starts, 4.9);
        Assert.Equal(1, before.Shown[Scenery.House]);
        Assert.Equal(0, before.Shown[Scenery.Tree]);
        Assert.Equal(0, before.Motions[Motion.Chase]);

        // The second line (5 s to 9 s, less half the pause) runs the chase and takes the house away.
        var running = StoryVideo.MomentAt(Script, Starts, 6.5);
        Assert.Equal(1, running.Shown[Scenery.Tree]);
        Assert.Equal(0, running.Shown[Scenery.House]);
        // At 6.5 s the chase has run 1.5 of its nearly 4 seconds, a little over a third.
        Assert.InRange(running.Motions[Motion.Chase], 0.3, 0.5);
        Assert.Equal(1, StoryVideo.MomentAt(Script, Starts, 8.6).Motions[Motion.Chase]);

        // A line that names a thing again brings it back; one already shown stays as it is.
        Assert.Equal(0, StoryVideo.MomentAt(Script, Starts, 9).Shown[Scenery.House]);
        Assert.Equal(1, StoryVideo.MomentAt(Script, Starts, 12).Shown[Scenery.House]);
        Assert.Equal(1, StoryVideo.MomentAt(Script, Starts, 12).Shown[Scenery.Rabbit]);
    }

    [Fact]
    public void Readings_are_laid_against_the_chinese_characters_only()
    {
        // Five readings meet nine characters; punctuation takes none and gets an empty mark. For
        // speech the colon becomes a comma, the exclamation mark a full stop, and the quotes
        // vanish.
        var line = PinyinReadings.Align("小鸟说：“你好！”", ["xiao3", "niao3", "shuo1", "ni3", "hao3"]);
        Assert.Equal("小鸟说：“你好！”", string.Concat(line.Select(c => c.Text)));
        Assert.Equal(["xiǎo", "niǎo", "shuō", "", "", "nǐ", "hǎo", "", ""], line.Select(c => c.Marked));
        Assert.Equal("xiao3 niao3 shuo1, ni3 hao3.", PinyinReadings.SpeechText(line));
    }

    /// <summary>
    /// One reading too few and one too many for 你好: both are refused, since a shifted reading would
    /// sit over the wrong character.
    /// </summary>
    [Theory]
    [InlineData("ni3")]
    [InlineData("ni3 hao3 ma5")]
    public void Readings_that_do_not_match_the_characters_are_refused(string syllables) =>
        Assert.Throws<FormatException>(() => PinyinReadings.Align("你好", syllables.Split(' ')));

    [Fact]
    public void The_chapter_is_a_short_read_along_whose_lines_fit_the_card()
    {
        Assert.InRange(StoryScript.FirstChapter.Lines.Count, 6, 12);
        Assert.All(StoryScript.FirstChapter.Lines, l => Assert.InRange(l.Text.Length, 4, 16));
        Assert.Contains(StoryScript.FirstChapter.Lines, l => l.Starts == Motion.Chase);
    }
}
