/*
 * Exercises the poem and idiom code from text to expected files. Cutting of read lines, poem
 * speech, idiom rules and video line order are checked on small entries built here by Poem and
 * Good. Tests that need files write them to a TempRoot, while the committed folders are only read
 * or copied from. The last two tests tie the parts together: one counts the media files verify
 * asks for, the other checks the committed lists and the size of their media.
 */
using System.Text.Json;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Extras;
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Tests.Extras;

/// <summary>The rules of the poem and idiom media: read lines, the poems' clips, the idiom list, and what verify expects.</summary>
public class ExtrasTests
{
    static readonly ContentPaths Committed = ContentPaths.FindFrom(AppContext.BaseDirectory);

    /// <summary>
    /// Clauses share a line while they fit, but a sentence end cuts: 天很热，士兵们走得口渴了， stays whole at
    /// 13 characters, while 从前，有一个人。他很高兴。 is also 13 and becomes two lines. A closing quotation
    /// mark stays with the sentence it ends.
    /// </summary>
    [Theory]
    [InlineData("农夫在田里干活。", new[] { "农夫在田里干活。" })]
    [InlineData("他说：我还能给蛇画上脚！", new[] { "他说：我还能给蛇画上脚！" })]
    [InlineData("从前，有一个人。他很高兴。", new[] { "从前，有一个人。", "他很高兴。" })]
    [InlineData("天很热，士兵们走得口渴了，可是附近找不到水。", new[] { "天很热，士兵们走得口渴了，", "可是附近找不到水。" })]
    [InlineData("别人说：“蛇没有脚呀！”奖品给了别人。", new[] { "别人说：“蛇没有脚呀！”", "奖品给了别人。" })]
    public void Texts_are_cut_at_clauses_into_lines_that_fit_the_reading_card(string text, string[] lines) =>
        Assert.Equal(lines, ReadLines.Cut(text));

    /// <summary>
    /// The sentence has 16 characters and no mark before its end, so there is nowhere to cut. The
    /// error quotes the text so that its entry can be found.
    /// </summary>
    [Fact]
    public void A_clause_too_long_for_the_reading_card_is_refused_by_its_text()
    {
        var error = Assert.Throws<FormatException>(() => ReadLines.Cut("他看见一位老奶奶在石头上磨铁棒。"));
        Assert.Contains("老奶奶", error.Message);
    }

    /// <summary>
    /// Gives each character a placeholder syllable and each of the marks ，。？ an empty one, so the
    /// readings match the text in number. A test can then break one part using "with".
    /// </summary>
    static Poem Poem(string title, string author, string[] lines) => new(7, title, author, lines,
        [.. title.Select(_ => "shān")], [.. author.Select(_ => "lǐ")],
        [.. lines.Select(l => (IReadOnlyList<string>)l.Select(c => "，。？".Contains(c) ? "" : "yī").ToList())]);

    [Fact]
    public void A_poem_line_is_read_phrase_by_phrase_from_its_own_pinyin_with_the_tone_changes_spoken()
    {
        // Readings run parallel to the characters, with an empty string at each punctuation mark.
        // 鹅，鹅，鹅， therefore gives three phrases, while a line with only a final mark gives one.
        var poem = new Poem(1, "咏鹅", "骆宾王", ["鹅，鹅，鹅，", "一片孤城。", "不见人。", "白毛浮绿水，"],
            ["yǒng", "é"], ["luò", "bīn", "wáng"],
            [["é", "", "é", "", "é", ""], ["yī", "piàn", "gū", "chéng", ""], ["bù", "jiàn", "rén", ""], ["bái", "máo", "fú", "lǜ", "shuǐ", ""]]);

        var speech = poem.Speech();

        Assert.Equal(["yong3 e2"], speech.Title);
        Assert.Equal(["luo4 bin1 wang2"], speech.Author);
        Assert.Equal(["e2", "e2", "e2"], speech.Lines[0]);
        // 一 is written yī but spoken in the second tone before the fourth tone of piàn, hence yi2;
        // 不 before jiàn becomes bu2 in the same way.
        Assert.Equal(["yi2 pian4 gu1 cheng2"], speech.Lines[1]);
        Assert.Equal(["bu2 jian4 ren2"], speech.Lines[2]);
        // The ü of lǜ is written v in the tone number form, giving lv4.
        Assert.Equal(["bai2 mao2 fu2 lv4 shui3"], speech.Lines[3]);
    }

    [Fact]
    public void A_poem_whose_readings_do_not_match_its_characters_is_refused_by_name()
    {
        // The title has two characters but now one syllable, while author and lines still match,
        // so the error must name both the poem and its title.
        var poem = Poem("山行", "杜牧", ["远上寒山石径斜，", "白云生处有人家。", "停车坐爱枫林晚，", "霜叶红于二月花。"]) with { TitlePinyin = ["shān"] };
        var error = Assert.Throws<FormatException>(() => poem.Speech());
        Assert.Contains("山行", error.Message);
        Assert.Contains("title", error.Message);
    }

    static readonly SceneSpec Field = new("day", ["grass"], null, ["🐇 640 420 120"]);

    /// <summary>
    /// Keeps every idiom rule: four syllables for four characters, three scenes, an example that
    /// uses the idiom, and one card picture. Only the number varies, so two of these entries always
    /// repeat the same idiom.
    /// </summary>
    static Idiom Good(int n) => new(n, "守株待兔", "shǒu zhū dài tù", "不想努力，只想等着好运气。",
        [new("农夫在田里干活。", Field), new("一只兔子跑过来，撞在树桩上。", Field), new("兔子再也没来。", Field)],
        "学本领要努力，不能守株待兔。", ["🐇"]);

    [Fact]
    public void An_idiom_entry_keeps_its_rules_and_every_broken_one_is_named()
    {
        Assert.Empty(Good(1).Faults());
        // Five rules are broken at once to show that Faults goes on after the first one it finds.
        var broken = Good(1) with
        {
            Pinyin = "shǒu zhū dài",
            Story = [new("农夫在田里干活。", Field with { Sky = "noon" })],
            Example = "学本领要努力。",
            Card = [],
        };
        var faults = broken.Faults().ToList();
        Assert.Contains(faults, f => f.Contains("3 syllables"));
        Assert.Contains(faults, f => f.Contains("1 scenes"));
        Assert.Contains(faults, f => f.Contains("does not use the idiom"));
        Assert.Contains(faults, f => f.Contains("card shows 0"));
        Assert.Contains(faults, f => f.Contains("noon"));
    }

    [Fact]
    public void The_idiom_list_must_be_numbered_in_order_without_repeats()
    {
        using var root = new TempRoot();
        // Two entries with a count of 2 leave the length right, so the faults are the number 3 in
        // second place and the repeated idiom. One exception must report both.
        File.WriteAllText(IdiomList.FileIn(root.Paths.Source), JsonSerializer.Serialize(new { idioms = new[] { Good(1), Good(3) } }));
        var error = Assert.Throws<InvalidDataException>(() => IdiomList.Load(root.Paths.Source, count: 2));
        Assert.Contains("numbered 1 … 2", error.Message);
        Assert.Contains("守株待兔 is listed 2 times", error.Message);

        File.WriteAllText(IdiomList.FileIn(root.Paths.Source), JsonSerializer.Serialize(new { idioms = new[] { Good(1) } }));
        Assert.Single(IdiomList.Load(root.Paths.Source, count: 1));
    }

    [Fact]
    public void An_idiom_video_reads_the_idiom_then_its_story_scene_by_scene_then_its_meaning_and_example()
    {
        var lines = IdiomVideo.Lines(Good(1));
        // The scene index counts only within the story; the other parts carry 0. The title comes
        // first, so lines[2] is the story's second scene.
        Assert.Equal(
            [(IdiomPart.Title, 0), (IdiomPart.Story, 0), (IdiomPart.Story, 1), (IdiomPart.Story, 2), (IdiomPart.Meaning, 0), (IdiomPart.Example, 0)],
            lines.Select(l => (l.Part, l.Scene)));
        Assert.Equal("守株待兔", lines[0].Text);
        Assert.Equal("一只兔子跑过来，撞在树桩上。", lines[2].Text);

        double[] starts = [0.1, 2, 5];
        Assert.Equal(0, IdiomVideo.CurrentLine(starts, 1.9));
        Assert.Equal(1, IdiomVideo.CurrentLine(starts, 2));
        Assert.Equal(2, IdiomVideo.CurrentLine(starts, 60));
    }

    [Fact]
    public async Task Verify_expects_eight_files_per_poem_the_chime_and_two_files_per_idiom()
    {
        using var root = new TempRoot();
        File.Copy(PoemCatalog.FileIn(Committed.Data), PoemCatalog.FileIn(root.Paths.Data));
        File.Copy(IdiomList.FileIn(Committed.Source), IdiomList.FileIn(root.Paths.Source));
        // The verifier gets a valid small pool to read beside the poem and idiom lists. Gaps about
        // the pool itself are left out by the path filters below.
        var data = Fixture.Pool();
        ContentData.Write(root.Paths.CharactersFile, new CharacterFile(data.Characters));
        ContentData.Write(root.Paths.TextbooksFile, new TextbookFile(data.Textbooks));

        var result = await new Verifier(root.Context()).RunAsync(includeMedia: true, new StageProgress(), CancellationToken.None);

        var poems = result.Gaps.Where(g => g.StartsWith("KV/lib/QMY/tangshi/", StringComparison.Ordinal)).ToList();
        var idioms = result.Gaps.Where(g => g.StartsWith("KV/lib/QMY/chengyu/", StringComparison.Ordinal)).ToList();
        // No media exists under this root, so each expected file is one missing gap and the number
        // of gaps is the number of files: 56 × 8 + 1 = 449 for poems with the chime, and 112 for
        // idioms.
        Assert.Equal(56 * 8 + 1, poems.Count);
        Assert.Equal(56 * 2, idioms.Count);
        Assert.All(poems.Concat(idioms), g => Assert.EndsWith(": missing", g));
        Assert.Contains("KV/lib/QMY/tangshi/jpg/Bg/56_swf.jpg: missing", poems);
        Assert.Contains("KV/lib/QMY/tangshi/jpg/Title/1_qmy.jpg: missing", poems);
        Assert.Contains("KV/lib/QMY/tangshi/mp3/1_zz.mp3: missing", poems);
        Assert.Contains("KV/lib/QMY/tangshi/mp3/ding.mp3: missing", poems);
        Assert.Contains("KV/lib/QMY/chengyu/jpg/56.png: missing", idioms);
        Assert.Contains("KV/lib/QMY/chengyu/mp4/1.720p.x264.aac.mp4: missing", idioms);
    }

    [Fact]
    public void The_committed_lists_give_every_poem_a_scene_and_56_idioms_and_their_media_stay_within_45_MiB()
    {
        var poems = PoemCatalog.Load(Committed.Data);
        // The ids and the scene keys are compared as whole sequences, so a poem without a scene
        // and a scene without a poem both fail.
        Assert.Equal(poems.Select(p => p.Id), PoemMedia.LoadScenes(Committed.Source).Keys);
        // The result is not used: Speech throws when readings and characters do not match, and
        // that fails the test.
        Assert.All(poems, p => p.Speech());
        Assert.Equal(56, IdiomList.Load(Committed.Source).Count);

        var folder = Committed.KvFile("lib/QMY");
        var bytes = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // 45L << 20 is 45 MiB, or 47,185,920 bytes, summed over all subfolders. The lower bound of
        // 1 makes an empty folder fail.
        Assert.InRange(bytes, 1, 45L << 20);
    }
}
