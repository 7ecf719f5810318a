using Kelvo.ContentBuilder.Characters;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Tests;

/// <summary>How the pack speaks texts in context, and the check that compares what it speaks with CC-CEDICT.</summary>
public class ReadingTests
{
    [Theory]
    [InlineData("一个", "yi1 ge4", "yi2 ge4")]
    [InlineData("一起", "yi1 qi3", "yi4 qi3")]
    [InlineData("一个", "yi1 ge5", "yi2 ge5")]
    [InlineData("第一", "di4 yi1", "di4 yi1")]
    [InlineData("十一", "shi2 yi1", "shi2 yi1")]
    [InlineData("万一", "wan4 yi1", "wan4 yi1")]
    [InlineData("一月", "yi1 yue4", "yi1 yue4")]
    [InlineData("一二三", "yi1 er4 san1", "yi1 er4 san1")]
    [InlineData("一年级", "yi1 nian2 ji2", "yi1 nian2 ji2")]
    [InlineData("一到十", "yi1 dao4 shi2", "yi1 dao4 shi2")]
    [InlineData("一到家", "yi1 dao4 jia1", "yi2 dao4 jia1")]
    [InlineData("一百", "yi1 bai3", "yi4 bai3")]
    [InlineData("看一看", "kan4 yi1 kan4", "kan4 yi5 kan4")]
    [InlineData("一闪一闪", "yi1 shan3 yi1 shan3", "yi4 shan3 yi4 shan3")]
    [InlineData("一片一片", "yi1 pian4 yi1 pian4", "yi2 pian4 yi2 pian4")]
    [InlineData("不要", "bu4 yao4", "bu2 yao4")]
    [InlineData("不好", "bu4 hao3", "bu4 hao3")]
    [InlineData("对不起", "dui4 bu5 qi3", "dui4 bu5 qi3")]
    public void One_and_bu_change_tone_by_what_follows(string text, string readings, string spoken) =>
        Assert.Equal(spoken, string.Join(' ', ReadingRules.ApplySandhi(text, readings.Split(' '))));

    [Fact]
    public void The_second_one_of_a_repeated_pair_is_retoned_whatever_the_package_said() =>
        Assert.Equal("xue3 hua1 yi2 pian4 yi2 pian4 piao1",
            string.Join(' ', ReadingRules.RetoneOne("雪花一片一片飘。", "xue3 hua1 yi2 pian4 yi5 pian4 piao1".Split(' '))));

    [Fact]
    public void Erhua_is_one_syllable_spoken_and_shown()
    {
        var joined = ReadingRules.JoinErhua(["chun1", "tian1", "hua1", "r5", "dou1"]);

        Assert.Equal(["chun1", "tian1", "hua1r", "dou1"], joined);
        Assert.Equal(["chun1", "tian1", "hua1", "r5", "dou1"], ReadingRules.SplitErhua(joined));
        Assert.Equal("huār", PinyinSpelling.Marked("hua1r"));
        Assert.Equal("nǎr", PinyinSpelling.MarkedText("na3r"));
        // The 儿 of 女儿 is a syllable of its own.
        Assert.Equal(["nv3", "er2"], ReadingRules.JoinErhua(["nv3", "er2"]));
    }

    private static readonly Dictionary<string, IReadOnlyList<string>> Dictionary = new()
    {
        ["太阳"] = ["tai4 yang5"], ["太"] = ["tai4"], ["阳"] = ["yang2"], ["出来"] = ["chu1 lai5"], ["出"] = ["chu1"],
        ["来"] = ["lai2"], ["了"] = ["le5", "liao3"], ["稻子"] = ["dao4 zi5"], ["稻"] = ["dao4"], ["子"] = ["zi3", "zi5"],
        ["一"] = ["yi1"], ["个"] = ["ge4"], ["一个"] = ["yi1 ge5"], ["花儿"] = ["hua1 er2", "hua1 r5"], ["花"] = ["hua1"],
        ["儿"] = ["er2", "r5"], ["东西"] = ["dong1 xi1", "dong1 xi5"], ["东"] = ["dong1"], ["西"] = ["xi1"],
        ["眨"] = ["zha3"], ["着"] = ["zhe5", "zhuo2"], ["着眼"] = ["zhuo2 yan3"], ["眼睛"] = ["yan3 jing5"],
        ["眼"] = ["yan3"], ["睛"] = ["jing1"], ["大人"] = ["da4 ren5", "da4 ren2"], ["放"] = ["fang4"], ["放风"] = ["fang4 feng1"], ["风筝"] = ["feng1 zheng5"],
        ["风"] = ["feng1"], ["筝"] = ["zheng1"], ["谁"] = ["shei2", "shui2"], ["是"] = ["shi4"], ["我"] = ["wo3"],
        ["一会儿"] = ["yi1 hui3 r5", "yi1 hui4 r5"], ["会儿"] = ["hui4 r5"], ["会"] = ["hui4"], ["哪儿"] = ["na3 r5"], ["哪"] = ["na3"],
        ["女儿"] = ["nv3 er2"], ["女"] = ["nv3"], ["鱼"] = ["yu2"], ["开"] = ["kai1"],
    };

    [Theory]
    [InlineData("过了一会儿。", "guo4 le5 yi2 hui4 er2", "guo4 le5 yi2 hui4 r5")]
    [InlineData("你去哪儿了", "ni3 qu4 na3 er2 le5", "ni3 qu4 na3 r5 le5")]
    // The stories keep their own light tones: only the erhua is taken.
    [InlineData("太阳出来了", "tai4 yang2 chu1 lai2 le5", "tai4 yang2 chu1 lai2 le5")]
    [InlineData("女儿", "nv3 er2", "nv3 er2")]
    // 花儿 also reads hua1 er2, and a reading the word has is kept: the story sets its erhua by hand.
    [InlineData("花儿", "hua1 er2", "hua1 er2")]
    public void Narrated_texts_take_only_the_dictionary_s_erhua(string text, string spoken, string expected) =>
        Assert.Equal(expected, string.Join(' ', ReadingRules.TakeErhua(text, spoken.Split(' '), Dictionary)));

    [Fact]
    public void A_narrated_line_speaks_and_shows_its_erhua_as_one_syllable()
    {
        var read = PinyinReadings.Align("你去哪儿了？花儿，开了。", "ni3 qu4 na3 er2 le5 hua1 r5 kai1 le5".Split(' '));

        var line = PinyinReadings.JoinErhua(PinyinReadings.TakeErhua(read, Dictionary));

        Assert.Equal("ni3 qu4 na3r le5. hua1r, kai1 le5.", PinyinReadings.SpeechText(line));
        Assert.Equal(("哪", "nǎr"), (line[2].Text, line[2].Marked));
        Assert.Equal(("儿", ""), (line[3].Text, line[3].Marked));
        Assert.Equal(line.Count, read.Count);
        Assert.Empty(PinyinReadings.ErhuaSpokenApart(line, Dictionary));
    }

    [Theory]
    [InlineData("花儿开了", "hua1 er2 kai1 le5", "花儿")]
    [InlineData("一会儿", "yi2 hui4 er2", "会儿")]
    // Not a dictionary word: the 儿 can only hang on the word before it.
    [InlineData("鱼儿", "yu2 er2", "鱼儿")]
    [InlineData("鱼儿", "yu2 r5", "")]
    [InlineData("我女儿", "wo3 nv3 er2", "")]
    [InlineData("儿", "er2", "")]
    public void The_check_finds_an_erhua_spoken_as_two_syllables(string text, string spoken, string apart)
    {
        var line = PinyinReadings.JoinErhua(PinyinReadings.Align(text, spoken.Split(' ')));

        Assert.Equal(apart, string.Join(' ', PinyinReadings.ErhuaSpokenApart(line, Dictionary)));
    }

    [Theory]
    [InlineData("眨着眼睛", "眨|着|眼睛")]
    [InlineData("放风筝", "放|风筝")]
    [InlineData("太阳出来了", "太阳|出来|了")]
    public void Texts_are_cut_into_dictionary_words_by_longest_match_from_both_sides(string run, string cut) =>
        Assert.Equal(cut, string.Join('|', WordSegmenter.Segment(run, Dictionary.ContainsKey).Select(p => run.Substring(p.Start, p.Length))));

    [Theory]
    [InlineData("太阳出来了。", "tai4 yang2 chu1 lai2 le5", "tai4 yang5 chu1 lai5 le5")]
    [InlineData("稻子", "dao4 zi3", "dao4 zi5")]
    [InlineData("花儿", "hua1 er2", "hua1 er2")]
    [InlineData("大人", "da4 ren2", "da4 ren2")]
    [InlineData("花儿", "hua1 er5", "hua1 r5")]
    // A wrong cut (着眼) differs in more than a light tone, so nothing changes.
    [InlineData("眨着眼", "zha3 zhe5 yan3", "zha3 zhe5 yan3")]
    public void Light_tones_and_erhua_are_taken_from_the_dictionary_and_nothing_else(string text, string spoken, string expected) =>
        Assert.Equal(expected, string.Join(' ', ReadingRules.TakeLightTones(text, spoken.Split(' '), Dictionary)));

    private static CharacterEntry Entry(string txt, string pinyin, string ci, string ciSpeech, string ju, string juSpeech)
    {
        var (c, t) = Pinyin.Split(pinyin);
        return new CharacterEntry(1, txt, pinyin, false, [pinyin], c, t, ci, ju, [2, 3, 4, 5, 6],
            new SpeechText(Pinyin.ToToneNumber(pinyin), ciSpeech.Split('|'), juSpeech));
    }

    [Theory]
    [InlineData("太", "tài", "太阳", "tai4 yang5", "太阳|出来了。", "tai4 yang5|chu1 lai5 le5", "")]
    [InlineData("一", "yī", "一个", "yi2 ge5", "我是|一个。", "wo3 shi4|yi2 ge5", "")]
    [InlineData("一", "yī", "一个", "yi1 ge5", "我是|一个。", "wo3 shi4|yi2 ge5", "'一个' is read yi1 ge5, CC-CEDICT reads yi2 ge5")]
    [InlineData("稻", "dào", "稻子", "dao4 zi3", "稻子|来了。", "dao4 zi5|lai2 le5", "'稻子' is read dao4 zi3, CC-CEDICT reads dao4 zi5")]
    [InlineData("花", "huā", "花儿", "hua1r", "花儿|来了。", "hua1 er2|lai2 le5", "")]
    [InlineData("花", "huā", "花儿", "hua1r", "花儿|来了。", "hua1r|lai2", "3 syllables for 4 characters")]
    [InlineData("谁", "shéi", "是谁", "shi4 shei2", "是谁|来了？", "shi4 shui2|lai2 le5", "the character is read shui2, taught shei2")]
    [InlineData("子", "zǐ", "稻子", "dao4 zi5", "稻子|来了。", "dao4 zi5|lai2 le5", "")]
    public void The_reading_check_lists_what_the_dictionary_does_not_allow(string txt, string pinyin, string ci, string ciSpeech,
        string ju, string juSpeech, string expected)
    {
        var gaps = new ReadingCheck(Dictionary, new ReadingExceptions()).Check([Entry(txt, pinyin, ci, ciSpeech, ju, juSpeech)]);

        if (expected.Length == 0)
            Assert.Empty(gaps);
        else
            Assert.Contains(gaps, g => g.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_reviewed_exception_excuses_its_reading_and_an_unused_one_is_reported()
    {
        using var root = new TempRoot();
        var file = Path.Combine(root.Paths.Source, ReadingCheck.ExceptionsFileName);
        File.WriteAllText(file, "# reviewed\n稻子\tdao4 zi3\tfor the test\n眼睛\tyan3 jing1\tnever used\n");
        var entry = Entry("稻", "dào", "稻子", "dao4 zi3", "稻子|来了。", "dao4 zi3|lai2 le5");

        var gaps = new ReadingCheck(Dictionary, ReadingExceptions.Load(file)).Check([entry]);

        Assert.Equal([$"{ReadingCheck.ExceptionsFileName}:3: '眼睛 yan3 jing1' matches no reading of the pack"], gaps);
    }

    [Theory]
    [InlineData("稻子\tdao4 zi3\n")]
    [InlineData("稻子\tdao4\tone syllable short\n")]
    public void An_exception_line_without_a_reason_or_with_the_wrong_syllables_is_an_error(string text)
    {
        using var root = new TempRoot();
        var file = Path.Combine(root.Paths.Source, ReadingCheck.ExceptionsFileName);
        File.WriteAllText(file, text);

        Assert.Throws<InvalidDataException>(() => ReadingExceptions.Load(file));
    }

    [Fact]
    public void Polyphones_count_only_readings_that_words_use_with_the_hand_list_on_top()
    {
        var lexical = new LexicalData
        {
            CedictReadings = new Dictionary<string, IReadOnlyList<string>>
            {
                ["风"] = ["feng1", "feng4"], ["子"] = ["zi3", "zi5"], ["长"] = ["chang2", "zhang3"],
                ["风车"] = ["feng1 che1"], ["大风"] = ["da4 feng1"], ["春风"] = ["chun1 feng1"], ["风化"] = ["feng4 hua4"],
                ["孩子"] = ["hai2 zi5"], ["儿子"] = ["er2 zi5"], ["子女"] = ["zi3 nv3"],
                ["长短"] = ["chang2 duan3"], ["长城"] = ["chang2 cheng2"], ["长江"] = ["chang2 jiang1"],
                ["长大"] = ["zhang3 da4"], ["成长"] = ["cheng2 zhang3"], ["家长"] = ["jia1 zhang3"],
            },
            FrequencyRank = new Dictionary<string, int>(),
            Components = new Dictionary<string, IReadOnlySet<string>>(),
        };

        Assert.Equal(["feng1"], lexical.CommonReadings("风"));
        Assert.Equal(["zi3"], lexical.CommonReadings("子"));
        Assert.Equal(["chang2", "zhang3"], lexical.CommonReadings("长"));

        using var root = new TempRoot();
        var file = Path.Combine(root.Paths.Source, "polyphones.tsv");
        File.WriteAllText(file, "风\t+fèng\tfor the test\n长\t-zhǎng\tfor the test\n");
        var adjustments = ReadingAdjustments.Load(file);
        Assert.Equal(["fēng", "fèng"], adjustments.Apply("风", "fēng", ["fēng"]));
        Assert.Equal(["cháng"], adjustments.Apply("长", "cháng", ["cháng", "zhǎng"]));
    }
}
