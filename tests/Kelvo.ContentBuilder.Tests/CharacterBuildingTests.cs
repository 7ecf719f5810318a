/*
 * Tests how character data is prepared: picking distractors, finding word-gap clashes, applying
 * speech fixes and parsing the source table. The distractor tests give DistractorPicker.Pick a
 * small pool and look up the result by character id; the first three ids are the quiz's choices
 * and keep stricter rules than those after them. The tests of text files write their input into a
 * new TempRoot and expect malformed lines to throw InvalidDataException.
 */
using Kelvo.ContentBuilder.Characters;

namespace Kelvo.ContentBuilder.Tests;

public class CharacterBuildingTests
{
    /// <summary>
    /// Splits components into a set of single characters, so "女马" gives 女 and 马, while like is
    /// passed on as one string.
    /// </summary>
    private static DistractorCandidate C(int id, string txt, string pinyin, int strokes = 4, string components = "", string like = "") =>
        new(id, txt, pinyin, strokes, components.Select(ch => ch.ToString()).ToHashSet(), like);

    [Fact]
    public void The_quiz_distractors_never_repeat_a_reading_even_when_homophones_score_best()
    {
        // 青 has three homophone look-alikes (qīng) that outscore everything else.
        DistractorCandidate[] pool =
        [
            C(1, "青", "qīng", 8),
            C(2, "清", "qīng", 11, "青", "青"), C(3, "轻", "qīng", 9, "", "青"), C(4, "氢", "qīng", 9, "", "青"),
            C(5, "请", "qǐng", 10, "青"), C(6, "晴", "qíng", 12, "青"), C(7, "情", "qíng", 11, "青"),
            C(8, "静", "jìng", 14, "青"), C(9, "山", "shān", 3),
        ];

        var picked = DistractorPicker.Pick(pool)[1];

        Assert.Equal(DistractorPicker.Count, picked.Count);
        Assert.DoesNotContain(1, picked);
        Assert.Equal(picked.Count, picked.Distinct().Count());
        // The ids of this pool run from 1 without gaps, so pool[id - 1] is the candidate with that
        // id. Prepending 青's own qīng makes the distinct check reject homophones of the answer
        // too. Readings are compared with their tones: qǐng may stand beside qīng, but 晴 and 情,
        // both qíng, may not both be among the three.
        var quizReadings = picked.Take(3).Select(id => pool[id - 1].Pinyin).Prepend("qīng").ToList();
        Assert.Equal(quizReadings.Count, quizReadings.Distinct().Count());
        // The homophone look-alikes still come, after the quiz three.
        Assert.Contains(2, picked.Skip(3));
    }

    [Fact]
    public void Look_alikes_the_child_has_met_come_before_unmet_ones_and_unrelated_ones_last()
    {
        // 晴 (id 10) looks like 请 (met, id 3) and 情 (not met yet, id 12); 山 is met but looks like nothing.
        DistractorCandidate[] pool =
        [
            C(1, "山", "shān", 3), C(3, "请", "qǐng", 10, "青"), C(10, "晴", "qíng", 12, "青日"),
            C(11, "日", "rì", 4), C(12, "情", "qìng", 11, "青"), C(13, "清", "qīng", 11, "青"),
        ];

        // A makesWord that is always false switches the word-gap rule off, so only likeness and
        // the order of learning decide. The index 10 is the id of 晴, not a position in the pool.
        var picked = DistractorPicker.Pick(pool, makesWord: (_, _) => false)[10].ToList();

        Assert.Equal(3, picked[0]);
        // Being met does not outweigh likeness: 情, not met but sharing 青, must still come before
        // 山, which is met but unrelated.
        Assert.True(picked.IndexOf(12) < picked.IndexOf(1));
    }

    [Fact]
    public void No_quiz_distractor_fills_the_word_gap_with_another_word()
    {
        // 二月: 三 would make 三月, a second right answer; it may still come after the quiz three.
        DistractorCandidate[] pool =
        [
            C(1, "一", "yī", 1), C(2, "二", "èr", 2, "", "三"), C(3, "三", "sān", 3, "", "二"),
            C(4, "耳", "ěr", 6), C(5, "工", "gōng", 3), C(6, "干", "gān", 3), C(7, "土", "tǔ", 3),
        ];
        string[] words = ["一月", "二月", "三月"];

        // Puts d into the gap that c leaves in 二月: 三 gives 三月 and 一 gives 一月, both in the list, so
        // both are barred from the quiz three. Ids 4 to 7 make no listed word, which leaves enough
        // candidates to fill those places.
        var picked = DistractorPicker.Pick(pool, makesWord: (c, d) =>
            c.Txt == "二" && words.Contains(CharacterStage.GapWords("二月", c.Txt, d.Txt).Single()))[2];

        Assert.DoesNotContain(3, picked.Take(3));
        Assert.DoesNotContain(1, picked.Take(3));
        Assert.Contains(3, picked.Skip(3));
    }

    [Fact]
    public void Verify_names_a_quiz_distractor_that_fills_the_word_gap()
    {
        // The fixture's 人 (大人) and 山 (大山) have 口 among their first three distractors: 大口 is a word.
        var gaps = Verify.Verifier.QuizWordGaps(Fixture.Pool(), w => w == "大口").ToList();

        Assert.Equal(["1 人: distractor 口 fills the word quiz's gap of 大人 as the word 大口",
            "8 山: distractor 口 fills the word quiz's gap of 大山 as the word 大口"], gaps);
    }

    [Fact]
    public void Look_alikes_and_sound_alikes_beat_unrelated_characters()
    {
        // Two separate grounds for likeness are tried: 日 lists 目 as a look-alike, while 妈 contains
        // 马 and differs from its reading only in tone. Only the order of the scores is checked, so
        // the weights may change as long as it holds.
        var sun = C(1, "日", "rì", 4, "", "目");
        Assert.True(DistractorPicker.Score(sun, C(2, "目", "mù", 5)) > DistractorPicker.Score(sun, C(3, "鸭", "yā", 10)));
        var ma = C(4, "妈", "mā", 6, "女马");
        Assert.True(DistractorPicker.Score(ma, C(5, "马", "mǎ", 3)) > DistractorPicker.Score(ma, C(6, "书", "shū", 4)));
    }

    [Fact]
    public void Speech_fixes_replace_readings_wherever_the_run_occurs_and_report_unused_lines()
    {
        using var root = new TempRoot();
        var file = Path.Combine(root.Paths.Source, "speech-fixes.tsv");
        File.WriteAllText(file, "# fixes\n跑得\tpao3 de5\n眨着\tzha3 zhe5\n");
        var fixes = SpeechFixes.Load(file);

        // One reading stands for each character, so the run 跑得 covers the second and third
        // readings and again the fifth and sixth; de2 must become de5 in both places.
        var result = fixes.Apply("他跑得快跑得远", ["ta1", "pao3", "de2", "kuai4", "pao3", "de2", "yuan3"]);

        Assert.Equal(["ta1", "pao3", "de5", "kuai4", "pao3", "de5", "yuan3"], result);
        // 眨着 does not occur in the sentence, so its fix is the one left over once Apply has run.
        Assert.Equal(["眨着"], fixes.Unused);
    }

    /// <summary>
    /// The first line gives one reading for two characters; the second has a space where the tab
    /// should separate the text from its readings.
    /// </summary>
    [Theory]
    [InlineData("跑得\tpao3")]
    [InlineData("跑得 pao3 de5")]
    public void A_malformed_speech_fix_is_an_error(string line)
    {
        using var root = new TempRoot();
        var file = Path.Combine(root.Paths.Source, "speech-fixes.tsv");
        File.WriteAllText(file, line + "\n");

        Assert.Throws<InvalidDataException>(() => SpeechFixes.Load(file));
    }

    [Fact]
    public void The_source_table_reports_lines_with_a_wrong_column_count()
    {
        using var root = new TempRoot();
        var file = Path.Combine(root.Paths.Source, "characters.tsv");
        File.WriteAllText(file, "# header\n人\t\t大人|人们\t我们|是好人。\t入\n口\t门口\n");

        var error = Assert.Throws<InvalidDataException>(() => SourceTable.Parse(file));

        Assert.Contains("characters.tsv:3", error.Message);
    }

    /// <summary>
    /// An empty fault marks a line that must parse with its look-alikes unchanged, and an empty
    /// column is valid. The line's character is 人, which is why 入人 is refused as its own
    /// look-alike.
    /// </summary>
    [Theory]
    [InlineData("入八", "")]
    [InlineData("", "")]
    [InlineData("入 八", "must be Chinese characters")]
    [InlineData("入,八", "must be Chinese characters")]
    [InlineData("入人", "its own look-alike")]
    [InlineData("入八入", "listed twice")]
    public void The_source_table_checks_each_lines_look_alikes(string lookAlike, string fault)
    {
        using var root = new TempRoot();
        var file = Path.Combine(root.Paths.Source, "characters.tsv");
        File.WriteAllText(file, $"# header\n人\t\t大人|人们\t我们|是好人。\t{lookAlike}\n");

        if (fault.Length == 0)
        {
            Assert.Equal(lookAlike, Assert.Single(SourceTable.Parse(file)).LookAlike);
            return;
        }
        var error = Assert.Throws<InvalidDataException>(() => SourceTable.Parse(file));
        Assert.Contains("characters.tsv:2 人", error.Message);
        Assert.Contains(fault, error.Message);
    }
}
