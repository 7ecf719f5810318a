/*
 * Pins down how pinyin parts are converted for three uses: the numbered syllable handed to
 * espeak-ng, the names the audio is stored under, and the marked text shown to readers. Input may
 * arrive with combining accents or with precomposed letters and must give the same result either
 * way. The list of pieces for the pinyin games is checked for its size and for duplicates.
 */
using System.Text;
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Tests.Media;

public class PinyinSpellingTests
{
    /// <summary>
    /// The tone mark becomes a trailing digit and ü becomes v, as in lüè to lve4. Parts espeak-ng
    /// cannot read alone are respelled as whole syllables, so ǜ turns into yu4.
    /// </summary>
    [Theory]
    // Bare initials get their teaching vowel, in the first tone.
    [InlineData("b", "bo1")]
    [InlineData("d", "de1")]
    [InlineData("j", "ji1")]
    [InlineData("zh", "zhi1")]
    [InlineData("y", "yi1")]
    [InlineData("w", "wu1")]
    // Finals and syllables keep their tone.
    [InlineData("ā", "a1")]
    [InlineData("bā", "ba1")]
    [InlineData("iù", "iu4")]
    [InlineData("uā", "ua1")]
    [InlineData("lüè", "lve4")]
    [InlineData("uè", "ue4")]
    // espeak-ng has no spelling for a lone ü and reads a lone toneless vowel as a letter name.
    [InlineData("ǜ", "yu4")]
    [InlineData("ǖn", "yun1")]
    [InlineData("üán", "yuan2")]
    [InlineData("u", "wu1")]
    [InlineData("i", "yi1")]
    [InlineData("ü", "yu1")]
    // An unmarked part is light, as in the neutral-tone de.
    [InlineData("e", "e5")]
    [InlineData("de", "de5")]
    public void Parts_are_spoken_as_espeak_needs_them(string part, string speech) =>
        Assert.Equal(speech, PinyinSpelling.SpeechText(part));

    /// <summary>
    /// Form D splits ǜ into u, a diaeresis and a grave accent, so a lookup by single characters
    /// would miss it without composing first.
    /// </summary>
    [Fact]
    public void A_decomposed_part_is_spoken_like_the_precomposed_one() =>
        Assert.Equal("lv4", PinyinSpelling.SpeechText("lǜ".Normalize(NormalizationForm.FormD)));

    /// <summary>
    /// Refused are an empty part, one that already carries a digit, and a Chinese character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("b1")]
    [InlineData("人")]
    public void Text_that_is_no_pinyin_is_refused(string part) =>
        Assert.Throws<FormatException>(() => PinyinSpelling.SpeechText(part));

    /// <summary>
    /// The second name is not simply the spoken text: uè is spoken as ue4 but stored as ve4. Parts
    /// such as bā, b and uā get no second name.
    /// </summary>
    [Theory]
    [InlineData("ā", new[] { "ā", "a1" })]
    [InlineData("uè", new[] { "uè", "ve4" })]
    [InlineData("yuǎn", new[] { "yuǎn", "yuan3" })]
    [InlineData("bā", new[] { "bā" })]
    [InlineData("b", new[] { "b" })]
    [InlineData("uā", new[] { "uā" })]
    public void Audio_is_stored_under_the_part_and_its_second_name(string part, string[] names) =>
        Assert.Equal(names, PinyinSpelling.AudioFileNames(part));

    [Fact]
    public void A_decomposed_part_is_stored_under_its_precomposed_name()
    {
        var names = PinyinSpelling.AudioFileNames("ǚn".Normalize(NormalizationForm.FormD)).ToList();
        // Order matters: the precomposed part comes first and the tone-number name second.
        Assert.Equal(["ǚn", "vn3"], names);
        Assert.True(names[0].IsNormalized(NormalizationForm.FormC));
    }

    [Fact]
    public void The_game_pieces_cover_every_initial_medial_and_named_final_once()
    {
        var pieces = PinyinSpelling.GamePieces().ToList();
        Assert.Equal(pieces.Count, pieces.Distinct(StringComparer.Ordinal).Count());
        // 23 initials, 3 medials and 160 finals with their tones, 186 in total.
        Assert.Equal(23 + 3 + 160, pieces.Count);
        Assert.Contains("zh", pieces);
        Assert.Contains("ü", pieces);
        Assert.Contains("ǘ", pieces);
        Assert.Contains("yīng", pieces);
    }

    /// <summary>
    /// Tone 5 leaves the syllable unmarked, v is shown as ü and the comma is dropped. In iu and ui
    /// the mark goes on the second vowel: liù, guì.
    /// </summary>
    [Theory]
    [InlineData("da4 ren2", "dà rén")]
    [InlineData("lv4 se4", "lǜ sè")]
    [InlineData("ma1 ma5", "mā ma")]
    [InlineData("liu4 gui4,", "liù guì")]
    public void Tone_numbers_turn_into_marks_for_display(string numbered, string marked) =>
        Assert.Equal(marked, PinyinSpelling.MarkedText(numbered));
}
