using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Tests.Media;

public class StoryTests
{
    static readonly StoryScript Script = new("题目",
    [
        new("天上有太阳。", [Scenery.Sun]),
        new("小鸟飞到河边。", [Scenery.River, Scenery.Bird]),
        new("太阳笑了。", [Scenery.Sun]),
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
    public void Things_appear_when_the_line_that_first_names_them_is_read()
    {
        var beforeRiver = StoryVideo.MomentAt(Script, Starts, 4.9);
        Assert.Equal(1, beforeRiver.Shown[Scenery.Sun]);
        Assert.Equal(0, beforeRiver.Shown[Scenery.River]);
        Assert.Equal(0, beforeRiver.BirdFlight);

        var flying = StoryVideo.MomentAt(Script, Starts, 6);
        Assert.Equal(1, flying.Shown[Scenery.River]);
        Assert.InRange(flying.BirdFlight, 0.1, 0.9);

        // Naming the sun again later does not make it fade in a second time.
        Assert.Equal(1, StoryVideo.MomentAt(Script, Starts, 9.1).Shown[Scenery.Sun]);
        Assert.Equal(1, StoryVideo.MomentAt(Script, Starts, 12).BirdFlight);
    }

    [Fact]
    public void Readings_are_laid_against_the_chinese_characters_only()
    {
        var line = PinyinReadings.Align("小鸟说：“你好！”", ["xiao3", "niao3", "shuo1", "ni3", "hao3"]);
        Assert.Equal("小鸟说：“你好！”", string.Concat(line.Select(c => c.Text)));
        Assert.Equal(["xiǎo", "niǎo", "shuō", "", "", "nǐ", "hǎo", "", ""], line.Select(c => c.Marked));
        Assert.Equal("xiao3 niao3 shuo1, ni3 hao3.", PinyinReadings.SpeechText(line));
    }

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
        Assert.Contains(StoryScript.FirstChapter.Lines, l => l.Shows.Contains(Scenery.River));
    }
}
