using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Stories;

namespace Kelvo.ContentBuilder.Tests.Stories;

/// <summary>The repairs laid over pinyin-pro's readings, each on what pinyin-pro really gives for the text.</summary>
public class StoryReadingsTests
{
    static IReadOnlyList<CharacterReading> Read(string text, string syllables) => PinyinReadings.Align(text, syllables.Split(' '));

    static string Spoken(IEnumerable<CharacterReading> line) => string.Join(' ', line.Where(c => c.IsSyllable).Select(c => c.Numbered));

    [Theory]
    // 一 between equal characters: light in 看一看, counted in 一闪一闪 and 一个一个.
    [InlineData("看一看", "kan4 yi5 kan4", "kan4 yi5 kan4")]
    [InlineData("一闪一闪", "yi4 shan3 yi5 shan3", "yi4 shan3 yi4 shan3")]
    [InlineData("一个一个", "yi2 ge4 yi5 ge4", "yi2 ge4 yi2 ge4")]
    // The complement 得, but not 得到.
    [InlineData("跑得快", "pao3 de2 kuai4", "pao3 de5 kuai4")]
    [InlineData("得到了", "de2 dao4 le5", "de2 dao4 le5")]
    // 着: zháo after 不 and 睡, zhe where pinyin-pro reads the word 着手.
    [InlineData("拍着手", "pai1 zhuo2 shou3", "pai1 zhe5 shou3")]
    [InlineData("够不着", "gou4 bu4 zhe5", "gou4 bu4 zhao2")]
    [InlineData("睡着了", "shui4 zhao2 le5", "shui4 zhao2 le5")]
    // 啦 closing a sentence, but not in 哗啦啦 or 啦啦啦.
    [InlineData("你回来啦！", "ni3 hui2 lai2 la1", "ni3 hui2 lai2 la5")]
    [InlineData("哗啦啦，", "hua1 la1 la1", "hua1 la1 la1")]
    [InlineData("啦啦啦", "la1 la1 la1", "la1 la1 la1")]
    // 地 of manner and 地 of the ground.
    [InlineData("慢慢地降下来", "man4 man4 di4 jiang4 xia4 lai2", "man4 man4 de5 jiang4 xia4 lai2")]
    [InlineData("它高兴地说", "ta1 gao1 xing4 di4 shuo1", "ta1 gao1 xing4 de5 shuo1")]
    [InlineData("一颗一颗地放", "yi4 ke1 yi4 ke1 di4 fang4", "yi4 ke1 yi4 ke1 de5 fang4")]
    [InlineData("在地上玩", "zai4 di4 shang4 wan2", "zai4 di4 shang4 wan2")]
    [InlineData("草地软软的", "cao3 di4 ruan3 ruan3 de5", "cao3 di4 ruan3 ruan3 de5")]
    [InlineData("落了一地果子", "luo4 le5 yi2 di4 guo3 zi5", "luo4 le5 yi2 di4 guo3 zi5")]
    [InlineData("照着大地。", "zhao4 zhe5 da4 di4", "zhao4 zhe5 da4 di4")]
    [InlineData("玉米地。", "yu4 mi3 di4", "yu4 mi3 di4")]
    // The suffix 子, but not 石子.
    [InlineData("桃子真香", "tao2 zi3 zhen1 xiang1", "tao2 zi5 zhen1 xiang1")]
    [InlineData("小石子", "xiao3 shi2 zi3", "xiao3 shi2 zi3")]
    [InlineData("子女", "zi3 nv3", "zi3 nv3")]
    public void Readings_pinyin_pro_gets_wrong_in_narration_are_repaired(string text, string pinyinPro, string expected) =>
        Assert.Equal(expected, Spoken(StoryReadings.Repair(Read(text, pinyinPro))));

    [Fact]
    public void A_reading_set_by_hand_replaces_the_one_read_in_context()
    {
        var line = StoryBook.ReadText("我来背{bei1}你。");
        var read = StoryReadings.Apply(Read(line.Text, "wo3 lai2 bei4 ni3"), line.Fixes);
        Assert.Equal("wo3 lai2 bei1 ni3", Spoken(read));
        Assert.Equal("bēi", read[2].Marked);
    }

    [Fact]
    public void A_reading_set_on_punctuation_is_an_error() =>
        Assert.Throws<FormatException>(() => StoryReadings.Apply(Read("你好。", "ni3 hao3"), [new ReadingFix(2, "le5")]));
}
