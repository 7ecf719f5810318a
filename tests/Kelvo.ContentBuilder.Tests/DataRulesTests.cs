/*
 * Feeds the data rules a pool that keeps them all, then pools with one deliberate change each, and
 * looks for the gap that change must cause. The Faults table pairs a fault name with part of the
 * expected message, and the switch in the theory turns the name into the change. Characters and
 * textbooks come from Fixture and are checked under limits small enough for its eight rows. Two
 * further tests cover a homophone that is allowed and the default limits.
 */
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Tests;

public class DataRulesTests
{
    /// <summary>
    /// Minimum and maximum term are both 8, the size of the fixture's textbooks, so a term with 7
    /// entries already breaks the rule.
    /// </summary>
    private static readonly DataRules.Limits Small = new(MinimumPool: 8, MinimumTerm: 8, MaximumTerm: 8);

    /// <summary>
    /// The fault cases lean on this baseline: if the untouched fixture had gaps, a case could pass
    /// without its own change being noticed.
    /// </summary>
    [Fact]
    public void A_sound_pool_has_no_gaps() => Assert.Empty(DataRules.Check(Fixture.Pool(), Small));

    /// <summary>
    /// The first string must match a case label in the switch below; the second is only a part of
    /// the gap's text. A new rule needs both a row here and a case there.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "own distractor", "is its own distractor" },
        { "distractor outside pool", "distractor 99 is not in the pool" },
        { "too few distractors", "4 distractors, at least 5 needed" },
        { "quiz homophone", "repeat a reading" },
        { "part counts differ", "pinyinc has 3 parts, pinyint 2" },
        { "parts do not join", "pinyint parts join to" },
        { "part rule", "break the part rule" },
        { "first word too long", "is not 2 to 4 characters long" },
        { "first word lacks character", "does not contain the character" },
        { "one word", "ci has 1 words" },
        { "sentence lacks character", "ju does not contain the character" },
        { "sentence one fragment", "ju has 1 fragments" },
        { "sentence empty fragment", "ju has an empty fragment" },
        { "sentence used twice", "the sentence 张开小口。 is used by 1 人, 2 口" },
        { "sentence cut differently", "the sentence 拍拍小手。 is used by 2 口, 3 手" },
        { "sentence with ascii quotes", "ju holds '\"'" },
        { "sentence with ascii comma", "ju holds ','" },
        { "sentence without end mark", "ju does not end with" },
        { "polyphone flag", "polyphone is true with 1 reading" },
        { "two characters", "txt is not exactly one Chinese character" },
        { "decomposed pinyin", "pinyin is not in Unicode NFC" },
        { "id gap", "ids are not 1, 2, 3" },
        { "duplicate character", "occurs 2 times" },
        { "textbook entry outside pool", "textbook 112: entry 42 is not in the pool" },
        { "textbook missing", "textbook 999: missing" },
        { "textbook 0 order", "textbook 0: not in id order" },
        { "term size", "textbook 121: 7 entries" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_broken_rule_is_reported(string fault, string expectedGap)
    {
        // The lists are built anew for each case, and "with" makes a changed copy of an entry, so
        // no case sees another's fault.
        var characters = Fixture.Characters();
        var books = Fixture.Textbooks(characters.Count);
        var first = characters[0]; // 人 rén; 口 kǒu is id 2
        switch (fault)
        {
            case "own distractor": characters[0] = first with { Peichen = [1, 2, 3, 4, 5] }; break;
            // Five distractors remain, so the count rule still holds and only the id 99 is wrong.
            case "distractor outside pool": characters[0] = first with { Peichen = [2, 3, 4, 5, 99] }; break;
            case "too few distractors": characters[0] = first with { Peichen = [2, 3, 4, 5] }; break;
            case "quiz homophone":
                // 口 has id 2 and stands first among 人's distractors 2, 3, 4, 5, 6, so giving it
                // the reading rén puts two equal readings into one quiz. The parts change along
                // with the pinyin to keep the part rules satisfied.
                characters[1] = characters[1] with { Pinyin = "rén", Readings = ["rén"], Pinyinc = "r|én|rén", Pinyint = "r|én|" };
                break;
            case "part counts differ": characters[0] = first with { Pinyint = "r|én" }; break;
            case "parts do not join": characters[0] = first with { Pinyint = "r|én|rén" }; break;
            // One part on each side, and it joins to rén, so the count and join rules hold; only
            // the place of the cuts is wrong.
            case "part rule": characters[0] = first with { Pinyinc = "rén", Pinyint = "rén" }; break;
            case "first word too long": characters[0] = first with { Ci = "大人小孩子们|人们" }; break;
            case "first word lacks character": characters[0] = first with { Ci = "大家|人们" }; break;
            case "one word": characters[0] = first with { Ci = "大人" }; break;
            case "sentence lacks character": characters[0] = first with { Ju = "妈妈|很好。" }; break;
            case "sentence one fragment": characters[0] = first with { Ju = "妈妈是好人。" }; break;
            case "sentence empty fragment": characters[0] = first with { Ju = "妈妈是||好人。" }; break;
            // This is 口's sentence, and 人 does not occur in it, so the change breaks more than one
            // rule.
            case "sentence used twice": characters[0] = first with { Ju = "张开|小口。" }; break;
            // Without the bars this equals 手's 拍拍|小手。, so the two uses are recognised as one
            // sentence although their fragments differ.
            case "sentence cut differently": characters[1] = characters[1] with { Ju = "拍拍小手|。" }; break;
            case "sentence with ascii quotes": characters[0] = first with { Ju = "我会用\"人\"|造句。" }; break;
            case "sentence with ascii comma": characters[0] = first with { Ju = "妈妈,|好人。" }; break;
            case "sentence without end mark": characters[0] = first with { Ju = "妈妈是|好人" }; break;
            case "polyphone flag": characters[0] = first with { Polyphone = true }; break;
            case "two characters": characters[0] = first with { Txt = "人们" }; break;
            // An e followed by the combining accent U+0301 looks like é but is two code points;
            // NFC joins them into one.
            case "decomposed pinyin": characters[0] = first with { Pinyin = "re\u0301n", Readings = ["re\u0301n"] }; break;
            case "id gap": characters[7] = characters[7] with { Id = 9 }; break;
            case "duplicate character": characters[1] = characters[1] with { Txt = "人" }; break;
            // Seven old entries plus 42 keep the size at 8, so the term size rule stays satisfied.
            case "textbook entry outside pool": books[2] = books[2] with { Characters = [.. books[2].Characters.Take(7), 42] }; break;
            case "textbook missing": books.RemoveAt(5); break;
            case "textbook 0 order": books[0] = books[0] with { Characters = [.. books[0].Characters.Reverse()] }; break;
            case "term size": books[3] = books[3] with { Characters = [.. books[3].Characters.Take(7)] }; break;
            // A row in Faults without a case fails here instead of testing an unchanged pool.
            default: throw new ArgumentException(fault);
        }

        var gaps = DataRules.Check(new ContentData(characters, books), Small);

        // One change may cause several gaps, so the test asks only that the expected one is among
        // them.
        Assert.Contains(gaps, g => g.Contains(expectedGap, StringComparison.Ordinal));
    }

    [Fact]
    public void A_homophone_after_the_third_distractor_is_allowed()
    {
        var characters = Fixture.Characters();
        // 水, id 6, now reads like 人, id 1. Its usual distractors would start with 1, so they are
        // replaced by a list without 人; otherwise this entry would itself repeat a reading.
        characters[5] = characters[5] with { Pinyin = "rén", Readings = ["rén"], Pinyinc = "r|én|rén", Pinyint = "r|én|", Peichen = [2, 3, 4, 5, 7] };
        // Id 6 stands fourth, just past the three places where a repeated reading counts.
        characters[0] = characters[0] with { Peichen = [2, 3, 4, 6, 5] };

        var gaps = DataRules.Check(new ContentData(characters, Fixture.Textbooks(characters.Count)), Small);

        Assert.DoesNotContain(gaps, g => g.Contains("repeat a reading", StringComparison.Ordinal));
    }

    [Fact]
    public void A_small_pool_is_reported_under_the_real_limits()
    {
        // Without a limits argument the default ones apply. The gaps below are compared as whole
        // strings, so a change of wording or limit in the rules must be made here too.
        var gaps = DataRules.Check(Fixture.Pool());

        Assert.Contains("pool: 8 characters, at least 1000 needed", gaps);
        Assert.Contains("textbook 111: 8 entries, 250 needed", gaps);
    }
}
