using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Stories;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Tests.Stories;

public class StoryChecksTests
{
    /// <summary>A one-chapter story whose single text line is <paramref name="text"/>.</summary>
    static StoryBook Book(string text, string title = "小熊", string chapter = "种树") =>
        StoryBook.Parse($"# 1 {title}\n## cover\nscene meadow\n## 1 {chapter}\nscene meadow\n{text}\n");

    static readonly StoryOutline Outline = new(1, "小熊", ["种树"]);

    static string Line(int characters) => string.Concat(Enumerable.Repeat("山", characters)) + "。";

    [Theory]
    [InlineData(59, "has 59 characters, not 60 to 120")]
    [InlineData(121, "has 121 characters, not 60 to 120")]
    public void A_chapter_is_sixty_to_a_hundred_and_twenty_characters(int characters, string gap)
    {
        var lines = string.Join('\n', Enumerable.Range(0, characters / 10).Select(_ => Line(10)).Append(Line(characters % 10)).Where(l => l.Length > 1));
        Assert.Contains(StoryChecks.CheckTexts([Book(lines)], [Outline]), g => g.EndsWith(gap));
        var fine = string.Join('\n', Enumerable.Repeat(Line(10), 9));
        Assert.Empty(StoryChecks.CheckTexts([Book(fine)], [Outline]));
    }

    [Fact]
    public void A_line_too_long_for_the_reading_card_is_a_gap()
    {
        var text = string.Join('\n', Enumerable.Repeat(Line(10), 6).Append(Line(16)));
        Assert.Equal(["story 1-1: \"" + Line(16) + "\" is longer than 16, too long for the reading card"],
            StoryChecks.CheckTexts([Book(text)], [Outline]));
    }

    [Fact]
    public void The_texts_must_match_the_story_list_the_server_reads()
    {
        var text = string.Join('\n', Enumerable.Repeat(Line(10), 7));
        Assert.Contains("story 1: the text is titled 大熊, the story list 小熊", StoryChecks.CheckTexts([Book(text, title: "大熊")], [Outline]));
        Assert.Contains("story 1: chapters 浇水, the story list has 种树", StoryChecks.CheckTexts([Book(text, chapter: "浇水")], [Outline]));
        Assert.Contains("story 2 (小鸟) has no text in source/stories/02.txt", StoryChecks.CheckTexts([Book(text)], [Outline, new StoryOutline(2, "小鸟", ["飞"])]));
        Assert.Contains("story 1 (小熊) is not in the story list", StoryChecks.CheckTexts([Book(text)], []));
    }

    [Fact]
    public void Most_of_a_chapter_is_written_in_characters_the_lessons_teach()
    {
        var pool = new ContentData(Fixture.Characters(), []);
        // 山 is in the fixture pool, 熊 is not.
        var half = string.Join('\n', Enumerable.Repeat("山山山熊熊熊熊。", 10));
        Assert.Contains("story 1-1: only 30 of 70 characters are taught by the lessons", StoryChecks.CheckTexts([Book(half)], [Outline], pool));
        var most = string.Join('\n', Enumerable.Repeat("山山山山熊熊熊。", 10));
        Assert.Empty(StoryChecks.CheckTexts([Book(most)], [Outline], pool));
    }

    [Theory]
    // 56 syllables (4 of the title 小熊·种树, 52 of the text) in six lines: speech of about 17 to 53 s.
    [InlineData(30.0, 30.0, 28.0, null)]
    [InlineData(30.0, 29.5, 28.0, "its picture lasts 30.0 s and its sound 29.5 s")]
    [InlineData(30.0, 30.0, 29.6, "its narration ends 0.4 s before the end, not about 2.0 s")]
    [InlineData(30.0, 30.0, 25.0, "its narration ends 5.0 s before the end, not about 2.0 s")]
    [InlineData(12.0, 12.0, 10.0, "its narration lasts 10.0 s, which does not fit 56 syllables")]
    [InlineData(90.0, 90.0, 88.0, "its narration lasts 88.0 s, which does not fit 56 syllables")]
    public void A_story_video_lasts_as_long_as_its_narration(double video, double audio, double speechEnd, string? fault)
    {
        var text = string.Join('\n', Enumerable.Repeat("山山山山山山山山山。", 5).Append("山山山山山山山。"));
        var book = Book(text);
        Assert.Equal(fault, StoryChecks.Judge(video, audio, speechEnd, book.ChapterTitle(book.Chapters[0]), book.Chapters[0].Lines));
    }

    [Theory]
    [InlineData(12, 3, "lib/story/12-3.720p.x264.aac.mp4", "LeranMenuImage/12.png", "LeranMenuImage/12_3.png", "LeranMenuImage/Name12.png")]
    [InlineData(3, 3, "lib/story/3-3.720p.x264.aac.mp4", "LeranMenuImage/3.png", "LeranMenuImage/3_3.png", "LeranMenuImage/Name3.png")]
    public void Story_media_live_where_the_story_screens_ask_for_them(int story, int chapter, string video, string cover, string picture, string title)
    {
        Assert.Equal(video, PackLayout.StoryVideo(story, chapter));
        Assert.Equal(cover, PackLayout.StoryCover(story));
        Assert.Equal(picture, PackLayout.StoryChapterPicture(story, chapter));
        Assert.Equal(title, PackLayout.StoryTitleArt(story));
        Assert.True(PackLayout.IsStoryMedia(PackLayout.SizeKind(video)));
        Assert.True(PackLayout.IsStoryMedia(PackLayout.SizeKind(title)));
    }
}

/// <summary>The committed story texts: thirty stories of five chapters that keep every text rule.</summary>
public class CommittedStoryTests
{
    static readonly ContentPaths Paths = ContentPaths.FindFrom(AppContext.BaseDirectory);

    [Fact]
    public void Every_story_of_the_list_has_its_text_and_every_text_keeps_the_rules()
    {
        var books = StoryCatalog.LoadBooks(Paths);
        var outlines = StoryCatalog.LoadOutlines(Paths);
        Assert.Equal(30, outlines.Count);
        Assert.Equal(outlines.Select(o => o.Id), books.Select(b => b.Id));
        Assert.All(books, b => Assert.Equal(5, b.Chapters.Count));
        var data = ContentData.Load(Paths.CharactersFile, Paths.TextbooksFile);
        Assert.Empty(StoryChecks.CheckTexts(books, outlines, data));

        var files = PackLayout.StoryFiles(books);
        Assert.Equal(150, files.Count(f => f.Kind == MediaKind.StoryVideo));
        Assert.Equal(210, files.Count(f => f.Kind == MediaKind.Png));
    }
}
