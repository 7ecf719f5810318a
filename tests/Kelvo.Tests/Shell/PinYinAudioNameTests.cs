/*
 * Checks how GlobalData.returnpymp3 turns one marked pinyin part into a plain stem followed by a
 * tone digit from 1 to 4. The accepted parts are finals and certain whole syllables; anything else
 * gives the empty text instead of an exception. The method is called without any app set-up, so
 * the class needs no harness and stays outside the global state collection.
 */
using Kelvo.Shell;

namespace Kelvo.Tests.Shell;

public sealed class PinYinAudioNameTests
{
    /// <summary>
    /// The letter ü becomes v, so "ǚn" gives "vn3". A bare "uè" also takes the v and gives "ve4",
    /// while the whole syllable "yuè" keeps its u and gives "yue4".
    /// </summary>
    [Theory]
    [InlineData("ā", "a1")]
    [InlineData("ò", "o4")]
    [InlineData("ǖ", "v1")]
    [InlineData("ǜ", "v4")]
    [InlineData("iū", "iu1")]
    [InlineData("uī", "ui1")]
    [InlineData("uè", "ve4")]
    [InlineData("ǚn", "vn3")]
    [InlineData("ér", "er2")]
    [InlineData("āng", "ang1")]
    [InlineData("ōng", "ong1")]
    [InlineData("ìng", "ing4")]
    [InlineData("ǒu", "ou3")]
    [InlineData("iě", "ie3")]
    [InlineData("zhī", "zhi1")]
    [InlineData("rì", "ri4")]
    [InlineData("wǔ", "wu3")]
    [InlineData("yǔ", "yu3")]
    [InlineData("yè", "ye4")]
    [InlineData("yuè", "yue4")]
    [InlineData("yuǎn", "yuan3")]
    [InlineData("yíng", "ying2")]
    public void Known_parts_give_stem_and_tone(string part, string name)
    {
        Assert.Equal(name, GlobalData.returnpymp3(part));
    }

    /// <summary>
    /// Callers can pass null or a part without a tone mark and get "" back, so an empty result
    /// means that no name exists for the part.
    /// </summary>
    [Theory]
    [InlineData("mā")]      // initial consonant
    [InlineData("b")]       // bare initial
    [InlineData("a")]       // toneless
    [InlineData("iu")]
    [InlineData("īu")]      // mark on the wrong vowel
    [InlineData("üè")]      // the final is written "ue"
    [InlineData("a\u0304")] // decomposed macron: the match is on precomposed characters
    [InlineData("")]
    [InlineData(null)]
    public void Other_parts_give_the_empty_text(string? part)
    {
        Assert.Equal("", GlobalData.returnpymp3(part));
    }

    [Theory]
    [InlineData("ā", "á", "ǎ", "à", "a")]
    [InlineData("yūn", "yún", "yǔn", "yùn", "yun")]
    [InlineData("ǖn", "ǘn", "ǚn", "ǜn", "vn")]
    [InlineData("uē", "ué", "uě", "uè", "ve")]
    public void The_four_marks_give_the_four_tone_digits(string t1, string t2, string t3, string t4, string stem)
    {
        // Adding a number to the stem joins it as text, so "vn" + 1 is "vn1". The marks must be
        // listed in tone order, because the position decides the expected digit.
        Assert.Equal([stem + 1, stem + 2, stem + 3, stem + 4],
            new[] { t1, t2, t3, t4 }.Select(GlobalData.returnpymp3));
    }
}
