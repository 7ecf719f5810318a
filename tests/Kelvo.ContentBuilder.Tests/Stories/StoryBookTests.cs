using Kelvo.ContentBuilder.Stories;

namespace Kelvo.ContentBuilder.Tests.Stories;

public class StoryBookTests
{
    internal const string Sample = """
        # 7 小熊种{zhong4}树

        ## cover
        scene meadow
        + bear 🧸 640 425 150

        ## 1 种{zhong4}下去
        scene field rain
        + bear 🧸 200 425 120 hop flip
        + seed :tadpole 0 -60 40 @种子 on bear
        + sun ☀️ 1000 120 100 @3 bob tint=#FFCC00
        > bear 600 425 @走
        - seed @放进
        - rain @太阳
        小熊拿着一粒种子。
        它走呀走，走到田里，
        把种子放进土里。太阳出来了，
        小树慢慢长{zhang3}大了。
        """;

    [Fact]
    public void A_story_reads_into_its_cover_chapters_figures_events_and_hand_set_readings()
    {
        var book = StoryBook.Parse(Sample);

        Assert.Equal((7, "小熊种树"), (book.Id, book.Title));
        Assert.Equal("meadow", book.Cover.Setting.Place);
        var chapter = Assert.Single(book.Chapters);
        Assert.Equal("种下去", chapter.Title);
        Assert.Equal(new Setting("field", ["rain"]).ToString(), chapter.Scene.Setting.ToString());
        Assert.Equal(4, chapter.Lines.Count);
        Assert.Equal("小树慢慢长大了。", chapter.Lines[3].Text);
        Assert.Equal([new ReadingFix(4, "zhang3")], chapter.Lines[3].Fixes);

        var bear = chapter.Scene.Figures[0];
        Assert.Equal(new Figure("bear", "🧸", 200, 425, 120, 0, Bearing.Hop, Mirrored: true), bear);
        Assert.Equal(new Figure("seed", ":tadpole", 0, -60, 40, 1, Carrier: "bear"), chapter.Scene.Figures[1]);
        Assert.Equal(new Figure("sun", "☀️", 1000, 120, 100, 3, Bearing.Bob, Tint: "#FFCC00"), chapter.Scene.Figures[2]);
        // A trigger word names the first line holding it: 走 is in line 2, 放进 and 太阳 in line 3.
        Assert.Equal(
            [new FigureEvent("bear", 2, 600, 425), new FigureEvent("seed", 3), new FigureEvent("rain", 3)],
            chapter.Scene.Events);

        // Readings set in the headings travel into the title line that is read first.
        var title = book.ChapterTitle(chapter);
        Assert.Equal("小熊种树·种下去", title.Text);
        Assert.Equal([new ReadingFix(2, "zhong4"), new ReadingFix(5, "zhong4")], title.Fixes);
        Assert.Equal(35, chapter.CharacterCount);
        Assert.Equal(31, book.Day(chapter));
    }

    [Theory]
    [InlineData("+ sun ☀️ 1000 120 100 @3 bob tint=#FFCC00", "+ sun ☀️ 1000 120 100 @月亮", "no line holds the trigger \"月亮\"")]
    [InlineData("+ sun ☀️ 1000 120 100 @3 bob tint=#FFCC00", "+ sun ☀️ 1000 120 100 @9", "line 9 of the trigger")]
    [InlineData("+ sun ☀️ 1000 120 100 @3 bob tint=#FFCC00", "+ sun ☀️ 1000 120", "needs a name, a picture, x, y and a size")]
    [InlineData("+ sun ☀️ 1000 120 100 @3 bob tint=#FFCC00", "+ sun ☀️ 1000 high 100", "\"high\" is not a number")]
    [InlineData("+ sun ☀️ 1000 120 100 @3 bob tint=#FFCC00", "+ sun ☀️ 1000 120 100 spin", "unknown figure option \"spin\"")]
    [InlineData("+ sun ☀️ 1000 120 100 @3 bob tint=#FFCC00", "+ bear ☀️ 1000 120 100", "two figures are named \"bear\"")]
    [InlineData("+ seed :tadpole 0 -60 40 @种子 on bear", "+ seed :tadpole 0 -60 40 on cart", "rides on \"cart\"")]
    [InlineData("> bear 600 425 @走", "> fox 600 425 @走", "names no figure")]
    [InlineData("- rain @太阳", "- snowfall @太阳", "names no figure")]
    [InlineData("> bear 600 425 @走", "> bear 600 @走", "a move is")]
    [InlineData("scene field rain", "scene castle", "unknown place \"castle\"")]
    [InlineData("scene field rain", "scene field fog", "unknown scene extra \"fog\"")]
    [InlineData("小树慢慢长{zhang3}大了。", "小树慢慢长{zhang}大了。", "not a syllable with a tone number")]
    [InlineData("小树慢慢长{zhang3}大了。", "小树慢慢长大了。{le5}", "follows no character")]
    [InlineData("小树慢慢长{zhang3}大了。", "小树慢慢长{zhang3大了。", "an unclosed reading")]
    [InlineData("## 1 种{zhong4}下去", "## 2 种下去", "chapter 2 where 1 was due")]
    [InlineData("## cover", "## 封面", "is not a number and a title")]
    [InlineData("小熊拿着一粒种子。", "Xiao Xiong.", "cannot read")]
    public void A_slip_in_a_story_text_is_refused_with_its_line_and_what_is_wrong(string line, string slip, string message)
    {
        var e = Assert.Throws<FormatException>(() => StoryBook.Parse(Sample.Replace(line, slip)));
        Assert.Contains(message, e.Message);
        Assert.Matches(@"^(line \d+|chapter \d+|the cover): ", e.Message);
    }

    [Theory]
    [InlineData("## cover\nscene meadow\n+ bear 🧸 640 425 150\n", "", "no \"## cover\" block")]
    [InlineData("scene field rain\n", "", "chapter 1: no scene line")]
    [InlineData("小熊拿着一粒种子。\n它走呀走，走到田里，\n把种子放进土里。太阳出来了，\n小树慢慢长{zhang3}大了。", "", "has no text")]
    public void A_story_missing_a_part_is_refused(string part, string replacement, string message)
    {
        var e = Assert.Throws<FormatException>(() => StoryBook.Parse(Sample.Replace(part, replacement)));
        Assert.Contains(message, e.Message);
    }
}
