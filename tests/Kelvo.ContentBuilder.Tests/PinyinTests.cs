using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Tests;

public class PinyinTests
{
    [Theory]
    [InlineData("bā", "b|ā|bā", "b|ā|")]
    [InlineData("rén", "r|én|rén", "r|én|")]
    [InlineData("zhè", "zh|è|zhè", "zh|è|")]
    [InlineData("guā", "g|uā|guā", "g|uā|")]
    [InlineData("liù", "l|iù|liù", "l|iù|")]
    [InlineData("yǒu", "y|ǒu|yǒu", "y|ǒu|")]
    [InlineData("wǒ", "w|ǒ|wǒ", "w|ǒ|")]
    [InlineData("de", "d|e|de", "d|e|")]
    // Whole syllables and syllables without an initial are one part.
    [InlineData("shí", "shí", "shí")]
    [InlineData("zì", "zì", "zì")]
    [InlineData("yī", "yī", "yī")]
    [InlineData("yuǎn", "yuǎn", "yuǎn")]
    [InlineData("ài", "ài", "ài")]
    [InlineData("ér", "ér", "ér")]
    [InlineData("ǒu", "ǒu", "ǒu")]
    // After j, q, x the u is spoken ü; üe keeps the name ue.
    [InlineData("qù", "q|ǜ|qù", "q|ù|")]
    [InlineData("jūn", "j|ǖn|jūn", "j|ūn|")]
    [InlineData("quán", "q|üán|quán", "q|uán|")]
    [InlineData("xué", "x|ué|xué", "x|ué|")]
    [InlineData("lǜ", "l|ǜ|lǜ", "l|ǜ|")]
    [InlineData("lüè", "l|uè|lüè", "l|üè|")]
    public void Split_follows_the_part_rule(string syllable, string pinyinc, string pinyint)
    {
        var (spoken, shown) = Pinyin.Split(syllable);

        Assert.Equal(pinyinc, spoken);
        Assert.Equal(pinyint, shown);
        Assert.Equal(syllable, string.Concat(shown.Split('|')));
        Assert.Equal(spoken.Split('|').Length, shown.Split('|').Length);
    }

    [Fact]
    public void Split_accepts_decomposed_marks_and_returns_nfc()
    {
        var decomposed = "ba\u0304";

        var (spoken, shown) = Pinyin.Split(decomposed);

        Assert.Equal("b|ā|bā", spoken);
        Assert.Equal("b|ā|", shown);
    }

    [Theory]
    [InlineData("")]
    [InlineData("b")]
    [InlineData("ni hao")]
    [InlineData("iu")]
    [InlineData("ma3")]
    public void Split_rejects_what_is_not_one_syllable(string text) =>
        Assert.Throws<FormatException>(() => Pinyin.Split(text));

    [Theory]
    [InlineData("ā", "a1")]
    [InlineData("ò", "o4")]
    [InlineData("iū", "iu1")]
    [InlineData("uī", "ui1")]
    [InlineData("ǖ", "v1")]
    [InlineData("ǚn", "vn3")]
    [InlineData("uè", "ve4")]
    [InlineData("ér", "er2")]
    [InlineData("ǎng", "ang3")]
    [InlineData("yuè", "yue4")]
    [InlineData("yuǎn", "yuan3")]
    [InlineData("yǔ", "yu3")]
    [InlineData("zhī", "zhi1")]
    [InlineData("yíng", "ying2")]
    // Unknown inputs: parts with an initial, bare initials, toneless parts, finals outside the list.
    [InlineData("mā", "")]
    [InlineData("b", "")]
    [InlineData("a", "")]
    [InlineData("uā", "")]
    [InlineData("ǜe", "")]
    [InlineData("", "")]
    public void ReturnPyMp3_names_the_known_parts(string part, string expected) =>
        Assert.Equal(expected, Pinyin.ReturnPyMp3(part));

    [Fact]
    public void ReturnPyMp3_knows_forty_bases_in_four_tones()
    {
        var names = Pinyin.PartsWithAudioName.Select(Pinyin.ReturnPyMp3).ToList();

        Assert.Equal(160, names.Distinct().Count());
        Assert.All(names, n => Assert.InRange(n[^1], '1', '4'));
    }

    [Theory]
    [InlineData("lǜ", "lv4")]
    [InlineData("de", "de5")]
    [InlineData("Zhōng", "zhong1")]
    public void ToToneNumber_feeds_the_synthesiser(string syllable, string expected) =>
        Assert.Equal(expected, Pinyin.ToToneNumber(syllable));
}
